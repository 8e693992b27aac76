using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tessaro.Engine;

/// <summary>The platform facts and device stand-ins, named once for the engine-wide reset.</summary>
internal static class PlatformState
{
    // Runs when the engine module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine names its singletons once, when its module loads.")]
    internal static void Track() => EngineState.Track(
        EngineScreen.Reset,
        OnScreenKeyboard.Reset,
        AppInfo.Reset,
        EngineProfiler.Reset,
        EngineRandom.Reset,
        // The preferences file lives in the persistent data folder: it is read again after the folder's reset.
        Preferences.Reload,
        LaunchIntent.ResetForTests,
        DeviceNotifications.Reset,
        SocialPlatforms.Reset,
        ScreenShots.Reset,
        SocialNetworks.Reset);
}
