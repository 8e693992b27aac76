using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>Touch callback type through which touch code installs its per-frame position handler.</summary>
public delegate void HandlePosition();

/// <summary>Platform questions: touch device, display names, device name and the UI layout width.</summary>
public static class PlatformHelper
{
    private const int LayoutHeight = 768;

    /// <summary>True on Android and iPhone; fixed when the class is first used.</summary>
    public static bool IsTouchDevice { get; private set; } = IsTouchPlatform();

    public static string GetCurrentPlaform() => GetPlatform(AppInfo.Platform);

    public static string GetPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        _ => "Engine",
    };

    /// <summary>The device name; on Android a name containing "unknown" gives the device model instead.</summary>
    public static string GetDeviceName()
    {
        var name = AppInfo.DeviceName;
        return AppInfo.Platform == RuntimePlatform.Android && name.Contains("unknown", StringComparison.Ordinal)
            ? AppInfo.DeviceModel
            : name;
    }

    /// <summary>The width of a UI layout 768 units high, in whole units; 0 when the screen has no height.</summary>
    public static int UIWidth => EngineScreen.Height == 0 ? 0 : EngineScreen.Width * LayoutHeight / EngineScreen.Height;

    private static bool IsTouchPlatform() => AppInfo.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    internal static void ResetForTests() => IsTouchDevice = IsTouchPlatform();
}
