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

    internal static void ResetForTests()
    {
        scriptDictionary.Clear();
        ResetScheduledCallsForTests();
    }
}
