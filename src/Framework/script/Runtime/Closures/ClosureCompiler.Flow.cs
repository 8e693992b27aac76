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

    // A value computed from script variables and constants by the built-in number operators and && ||.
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
    private static bool Writes(Expression? node, VariableDefinition slot)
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
    /// another kind at the start take the loop's general code.
    /// </summary>
    private static StatementCode CountingInLocal<TComparison>(ForStatement loop, StatementCode initialization, StatementCode general,
        StatementCode body, VariableDefinition counter, VariableDefinition? limitSlot, int fixedLimit, int step)
        where TComparison : struct, IIntComparison
    {
        bool counted = ScriptBudget.Enabled;
        return () =>
        {
            initialization();
            int last = fixedLimit;
            if (!counter.TryReadInt32(out int current) || !counter.StoresInline(ValueKind.Int32) || (limitSlot != null && !limitSlot.TryReadInt32(out last)))
            {
                return general();
            }
            var steps = default(CompiledSteps);
            try
            {
                while (default(TComparison).Holds(current, last))
                {
                    if (counted)
                    {
                        steps.Step(loop);
                    }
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
        };
    }

    // A return whose value a typed store computes: the store, then the function is left.
    private static StatementCode Returning(StatementCode store) => () =>
    {
        store();
        return FlowControl.Return;
    };
}
