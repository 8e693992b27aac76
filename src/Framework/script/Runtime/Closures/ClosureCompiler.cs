namespace QuilScript;

/// <summary>A compiled statement: runs and tells how control goes on.</summary>
internal delegate FlowControl StatementCode();

/// <summary>A compiled pure int expression; false, having changed nothing, when a value read is not of the expected kind.</summary>
internal delegate bool IntCode(out int value);

/// <summary>The same for an expression computed as a 64-bit integer.</summary>
internal delegate bool LongCode(out long value);

/// <summary>A compiled condition, converted to a boolean as the interpreter converts it.</summary>
internal delegate bool ConditionCode();

/// <summary>
/// The portable tier: a function body compiled once into closures. Statements, loops and conditions become
/// closures calling each other; integer arithmetic and comparisons over script variables and constants are
/// computed as ints or longs without value structs, exactly as the interpreter's integer kernels compute
/// them. Those typed parts read variables only, so when a variable holds a value of another kind at run
/// time, the part is evaluated again by its tree node with the same result the interpreter gives. Every
/// other node runs through its tree node unchanged, with its checks and its error positions.
/// </summary>
internal static class ClosureCompiler
{
    private static readonly StatementCode Nothing = static () => FlowControl.Run;

    public static StatementCode Statement(Expression? node) => node switch
    {
        null or NopExpression => Nothing,
        StatementList list => List(list),
        ForStatement loop => For(loop),
        WhileStatement loop => While(loop),
        ConditionnalStatement branch => If(branch),
        ReturnExpression => Interpreted(node),
        Affectation store when Store(store) is StatementCode typed => typed,
        IncDecExpression step when Step(step) is StatementCode typed => typed,
        _ => Interpreted(node),
    };

    private static StatementCode Interpreted(Expression node) => () =>
    {
        var flowControl = FlowControl.Run;
        node.Execute(ref flowControl);
        return flowControl;
    };

    private static StatementCode List(StatementList list)
    {
        StatementCode[] statements = [.. list.Statements.Select(Statement)];
        if (statements.Length == 1)
        {
            return statements[0];
        }
        return () =>
        {
            foreach (StatementCode statement in statements)
            {
                FlowControl flowControl = statement();
                if (flowControl != FlowControl.Run)
                {
                    return flowControl;
                }
            }
            return FlowControl.Run;
        };
    }

    // The interpreter's loop: Continue goes on, Break ends the loop and goes on after it, Return leaves.
    private static StatementCode For(ForStatement loop)
    {
        StatementCode initialization = Statement(loop.Initialization);
        ConditionCode condition = loop.Condition == null ? static () => true : Condition(loop.Condition);
        StatementCode body = Statement(loop.Body);
        StatementCode increment = loop.Increment == null ? Nothing : Statement(loop.Increment);
        return () =>
        {
            initialization();
            while (condition())
            {
                FlowControl flowControl = body();
                if (flowControl == FlowControl.Break)
                {
                    return FlowControl.Run;
                }
                if (flowControl == FlowControl.Return)
                {
                    return flowControl;
                }
                increment();
            }
            return FlowControl.Run;
        };
    }

    private static StatementCode While(WhileStatement loop)
    {
        ConditionCode condition = Condition(loop.Condition);
        StatementCode body = Statement(loop.Body);
        bool doWhile = loop.IsDoWhile;
        return () =>
        {
            if (!doWhile && !condition())
            {
                return FlowControl.Run;
            }
            do
            {
                FlowControl flowControl = body();
                if (flowControl == FlowControl.Break)
                {
                    return FlowControl.Run;
                }
                if (flowControl == FlowControl.Return)
                {
                    return flowControl;
                }
            }
            while (condition());
            return FlowControl.Run;
        };
    }

    private static StatementCode If(ConditionnalStatement branch)
    {
        ConditionCode condition = Condition(branch.condition);
        StatementCode then = Statement(branch.Body);
        StatementCode otherwise = Statement(branch.elseStatements);
        return () => condition() ? then() : otherwise();
    }

    private static ConditionCode Condition(Expression node)
    {
        if (node is QuilScriptBinaryExpression binary && binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            && kernel.Code >= OperatorCode.Sup)
        {
            OperatorCode code = kernel.Code;
            if (kernel.Kind == OperandKind.Int32 && Int(left) is IntCode a && Int(right) is IntCode b)
            {
                return () => a(out int x) && b(out int y) ? OperatorEvaluator.Compare(code, x, y) : ValueConversions.ToCondition(node.Eval());
            }
            if (kernel.Kind == OperandKind.Int64 && Long(left) is LongCode c && Long(right) is LongCode d)
            {
                return () => c(out long x) && d(out long y) ? OperatorEvaluator.Compare(code, x, y) : ValueConversions.ToCondition(node.Eval());
            }
        }
        return () => ValueConversions.ToCondition(node.Eval());
    }

    // An assignment of an int or long computation to a script variable stores the value the interpreter would.
    private static StatementCode? Store(Affectation store)
    {
        VariableDefinition? slot = store.TargetSlot;
        Expression? value = store.AssignedValue;
        if (slot == null || value == null || store is ReturnExpression)
        {
            return null;
        }
        if (IsIntResult(value) && Int(value) is IntCode asInt)
        {
            return () =>
            {
                if (asInt(out int result))
                {
                    slot.SetValue(ScriptValue.FromInt32(result));
                }
                else
                {
                    store.Eval();
                }
                return FlowControl.Run;
            };
        }
        if (IsLongResult(value) && Long(value) is LongCode asLong)
        {
            return () =>
            {
                if (asLong(out long result))
                {
                    slot.SetValue(ScriptValue.FromInt64(result));
                }
                else
                {
                    store.Eval();
                }
                return FlowControl.Run;
            };
        }
        return null;
    }

    // "i++" on an int variable holding an int, as the counting loop steps it.
    private static StatementCode? Step(IncDecExpression step)
    {
        VariableDefinition? slot = step.IntVariable;
        if (slot == null)
        {
            return null;
        }
        int size = step.StepSize;
        return () =>
        {
            ScriptValue current = slot.Value;
            if (current.Kind == ValueKind.Int32)
            {
                slot.SetValue(ScriptValue.FromInt32(unchecked(current.Int32Value + size)));
            }
            else
            {
                step.Eval();
            }
            return FlowControl.Run;
        };
    }

    // Nodes whose value, as the interpreter computes it, is an Int32: int constants, int kernels, and int
    // variables (whose read is checked to hold an Int32).
    private static bool IsIntResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Int32,
        ScriptVariableReference variable => variable.Variable.varType == typeof(int),
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Int32 && kernel.Code < OperatorCode.Sup,
        _ => false,
    };

    private static bool IsLongResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Int64,
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Int64 && kernel.Code < OperatorCode.Sup,
        _ => false,
    };

    /// <summary>An int operand or result: what an int kernel reads (an Int32 only).</summary>
    private static IntCode? Int(Expression node)
    {
        switch (node)
        {
            case TerminalExpression constant when constant.Value.Kind == ValueKind.Int32:
                int fixedValue = constant.Value.Int32Value;
                return (out int value) =>
                {
                    value = fixedValue;
                    return true;
                };
            case ScriptVariableReference reference:
                VariableDefinition slot = reference.Variable;
                return (out int value) =>
                {
                    ScriptValue current = slot.Value;
                    value = current.Int32Value;
                    return current.Kind == ValueKind.Int32;
                };
            case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                && kernel.Kind == OperandKind.Int32 && kernel.Code < OperatorCode.Sup && Int(left) is IntCode a && Int(right) is IntCode b:
                OperatorCode code = kernel.Code;
                return (out int value) =>
                {
                    value = 0;
                    return a(out int x) && b(out int y) && Computed(OperatorEvaluator.IntegerArithmetic(code, x, y), out value);
                };
            default:
                return null;
        }
    }

    /// <summary>A long operand or result: what a long kernel reads (an Int32 or an Int64).</summary>
    private static LongCode? Long(Expression node)
    {
        switch (node)
        {
            case TerminalExpression constant when constant.Value.Kind is ValueKind.Int32 or ValueKind.Int64:
                long fixedValue = constant.Value.Int64Value;
                return (out long value) =>
                {
                    value = fixedValue;
                    return true;
                };
            case ScriptVariableReference reference:
                VariableDefinition slot = reference.Variable;
                return (out long value) =>
                {
                    ScriptValue current = slot.Value;
                    value = current.Int64Value;
                    return current.Kind is ValueKind.Int32 or ValueKind.Int64;
                };
            case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                && kernel.Code < OperatorCode.Sup:
                if (kernel.Kind == OperandKind.Int32)
                {
                    IntCode? asInt = Int(node);
                    return asInt == null ? null : (out long value) =>
                    {
                        bool read = asInt(out int result);
                        value = result;
                        return read;
                    };
                }
                if (Long(left) is not LongCode a || Long(right) is not LongCode b)
                {
                    return null;
                }
                OperatorCode code = kernel.Code;
                return (out long value) =>
                {
                    value = 0;
                    return a(out long x) && b(out long y) && Computed(OperatorEvaluator.IntegerArithmetic(code, x, y), out value);
                };
            default:
                return null;
        }
    }

    private static bool Computed<T>(T result, out T value)
    {
        value = result;
        return true;
    }
}
