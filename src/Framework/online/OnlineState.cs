using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;

namespace Framework.Online;

/// <summary>The online folder's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class OnlineState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        OnlineReset.ResetForTests,
        static () => BlobStorage.StaticFilesHost = "static.tessaro-files.net",
        static () => Journal.JournalContext.SceneTime = static () => Tessaro.Engine.EngineTime.Time,
        static () => Journal.MailService.PollDelay = 30);
}
