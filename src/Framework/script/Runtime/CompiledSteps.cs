using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// The steps of one compiled loop that runs nothing else that counts or reads the budget (no host code, no
/// script call, no other loop): taken from the run's budget <see cref="ScriptBudget.ChunkSteps"/> at a time
/// and counted down here, and the unused ones given back when the loop ends, however it ends. A step costs
/// a decrement, and the loop stops at exactly the step it would stop at taking its steps one by one.
/// </summary>
internal struct CompiledSteps
{
    private int _held;

    /// <summary>The thread's steps left, for a loop that takes its steps one by one (see <see cref="ScriptBudget.Cell"/>).</summary>
    public ScriptBudget.StepCell Cell { get; private init; }

    /// <summary>The steps of a loop starting on this thread.</summary>
    public static CompiledSteps Start() => new() { Cell = ScriptBudget.Cell };

    /// <summary>One step of <paramref name="loop"/>; the budget error past the budget.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Step(Expression loop)
    {
        if (--_held < 0)
        {
            _held = ScriptBudget.TakeChunk(loop) - 1;
        }
    }

    /// <summary>Gives back the steps taken and not used.</summary>
    public void Release()
    {
        if (_held > 0)
        {
            ScriptBudget.GiveBack(_held);
        }
        _held = 0;
    }
}
