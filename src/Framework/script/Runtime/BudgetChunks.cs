namespace QuilScript;

/// <summary>
/// The step budget as the dynamic tier's loops that run host code keep it: the loop takes steps from the
/// run's budget up to <see cref="ScriptBudget.ChunkSteps"/> at a time into a local, counts them down there,
/// and gives back what it did not use whenever anything else may count (a tree node, the loop's end, a
/// return). Host code called by the loop runs while the loop holds its chunk, so script code it calls back
/// may reach the end of the budget up to one chunk early, never late.
/// </summary>
internal static class BudgetChunks
{
    /// <summary>Takes up to one chunk of steps from this thread's run; 0 when none is left.</summary>
    public static long Take()
    {
        long left = CompiledBudget.Left();
        long chunk = Math.Clamp(left, 0, ScriptBudget.ChunkSteps);
        if (chunk > 0)
        {
            CompiledBudget.SetLeft(left - chunk);
        }
        return chunk;
    }

    /// <summary>Gives back steps a loop took and did not use (nothing once the budget is used up).</summary>
    public static void GiveBack(long unused) => ScriptBudget.GiveBack((int)unused);
}
