namespace QuilScript;

/// <summary>A compiled expression computed as a double; false, having changed nothing, when a value read is not of the expected kind.</summary>
internal delegate bool DoubleCode(out double value);

/// <summary>
/// The portable tier's integer operations as type parameters: a closure built for one operation computes
/// it inline instead of choosing it by its code at every run.
/// </summary>
internal static partial class ClosureCompiler
{
    private interface IWrappingOperation
    {
        int Apply(int a, int b);

        long Apply(long a, long b);
    }

    private interface IIntComparison
    {
        bool Holds(int a, int b);
    }

    private readonly struct Plus : IWrappingOperation
    {
        public int Apply(int a, int b) => unchecked(a + b);

        public long Apply(long a, long b) => unchecked(a + b);
    }

    private readonly struct Minus : IWrappingOperation
    {
        public int Apply(int a, int b) => unchecked(a - b);

        public long Apply(long a, long b) => unchecked(a - b);
    }

    private readonly struct Times : IWrappingOperation
    {
        public int Apply(int a, int b) => unchecked(a * b);

        public long Apply(long a, long b) => unchecked(a * b);
    }

    private readonly struct Below : IIntComparison
    {
        public bool Holds(int a, int b) => a < b;
    }

    private readonly struct AtMost : IIntComparison
    {
        public bool Holds(int a, int b) => a <= b;
    }

    private readonly struct Above : IIntComparison
    {
        public bool Holds(int a, int b) => a > b;
    }

    private readonly struct AtLeast : IIntComparison
    {
        public bool Holds(int a, int b) => a >= b;
    }

    private readonly struct Unequal : IIntComparison
    {
        public bool Holds(int a, int b) => a != b;
    }

    // The counting loop for its comparison (the comparisons a counting loop takes, as CompareInt32 computes them).
    private static StatementCode Counting(ForStatement loop, VariableDefinition counter, OperatorCode comparison, int step) => comparison switch
    {
        OperatorCode.Inf => Counting<Below>(loop, counter, step),
        OperatorCode.InfEqual => Counting<AtMost>(loop, counter, step),
        OperatorCode.Sup => Counting<Above>(loop, counter, step),
        OperatorCode.SupEqual => Counting<AtLeast>(loop, counter, step),
        _ => Counting<Unequal>(loop, counter, step),
    };

    // "x = a op b" for op + - or *, with variables or constants a and b.
    private static StatementCode? LeafStore(Affectation store, VariableDefinition slot, Expression value)
    {
        if (value is not QuilScriptBinaryExpression binary || !binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _))
        {
            return null;
        }
        return kernel.Code switch
        {
            OperatorCode.Plus => LeafStore<Plus>(store, slot, value),
            OperatorCode.Minus => LeafStore<Minus>(store, slot, value),
            OperatorCode.Mul => LeafStore<Times>(store, slot, value),
            _ => null,
        };
    }

    // A computation of the double overloads: a double constant or variable, + - * / or a negation of them.
    private static bool IsDoubleResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Double,
        ScriptVariableReference variable => variable.Variable.varType == typeof(double),
        QuilScriptBinaryExpression binary => binary.TryGetFloatingKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Double && kernel.Code <= OperatorCode.Div,
        UnaryExpression negation => ExpressionTreeCompiler.IsNegation(negation, OperandKind.Double, out _),
        TernaryExpression choice => IsChoice(choice, IsDoubleResult),
        CastExpression => ExpressionTreeCompiler.IsNumericCast(node, typeof(double)),
        _ => false,
    };

    /// <summary>
    /// A double operand or result: a double value (another kind sends the part to its tree node), an int or
    /// long operand of the double overload widened as the overload's parameter widens it, or + - * / and
    /// negation computed as IEEE operations, as the overloads compute them.
    /// </summary>
    private static DoubleCode? Double(Expression node, Expression[] around)
    {
        DeepStack.EnsureCompileStack(node.Line);
        Type? type = node.GetEvalType();
        // A script call's value is converted once as the double operator converts it, whatever its type
        // says: a function may return a value of another kind, and the call must not run twice.
        if (node is ScriptFunctionReference && FlowDouble(node, around) is DoubleCode call)
        {
            return call;
        }
        if (type == typeof(int))
        {
            return Int(node, around) is IntCode asInt ? (out double value) =>
            {
                bool read = asInt(out int result);
                value = result;
                return read;
            }
            : null;
        }
        if (type == typeof(long))
        {
            return Long(node, around) is LongCode asLong ? (out double value) =>
            {
                bool read = asLong(out long result);
                value = result;
                return read;
            }
            : null;
        }
        switch (node)
        {
            case TerminalExpression constant when constant.Value.Kind == ValueKind.Double:
                double fixedValue = constant.Value.DoubleValue;
                return (out double value) =>
                {
                    value = fixedValue;
                    return true;
                };
            case ScriptVariableReference reference when type == typeof(double):
                return reference.Variable.TryReadDouble;
            case TernaryExpression choice when IsChoice(choice, IsDoubleResult):
                return DoubleChoice(choice, around);
            case ScriptFunctionReference or IndexerExpression when FlowDouble(node, around) is DoubleCode flow:
                return flow;
            case CastExpression cast when ExpressionTreeCompiler.IsNumericCast(cast, typeof(double)):
                return cast.Operand.GetEvalType() == typeof(int)
                    ? Int(cast.Operand, [cast, .. around]) is IntCode asInt ? (out double value) =>
                    {
                        bool read = asInt(out int result);
                        value = result;
                        return read;
                    }
                    : null
                    : Long(cast.Operand, [cast, .. around]) is LongCode asLong ? (out double value) =>
                    {
                        bool read = asLong(out long result);
                        value = result;
                        return read;
                    }
                    : null;
            case UnaryExpression negation when ExpressionTreeCompiler.IsNegation(negation, OperandKind.Double, out Expression operand)
                && Double(operand, [negation, .. around]) is DoubleCode negated:
                return (out double value) =>
                {
                    bool read = negated(out double x);
                    value = -x;
                    return read;
                };
            case QuilScriptBinaryExpression binary when binary.TryGetFloatingKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                && kernel.Kind == OperandKind.Double && kernel.Code <= OperatorCode.Div && ReadsInOrder(left, right)
                && Double(left, [binary, .. around]) is DoubleCode a && Double(right, [binary, .. around]) is DoubleCode b:
                OperatorCode code = kernel.Code;
                return (out double value) =>
                {
                    value = 0;
                    if (!a(out double x) || !b(out double y))
                    {
                        return false;
                    }
                    value = code switch
                    {
                        OperatorCode.Plus => x + y,
                        OperatorCode.Minus => x - y,
                        OperatorCode.Mul => x * y,
                        _ => x / y,
                    };
                    return true;
                };
            default:
                return null;
        }
    }

    // A double computation stored as the slot's guarded store stores it.
    private static StatementCode? DoubleStore(Affectation store, VariableDefinition slot, Expression value)
    {
        if (!IsDoubleResult(value) || Double(value, [store]) is not DoubleCode computed)
        {
            return null;
        }
        return () =>
        {
            if (computed(out double result))
            {
                slot.StoreDouble(result);
            }
            else
            {
                store.Eval();
            }
            return FlowControl.Run;
        };
    }

    /// <summary>
    /// The conditions the portable tier computes besides int and long comparisons: "&amp;&amp;" and "||", each
    /// side converted as the interpreter converts it and an error in either carrying the operator's position,
    /// and comparisons of the double overloads.
    /// </summary>
    private static ConditionCode? OtherCondition(Expression node)
    {
        if (node is not QuilScriptBinaryExpression binary)
        {
            return null;
        }
        if (binary.TryGetShortcut(out bool isAnd, out Expression first, out Expression second))
        {
            ConditionCode a = Condition(first);
            ConditionCode b = Condition(second);
            return () =>
            {
                try
                {
                    return isAnd ? a() && b() : a() || b();
                }
                catch (Exception e) when (binary.AddErrorPosition(e))
                {
                    throw;
                }
            };
        }
        if (binary.TryGetFloatingKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            && kernel.Kind == OperandKind.Double && kernel.Code is >= OperatorCode.Sup and <= OperatorCode.Diff && ReadsInOrder(left, right)
            && Double(left, [node]) is DoubleCode x && Double(right, [node]) is DoubleCode y)
        {
            OperatorCode code = kernel.Code;
            return () => x(out double p) && y(out double q) ? OperatorEvaluator.Compare(code, p, q) : ValueConversions.ToCondition(node.Eval());
        }
        return null;
    }

    /// <summary>
    /// "c ? a : b" whose branches both compute values of one kind and whose condition reads only script
    /// variables and constants (so the tree node computing it again, when a branch reads a value of another
    /// kind, changes nothing): the condition converted as the interpreter converts it, then the branch.
    /// </summary>
    internal static bool IsChoice(TernaryExpression choice, Func<Expression, bool> isResult)
    {
        (Expression condition, Expression whenTrue, Expression whenFalse) = choice.Parts;
        return Computes(condition) && isResult(whenTrue) && isResult(whenFalse);
    }

    // The choice's condition; an error in it carries the choice's position, as the node adds it.
    private static ConditionCode ChoiceCondition(TernaryExpression choice)
    {
        ConditionCode condition = Condition(choice.Parts.Condition);
        return () =>
        {
            try
            {
                return condition();
            }
            catch (Exception e) when (choice.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    private static IntCode? IntChoice(TernaryExpression choice, Expression[] around)
    {
        if (Int(choice.Parts.WhenTrue, [choice, .. around]) is not IntCode a || Int(choice.Parts.WhenFalse, [choice, .. around]) is not IntCode b)
        {
            return null;
        }
        ConditionCode condition = ChoiceCondition(choice);
        return (out int value) => condition() ? a(out value) : b(out value);
    }

    private static LongCode? LongChoice(TernaryExpression choice, Expression[] around)
    {
        if (Long(choice.Parts.WhenTrue, [choice, .. around]) is not LongCode a || Long(choice.Parts.WhenFalse, [choice, .. around]) is not LongCode b)
        {
            return null;
        }
        ConditionCode condition = ChoiceCondition(choice);
        return (out long value) => condition() ? a(out value) : b(out value);
    }

    private static DoubleCode? DoubleChoice(TernaryExpression choice, Expression[] around)
    {
        if (Double(choice.Parts.WhenTrue, [choice, .. around]) is not DoubleCode a || Double(choice.Parts.WhenFalse, [choice, .. around]) is not DoubleCode b)
        {
            return null;
        }
        ConditionCode condition = ChoiceCondition(choice);
        return (out double value) => condition() ? a(out value) : b(out value);
    }

    // (int) of an int, long or double operand (see ExpressionTreeCompiler.IsNumericCast): a value outside the
    // int range is computed again by the tree node, which raises the converter's error; so an operand
    // reading a host property, which would be read twice, is left to the node.
    private static IntCode? IntCast(CastExpression cast, Expression[] around)
    {
        Type from = cast.Operand.GetEvalType()!;
        if (from == typeof(int))
        {
            return Int(cast.Operand, [cast, .. around]);
        }
        if (ReadsProperty(cast.Operand))
        {
            return null;
        }
        if (from == typeof(long))
        {
            return Long(cast.Operand, [cast, .. around]) is LongCode asLong ? (out int value) =>
            {
                value = 0;
                if (!asLong(out long result) || result < int.MinValue || result > int.MaxValue)
                {
                    return false;
                }
                value = (int)result;
                return true;
            }
            : null;
        }
        return Double(cast.Operand, [cast, .. around]) is DoubleCode asDouble ? (out int value) =>
        {
            value = 0;
            if (!asDouble(out double result) || !(result >= -2147483648.5 && result < 2147483647.5))
            {
                return false;
            }
            value = Convert.ToInt32(result);
            return true;
        }
        : null;
    }
}

/// <summary>
/// The portable tier's value forms of steps and choices, parts of the general value form (see
/// <see cref="Value"/>): "++" and "--" of any operand, and choices of any branches. Each computes its operands in order by their own forms, then does what the node does with the
/// values, so results and errors are the node's.
/// </summary>
internal static partial class ClosureCompiler
{
    /// <summary>
    /// "x++" and "x--" of a variable of any type, an array element or a host member or indexer, yielding the
    /// old value: the old value read, stepped in the operand's static type as the node steps it, and stored
    /// back (the object, array and indices computed again for the store, as the node's own read and store
    /// compute them); an error carries the step's position. A long variable holding a long steps in place.
    /// </summary>
    private static ValueOf OtherStep(IncDecExpression step)
    {
        switch (step.Operand)
        {
            case ScriptVariableReference { Variable: VariableDefinition slot }:
                bool wide = slot.varType == typeof(long);
                int size = step.StepSize;
                return () =>
                {
                    DeepStack.EnsureStack(step);
                    ScriptValue old = slot.Value;
                    if (wide && old.Kind == ValueKind.Int64)
                    {
                        slot.StoreInt64(unchecked(old.Int64Value + size));
                        return old;
                    }
                    try
                    {
                        slot.SetValue(step.Stepped(old));
                        return old;
                    }
                    catch (Exception e) when (step.AddErrorPosition(e))
                    {
                        throw;
                    }
                };
            default:
                ValueOf read = Value(step.Operand);
                StoreCode write = Target(step.Operand);
                return () =>
                {
                    DeepStack.EnsureStack(step);
                    try
                    {
                        ScriptValue old = read();
                        write(step.Stepped(old));
                        return old;
                    }
                    catch (Exception e) when (step.AddErrorPosition(e))
                    {
                        throw;
                    }
                };
        }
    }

    // The chosen branch's value, unconverted, as the node gives it.
    private static ValueOf ChoiceValue(TernaryExpression choice)
    {
        ConditionCode condition = Condition(choice.Parts.Condition);
        ValueOf whenTrue = Value(choice.Parts.WhenTrue);
        ValueOf whenFalse = Value(choice.Parts.WhenFalse);
        return () =>
        {
            DeepStack.EnsureStack(choice);
            try
            {
                return condition() ? whenTrue() : whenFalse();
            }
            catch (Exception e) when (choice.AddErrorPosition(e))
            {
                throw;
            }
        };
    }
}
