namespace QuilScript;

/// <summary>The portable tier's loops and their steps.</summary>
internal static partial class ClosureCompiler
{
    /// <summary>
    /// True when running the compiled <paramref name="node"/> (a statement or a condition) counts and reads
    /// no budget and runs no host code: stores of computations over script variables and constants, appends
    /// of a text constant to a text variable (which holds only texts), int steps, branches, break and continue. Their tree nodes, run when a value is of another kind, do the
    /// same. A loop whose parts all are so counts its steps in a <see cref="CompiledSteps"/>.
    /// </summary>
    internal static bool TakesNoSteps(Expression? node)
    {
        DeepStack.EnsureCompileStack(node?.Line ?? 0);
        return node switch
        {
            null or NopExpression or FlowControlExpression { Value: FlowControl.Break or FlowControl.Continue } => true,
            StatementList list => list.Statements.All(TakesNoSteps),
            ConditionnalStatement branch => Computes(branch.condition) && TakesNoSteps(branch.Body) && TakesNoSteps(branch.elseStatements),
            ReturnExpression => false,
            Affectation { ReusesBuilder: true } append => append.AppendedOperand is TerminalExpression { Value.Reference: string },
            Affectation store => store.TargetSlot != null && !store.ReusesBuilder && store.AssignedValue is Expression value && Computes(value),
            IncDecExpression step => step.IntVariable != null,
            _ => Computes(node),
        };
    }

    // A value computed from script variables, constants and fields of their objects by the built-in number
    // operators and && ||.
    private static bool Computes(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        return node switch
        {
            TerminalExpression or ScriptVariableReference => true,
            QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out _, out Expression left, out Expression right)
                || binary.TryGetFloatingKernel(out _, out left, out right) || binary.TryGetShortcut(out _, out left, out right)
                => Computes(left) && Computes(right),
            UnaryExpression negation => negation.TryGetKernel(out _, out Expression operand) && Computes(operand),
            TernaryExpression choice => Computes(choice.Parts.Condition) && Computes(choice.Parts.WhenTrue) && Computes(choice.Parts.WhenFalse),
            CastExpression cast => ExpressionTreeCompiler.IsNumericCast(cast, cast.CastType) && Computes(cast.Operand),
            PropertyReference member => member.ReadsFieldOnly,
            _ => false,
        };
    }

    // A loop's step: counted in the loop's own steps when its parts take none, else on the run's budget.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Step(ref CompiledSteps steps, bool chunked, Expression loop)
    {
        if (chunked)
        {
            steps.Step(loop);
        }
        else
        {
            ScriptBudget.Step(steps.Cell, loop);
        }
    }

    // True when the statement, of the kinds TakesNoSteps takes, stores into the variable.
    internal static bool Writes(Expression? node, VariableDefinition slot)
    {
        DeepStack.EnsureCompileStack(node?.Line ?? 0);
        return node switch
        {
            StatementList list => list.Statements.Any(statement => Writes(statement, slot)),
            ConditionnalStatement branch => Writes(branch.Body, slot) || Writes(branch.elseStatements, slot),
            Affectation store => store.TargetSlot == slot,
            IncDecExpression step => step.IntVariable == slot,
            _ => false,
        };
    }

    /// <summary>
    /// The counting loop whose body takes no steps and stores into neither its counter nor its limit: the
    /// counter and the limit are checked to hold ints once, when the loop starts, then kept in locals; the
    /// counter's slot is written at every step, so the body reads it as it reads any variable. Values of
    /// another kind at the start take the loop's general code. The loop takes the steps of all its
    /// iterations when it starts (<see cref="LoopTrips"/>) and gives back those of the iterations it did not
    /// run when a break or an error ends it early; with fewer steps left, or iterations not known, it counts
    /// them one by one, and so ends at the step the tree's loop ends at.
    /// </summary>
    private static StatementCode CountingInLocal<TComparison>(ForStatement loop, StatementCode initialization, StatementCode general,
        StatementCode body, VariableDefinition counter, VariableDefinition? limitSlot, int fixedLimit, int step)
        where TComparison : struct, IIntComparison
    {
        bool counted = ScriptBudget.Enabled;
        loop.TryGetCounting(out _, out OperatorCode comparison, out _);
        return () =>
        {
            initialization();
            int last = fixedLimit;
            if (!counter.TryReadInt32(out int current) || !counter.StoresInline(ValueKind.Int32) || (limitSlot != null && !limitSlot.TryReadInt32(out last)))
            {
                return general();
            }
            if (!counted)
            {
                return CountedOnce<TComparison>(body, counter, current, last, step, comparison, 0);
            }
            long trips = LoopTrips.Count(comparison, step, current, last);
            return trips >= 0 && CompiledBudget.TryTake(trips)
                ? CountedOnce<TComparison>(body, counter, current, last, step, comparison, trips)
                : CountedByStep<TComparison>(loop, body, counter, current, last, step);
        };
    }

    // The loop whose <trips> steps were taken when it started (none when calls run without a budget): a
    // break or an error gives back those of the iterations not run, counted from the counter's slot, which
    // holds the iteration's value while its body runs.
    private static FlowControl CountedOnce<TComparison>(StatementCode body, VariableDefinition counter, int current, int last, int step,
        OperatorCode comparison, long trips)
        where TComparison : struct, IIntComparison
    {
        try
        {
            while (default(TComparison).Holds(current, last))
            {
                if (body() == FlowControl.Break)
                {
                    if (trips > 0)
                    {
                        CompiledBudget.GiveBack(LoopTrips.Count(comparison, step, current, last) - 1);
                    }
                    break;
                }
                current = unchecked(current + step);
                counter.StoreInt32(current);
            }
            return FlowControl.Run;
        }
        catch (Exception) when (trips > 0 && GaveBack(counter, comparison, step, last))
        {
            throw;
        }
    }

    // The steps of the iterations an error left unrun go back to the run, as the error passes (false: the
    // error is not caught here).
    private static bool GaveBack(VariableDefinition counter, OperatorCode comparison, int step, int last)
    {
        if (counter.TryReadInt32(out int current))
        {
            CompiledBudget.GiveBack(LoopTrips.Count(comparison, step, current, last) - 1);
        }
        return false;
    }

    // The same loop counting its steps one by one, in chunks it gives back the rest of however it ends.
    private static FlowControl CountedByStep<TComparison>(ForStatement loop, StatementCode body, VariableDefinition counter, int current, int last, int step)
        where TComparison : struct, IIntComparison
    {
        var steps = default(CompiledSteps);
        try
        {
            while (default(TComparison).Holds(current, last))
            {
                steps.Step(loop);
                if (body() == FlowControl.Break)
                {
                    break;
                }
                current = unchecked(current + step);
                counter.StoreInt32(current);
            }
            return FlowControl.Run;
        }
        finally
        {
            steps.Release();
        }
    }

    // A return whose value a typed store computes: the store, then the function is left.
    private static StatementCode Returning(StatementCode store) => () =>
    {
        store();
        return FlowControl.Return;
    };
}
