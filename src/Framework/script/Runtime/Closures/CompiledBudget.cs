namespace QuilScript;

/// <summary>
/// The step budget as the dynamic tier's loops keep it: a loop that runs no host code counts its steps in a
/// local, read from the run's budget when the loop starts and written back whenever anything else may count
/// or read it (a tree node, the loop's end, the step past the budget).
/// </summary>
internal static class CompiledBudget
{
    /// <summary>The steps this thread's run has left.</summary>
    public static long Left() => ScriptBudget.Save().Left;

    /// <summary>Sets the steps this thread's run has left.</summary>
    public static void SetLeft(long left) => ScriptBudget.Restore((left, ScriptBudget.Save().Open));
}
