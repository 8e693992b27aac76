using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// The steps one script call from the host may take: every loop iteration and every script function call
/// is a step, on every tier. A run starts when the host enters script code on a thread where none runs;
/// script code entered again from inside it (a host method calling a script delegate back) shares its
/// budget, so no script gets a fresh one by going through the host. Past the budget every further step
/// raises a script error naming the function and line, so the error leaves the whole run even through host
/// code that catches it, and the host's next call starts with a full budget.
/// </summary>
internal static class ScriptBudget
{
    // The steps left, in an object of the thread's own: a compiled loop that runs host code reads it once
    // and counts on its field, which costs less than reaching a thread-static value at every step, and still
    // sees every step the host's calls back into script code take.
    [ThreadStatic]
    private static StepCell? t_cell;

    [ThreadStatic]
    private static int t_open;

    /// <summary>True when calls have a budget; compiled tiers leave the step out of code compiled while it is off.</summary>
    public static bool Enabled => ScriptCompilerSettings.MaxStepsPerCall > 0;

    /// <summary>Opens a script run on this thread; the outermost one fills the budget. Dispose it when the run ends.</summary>
    public static Run Enter()
    {
        if (t_open++ == 0)
        {
            long steps = ScriptCompilerSettings.MaxStepsPerCall;
            Cell.Left = steps > 0 ? steps : long.MaxValue;
        }
        return default;
    }

    /// <summary>One step of <paramref name="node"/> (a loop's iteration, a call); raises the budget error past the budget.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Step(Expression node)
    {
        if (--Cell.Left < 0)
        {
            Exhausted(node);
        }
    }

    /// <summary>The same step for a script function call, named by the function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Step(FunctionDefinition function)
    {
        if (--Cell.Left < 0)
        {
            Exhausted(function);
        }
    }

    /// <summary>
    /// Compiled loops take steps from the budget this many at a time (<see cref="TakeChunk"/>), count them
    /// down in a local and give back what they did not use when they end (<see cref="GiveBack"/>): a step
    /// costs a local's decrement, and a loop is stopped exactly at the end of the budget. A call made while
    /// loops hold steps may end up to their unused steps early, never late.
    /// </summary>
    public const int ChunkSteps = 1024;

    /// <summary>Takes up to <see cref="ChunkSteps"/> steps for <paramref name="node"/>'s loop and answers how many; the budget error when none is left.</summary>
    public static int TakeChunk(Expression node)
    {
        StepCell cell = Cell;
        long chunk = Math.Min(ChunkSteps, cell.Left);
        if (chunk <= 0)
        {
            Exhausted(node);
        }
        cell.Left -= chunk;
        return (int)chunk;
    }

    /// <summary>Gives back the steps a compiled loop took and did not use; nothing once the budget is used up, so that it stays used up.</summary>
    public static void GiveBack(int unused)
    {
        StepCell cell = Cell;
        if (cell.Left >= 0)
        {
            cell.Left += unused;
        }
    }

    /// <summary>This thread's steps left, for a compiled loop to count on (see <see cref="Step(StepCell, Expression)"/>).</summary>
    internal static StepCell Cell
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_cell ??= new StepCell();
    }

    /// <summary>One step of <paramref name="node"/> counted on <paramref name="cell"/>, this thread's <see cref="Cell"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Step(StepCell cell, Expression node)
    {
        if (--cell.Left < 0)
        {
            Exhausted(node);
        }
    }

    /// <summary>What this thread's run has left, for work moved to another thread (see <see cref="DeepStack"/>).</summary>
    internal static (long Left, int Open) Save() => (Cell.Left, t_open);

    /// <summary>Takes over a run saved on another thread; the run moves back with <see cref="Save"/> when the work ends.</summary>
    internal static void Restore((long Left, int Open) state)
    {
        Cell.Left = state.Left;
        t_open = state.Open;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Exhausted(Expression node)
    {
        Cell.Left = -1;
        throw new RunTimeException(ScriptMessages.Format(ScriptMessages.BudgetUsedUp, ScriptCompilerSettings.MaxStepsPerCall,
            FunctionOf(node.Context?.codeContext), node.Line));
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Exhausted(FunctionDefinition function)
    {
        Cell.Left = -1;
        int line = function.Body.Line;
        throw new RunTimeException(ScriptMessages.Format(ScriptMessages.BudgetUsedUp, ScriptCompilerSettings.MaxStepsPerCall, function.identifier, line));
    }

    /// <summary>The function a node belongs to, by its parsing context's name ("program - function"), for error texts.</summary>
    internal static string FunctionOf(string? codeContext)
    {
        if (string.IsNullOrEmpty(codeContext))
        {
            return ScriptMessages.TopLevel;
        }
        int dash = codeContext.LastIndexOf(" - ", StringComparison.Ordinal);
        return dash >= 0 ? codeContext[(dash + 3)..] : codeContext;
    }

    /// <summary>A script run opened by <see cref="Enter"/>.</summary>
    public readonly struct Run : IDisposable
    {
        public void Dispose() => t_open--;
    }

    /// <summary>The steps a thread's run has left.</summary>
    internal sealed class StepCell
    {
        public long Left;
    }
}
