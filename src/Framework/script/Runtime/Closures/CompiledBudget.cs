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

    /// <summary>
    /// This thread's steps cell, which compiled loops read once and count on. Not inlined: in the loop's
    /// method the thread-static read and first allocation would take registers the loop's values need.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static ScriptBudget.StepCell Cell() => ScriptBudget.Cell;

    /// <summary>Sets the steps this thread's run has left.</summary>
    public static void SetLeft(long left) => ScriptBudget.Restore((left, ScriptBudget.Save().Open));

    /// <summary>
    /// The step of <paramref name="loop"/> past a local's steps: writes back the <paramref name="left"/> steps
    /// (none) the local had before it and takes the step there, which raises the budget error. Compiled code
    /// throws what this returns, so the path visibly ends there and keeps no value of the loop alive across
    /// the call; nothing is returned in practice, as the step always raises.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static Exception StepPast(long left, Expression loop)
    {
        SetLeft(left);
        ScriptBudget.Step(loop);
        return new InvalidOperationException("The step budget had steps left.");
    }

    /// <summary>Takes <paramref name="steps"/> steps at once when this thread's run has that many left (see <see cref="LoopTrips"/>).</summary>
    public static bool TryTake(long steps)
    {
        ScriptBudget.StepCell cell = ScriptBudget.Cell;
        if (cell.Left < steps)
        {
            return false;
        }
        cell.Left -= steps;
        return true;
    }

    /// <summary>Gives back steps taken at once and not used.</summary>
    public static void GiveBack(long steps) => ScriptBudget.Cell.Left += steps;

    /// <summary>Up to one chunk of this thread's steps left (<see cref="ScriptBudget.ChunkSteps"/>) for a loop to count in a local; 0 when none is left.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static long TakeChunk()
    {
        ScriptBudget.StepCell cell = ScriptBudget.Cell;
        long left = cell.Left;
        if (left > ScriptBudget.ChunkSteps)
        {
            cell.Left = left - ScriptBudget.ChunkSteps;
            return ScriptBudget.ChunkSteps;
        }
        if (left > 0)
        {
            cell.Left = 0;
            return left;
        }
        return 0;
    }

    /// <summary>The step of <paramref name="loop"/> when no chunk is left: taken on the thread's steps, which raises the budget error.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static Exception StepPastChunk(Expression loop)
    {
        ScriptBudget.Step(loop);
        return new InvalidOperationException("The step budget had steps left.");
    }

    /// <summary>Gives back the steps of a chunk a loop did not use; nothing once the budget is used up, so that it stays used up.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void GiveBackChunk(long unused)
    {
        ScriptBudget.StepCell cell = ScriptBudget.Cell;
        if (cell.Left >= 0)
        {
            cell.Left += unused;
        }
    }
}
