namespace QuilScript;

/// <summary>
/// The facade through which app code and scripts run actions on the main thread, after frames or seconds,
/// or when a condition turns true, and reach a few helpers by name. It has no scheduler of its own: it hands
/// closures to the per-frame updater hub and the main-thread dispatcher.
/// </summary>
public static partial class ScriptUtils
{
    /// <summary>The id that stands for "nothing was queued".</summary>
    public const long InvalidCall = long.MinValue;

    // The thread the facade was first used on. Start-up pins it with InitializeMainThread, because the
    // first use could otherwise come from any thread.
    private static Thread mainThread = Thread.CurrentThread;

    /// <summary>Makes the calling thread the main thread; start-up calls it first, on the main thread.</summary>
    public static void InitializeMainThread() => mainThread = Thread.CurrentThread;

    internal static bool IsMainThread => Thread.CurrentThread == mainThread;

    internal static void ResetForTests()
    {
        mainThread = Thread.CurrentThread;
        scriptDictionary.Clear();
        ResetScheduledCallsForTests();
    }
}
