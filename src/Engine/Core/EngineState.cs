namespace Tessaro.Engine;

/// <summary>
/// The engine's process-wide reset. Each folder of the engine names the resets of its singletons and
/// settings once, in its own state list, when the engine module loads; <see cref="EngineLoop.Reset"/> runs
/// them after it has started a fresh world. Adding a setting is one line in its folder's list.
/// </summary>
/// <remarks>
/// The folders' lists run in the order the module loads them; within a list, in its order (the preferences
/// are read again after the persistent data folder is put back). A reset only puts values back and reads
/// no other folder's settings, so the order between folders does not matter.
/// </remarks>
internal static class EngineState
{
    private static readonly List<Action> resets = [];

    /// <summary>Adds resets to the engine-wide reset, run in the order they were added.</summary>
    public static void Track(params Action[] folderResets)
    {
        lock (resets)
        {
            resets.AddRange(folderResets);
        }
    }

    /// <summary>Runs every reset the folders added.</summary>
    public static void ResetAll()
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
    }
}
