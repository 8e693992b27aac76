namespace QuilScript;

/// <summary>
/// How the portable tier's loops count their steps, chosen when the loop is compiled: not at all (calls run
/// without a budget), on the thread's steps cell (a loop running host code, which may read the budget), or
/// in chunks held by the loop (see <see cref="CompiledSteps"/>). Each loop is a generic method over the
/// choice, so the code of one loop holds no test of it and, where nothing is held, no handler giving back.
/// </summary>
internal static partial class ClosureCompiler
{
    private interface ILoopSteps<TSelf>
        where TSelf : struct, ILoopSteps<TSelf>
    {
        // A factory rather than a constructor: "new T()" of a struct with a constructor of its own allocates.
        static abstract TSelf Start();

        void Step(Expression loop);

        void Release();
    }

    // Calls run without a budget: nothing is counted.
    private struct NoSteps : ILoopSteps<NoSteps>
    {
        public static NoSteps Start() => default;

        public readonly void Step(Expression loop)
        {
        }

        public readonly void Release()
        {
        }
    }

    // Each step taken on the thread's steps cell, read once when the loop starts.
    private struct CellSteps : ILoopSteps<CellSteps>
    {
        private ScriptBudget.StepCell _cell;

        public static CellSteps Start() => new() { _cell = ScriptBudget.Cell };

        public readonly void Step(Expression loop) => ScriptBudget.Step(_cell, loop);

        public readonly void Release()
        {
        }
    }

    // Steps taken in chunks the loop holds and gives back however it ends.
    private struct ChunkSteps : ILoopSteps<ChunkSteps>
    {
        private CompiledSteps _steps;

        public static ChunkSteps Start() => default;

        public void Step(Expression loop) => _steps.Step(loop);

        public void Release() => _steps.Release();
    }

    // The counting loop's code for its way of counting steps: <chunked> when nothing it runs counts or reads the budget.
    private static StatementCode CountingLoop<TComparison>(ForStatement loop, VariableDefinition counter, int step, VariableDefinition? limitSlot,
        int fixedLimit, StatementCode body, bool chunked)
        where TComparison : struct, IIntComparison =>
        !ScriptBudget.Enabled ? CountingLoop<TComparison, NoSteps>(loop, counter, step, limitSlot, fixedLimit, body)
        : chunked ? CountingLoop<TComparison, ChunkSteps>(loop, counter, step, limitSlot, fixedLimit, body)
        : CountingLoop<TComparison, CellSteps>(loop, counter, step, limitSlot, fixedLimit, body);

    private static StatementCode CountingLoop<TComparison, TSteps>(ForStatement loop, VariableDefinition counter, int step, VariableDefinition? limitSlot,
        int fixedLimit, StatementCode body)
        where TComparison : struct, IIntComparison
        where TSteps : struct, ILoopSteps<TSteps>
    {
        Expression condition = loop.Condition!;
        Expression increment = loop.Increment!;
        return () =>
        {
            var steps = TSteps.Start();
            try
            {
                while (true)
                {
                    int last = fixedLimit;
                    bool go = counter.TryReadInt32(out int current) && (limitSlot == null || limitSlot.TryReadInt32(out last))
                        ? default(TComparison).Holds(current, last)
                        : ValueConversions.ToCondition(condition.Eval());
                    if (!go)
                    {
                        return FlowControl.Run;
                    }
                    steps.Step(loop);
                    FlowControl flowControl = body();
                    if (flowControl == FlowControl.Break)
                    {
                        return FlowControl.Run;
                    }
                    if (flowControl == FlowControl.Return)
                    {
                        return flowControl;
                    }
                    if (!counter.TryStepInt32(step))
                    {
                        increment.Eval();
                    }
                }
            }
            finally
            {
                steps.Release();
            }
        };
    }
}
