using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace QuilScript;

/// <summary>
/// Runs deep work on a thread of its own, whose stack is sized for it, while the caller waits: the parser
/// when its stack runs low, and the evaluation of a tree deeper than ordinary scripts are. The number of
/// such threads waiting on each other is bounded, so a script calling itself back through host code ends
/// with a script error instead of taking the process down.
/// </summary>
internal static class DeepStack
{
    /// <summary>Trees at least this deep are evaluated on a thread of their own.</summary>
    public const int OwnThreadDepth = 1000;

    private const int MaxWaitingThreads = 32;
    private const int BaseStackBytes = 16 * 1024 * 1024;

    // Bytes of stack one tree level may take when evaluated, with room to spare: a chain of binary operators
    // takes about 4 KB a level in a debug build. Only what is used is committed.
    private const int BytesPerLevel = 8192;

    private static int _waiting;

    /// <summary>Runs <paramref name="work"/> on a new thread with a stack for about <paramref name="depth"/> levels and waits for it.</summary>
    public static T Run<T>(Func<T> work, int depth)
    {
        if (Interlocked.Increment(ref _waiting) > MaxWaitingThreads)
        {
            Interlocked.Decrement(ref _waiting);
            throw new RunTimeException(ScriptMessages.CallsTooDeep);
        }
        try
        {
            T result = default!;
            ExceptionDispatchInfo? failure = null;
            int stack = (int)Math.Min(int.MaxValue, BaseStackBytes + ((long)depth * BytesPerLevel));
            CultureInfo culture = CultureInfo.CurrentCulture;
            CultureInfo uiCulture = CultureInfo.CurrentUICulture;
            (long Left, int Open) budget = ScriptBudget.Save();
            var thread = new Thread(() =>
            {
                // The work reads and writes texts as the caller's thread would, and goes on with its budget.
                CultureInfo.CurrentCulture = culture;
                CultureInfo.CurrentUICulture = uiCulture;
                ScriptBudget.Restore(budget);
                try
                {
                    result = work();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                budget = ScriptBudget.Save();
            }, stack);
            thread.Start();
            thread.Join();
            ScriptBudget.Restore(budget);
            failure?.Throw();
            return result;
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a new thread with a stack for about <paramref name="depth"/> levels and waits for it.</summary>
    public static void Run(Action work, int depth) => Run(() =>
    {
        work();
        return true;
    }, depth);

    /// <summary>Runs a statement, on a thread of its own when it is deep; refuses when the stack is nearly used up.</summary>
    public static FlowControl Execute(Expression statement)
    {
        if (statement.Depth >= OwnThreadDepth)
        {
            return OnOwnThread(statement);
        }
        EnsureStack();
        return ExecuteHere(statement);
    }

    /// <summary>Runs the compiled form of a statement, on a thread of its own when the statement is deep.</summary>
    public static FlowControl Execute(Expression statement, StatementCode code)
    {
        if (statement.Depth >= OwnThreadDepth)
        {
            return OnOwnThread(statement, code);
        }
        EnsureStack();
        return code();
    }

    // The lambdas of the deep cases are made apart from the methods above, which would otherwise allocate
    // their closures at every call.
    private static FlowControl OnOwnThread(Expression statement, StatementCode code) => Run(() => code(), statement.Depth);

    private static FlowControl OnOwnThread(Expression statement) => Run(() => ExecuteHere(statement), statement.Depth);

    private static ScriptValue EvalOnOwnThread(Expression expression) => Run(expression.Eval, expression.Depth);

    /// <summary>Evaluates an expression, on a thread of its own when it is deep.</summary>
    public static ScriptValue Eval(Expression expression)
    {
        if (expression.Depth >= OwnThreadDepth)
        {
            return EvalOnOwnThread(expression);
        }
        EnsureStack();
        return expression.Eval();
    }

    /// <summary>Raises a script error when too little stack is left to run a script call safely.</summary>
    public static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new RunTimeException(ScriptMessages.CallsTooDeep);
        }
    }

    /// <summary>Nodes at least this deep check the stack before they run their operands (see <see cref="EnsureStack(Expression)"/>).</summary>
    public const int GuardedDepth = 16;

    /// <summary>
    /// The check of a recursive run-time step: a script error naming the node's function and line when too
    /// little stack is left to go one level further. Nodes less deep than <see cref="GuardedDepth"/> need no
    /// check: the node above them checked with room for all of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EnsureStack(Expression node)
    {
        if (node.Depth >= GuardedDepth && !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            StackUsedUp(node);
        }
    }

    /// <summary>The check of a recursive compile step (folding, closure or expression-tree building): a compile error at the line.</summary>
    public static void EnsureCompileStack(int line)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new CompileStackException(line);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StackUsedUp(Expression node) =>
        throw new RunTimeException(ScriptMessages.Format(ScriptMessages.StackTooDeep, ScriptBudget.FunctionOf(node.Context?.codeContext), node.Line));

    private static FlowControl ExecuteHere(Expression statement)
    {
        var flowControl = FlowControl.Run;
        statement.Execute(ref flowControl);
        return flowControl;
    }
}

/// <summary>A script nested too deeply for the stack its compiling step runs on; the caller may move the work to a deeper stack.</summary>
internal sealed class CompileStackException(int line) : ScriptException(line, ScriptMessages.CompileStackTooDeep);
