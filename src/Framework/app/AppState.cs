using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Localization;
using Framework.Scenes;

namespace Framework.Core;

/// <summary>
/// The app folder's process-wide singletons, named once for the framework-wide reset, and the hooks through
/// which lower layers read what only the app knows.
/// </summary>
internal static class AppState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track()
    {
        FrameworkState.Track(
            SystemCore.ResetForTests,
            GameLogicProvider.Reset,
            GameApplication.ResetForTests,
            SceneManager.ResetForTests,
            AppLaunch.ResetForTests,
            LaunchArgumentHelper.ResetForTests,
            Invoker.ResetForTests,
            Finger.ResetForTests,
            Pinch.ResetForTests,
            static () => GameTimer.Clock = TrueClockTime.Shared,
            SystemConfigurationReader.ResetPrefetchForTests,
            static () => Framework.DeprecatedVersions.DeprecationSystemGoogleCloud.PlatformName = null,
            WireHooks);
        WireHooks();
    }

    /// <summary>Gives the lower layers' hooks what only the app knows; again after each reset, in case a test replaced one.</summary>
    private static void WireHooks()
    {
        LocalizationProviderOptimized.ConfiguredBindings = ConfiguredBindings;
        Framework.AutoTest.AutoTestUtils.BotLaunchRequested = LaunchArgumentHelper.IsQaBotRequested;
    }

    private static IEnumerable<(string? StorageClass, IReadOnlyList<string> Files)> ConfiguredBindings() =>
        SystemCore.config.QldBindings.Select(binding => (binding.StorageClass, (IReadOnlyList<string>)binding.Files));
}
