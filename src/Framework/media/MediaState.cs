using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;
using Framework.Graphics;
using Framework.Sound;

namespace Framework.Media;

/// <summary>The media folder's process-wide state, named once for the framework-wide reset.</summary>
internal static class MediaState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        SoundManager.ResetForTests,
        GraphicHelper.ResetForTests,
        PerformanceHelper.ResetForTests);
}
