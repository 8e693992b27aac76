using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;

namespace QuilWin;

/// <summary>The window system's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class UIState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track()
    {
        UIModelForms.Register();
        TrackResets();
    }

    private static void TrackResets() => FrameworkState.Track(
        TemplateCacheManager.ResetForTests,
        QLWElement.ResetForTests,
        EventMethodDispatcher.ResetForTests,
        Framework.UI.UIManager.ResetEventsForTests,
        QLWImage.ResetFallbackForTests,
        QLWSprite.ResetCachesForTests,
        MobileKeyboardHelper.ResetForTests,
        TouchService.ResetForTests,
        Behaviors.DraggableArrow.ResetForTests,
        Framework.UIParticleManager.ResetForTests,
        Behaviors.QuickNavigation.ResetForTests,
        Behaviors.TabList.ResetForTests,
        static () => TweenHelper.Verbose = false,
        static () => QLWImage.useTransparentTextureOnDownloadFail = true,
        static () => QLWLabel.DefaultFontPath = null,
        static () => QLWLabel.noShadow = false);
}
