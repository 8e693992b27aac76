using Framework.Helpers;
using Framework.IO;
using Framework.Net;
using Framework.Pool;
using Quillory.Cache;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The owner of the framework's process-wide state, beside the engine's own reset. It answers which thread
/// is the main one (the engine knows; nothing else keeps a copy), holds the one updater hub and the one
/// game-logic source, and puts every framework singleton back to its first state for tests.
/// </summary>
/// <remarks>
/// Each folder of the framework names its singletons' resets once, in its own state list, when the
/// framework module loads; generic singletons add the reset of each closed type on its first use. Adding a
/// singleton is one line in its folder's list.
/// </remarks>
internal static class FrameworkState
{
    private static readonly List<Action> resets = [];

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => EngineLoop.IsMainThread;

    /// <summary>The updater hub: the hub component constructed last, or none.</summary>
    public static SystemUpdaterComponent? Hub { get; set; }

    /// <summary>Where game logics are looked up by class, once the app made its provider; none before.</summary>
    public static IGameLogicSource? GameLogics { get; set; }

    /// <summary>Where lower layers report a named non-fatal problem; the crash-report front installs itself here.</summary>
    public static Action<string, string> ReportNonFatal { get; set; } = IgnoreReport;

    /// <summary>Adds resets to the framework-wide reset, run in the order they were added.</summary>
    public static void Track(params Action[] singletonResets)
    {
        lock (resets)
        {
            resets.AddRange(singletonResets);
        }
    }

    /// <summary>
    /// Puts the framework's process-wide state back to that of a fresh process: every reset the folders
    /// and the generic singletons added, then the runtime's own singletons, which those resets may touch.
    /// </summary>
    public static void ResetForTests()
    {
        Action[] tracked;
        lock (resets)
        {
            tracked = [.. resets];
        }
        foreach (Action reset in tracked)
        {
            reset();
        }
        Hub = null;
        GameLogics = null;
        ReportNonFatal = IgnoreReport;
        Log.ResetForTests();
        LogCache.ResetForTests();
        FileLogger.FileLoggerFlusher.ResetForTests();
        SystemUpdaterComponent.ResetForTests();
        RoutineTaskList.ResetForTests();
        PlatformHelper.ResetForTests();
        AssemblyHelper.ResetForTests();
        TypeDetector.ResetForTests();
        NetworkHelper.ResetForTests();
        FileCache.ResetForTests();
        CacheClock.ResetForTests();
        CacheManager.ResetForTests();
        SceneObjectPoolManager.ResetForTests();
        PoolContextManager.ResetForTests();
        Framework.Task.TaskQueueOld.AsyncAllowed = true;
        ScreenResizeDetector.screenDidResizeDelegate = null;
        // Last: the resets above may queue work on the dispatcher and so create it.
        Threadwick.ResetForTests();
    }

    private static void IgnoreReport(string name, string reason)
    {
    }
}
