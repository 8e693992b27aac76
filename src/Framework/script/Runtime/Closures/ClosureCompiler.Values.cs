namespace QuilScript;

/// <summary>A compiled value of any kind, computed as its node's <see cref="Expression.Eval"/> computes it.</summary>
internal delegate ScriptValue ValueOf();

/// <summary>A compiled store of a value into an assignment's target, as the target's Affect stores it.</summary>
internal delegate void StoreCode(in ScriptValue value);

/// <summary>
/// The portable tier's general value form: any node as a closure giving the script's value. A node of a kind
/// compiled here computes its operands by their own closures and then does what its Eval does with them,
/// in the same order, with the same stack check and the same error positions (each compiled node adds its
/// own position as the node's handler adds it): host members through delegates bound once, script calls,
/// arrays and their elements, steps, choices and operators of any operand kinds. Every other compiled form
/// (call arguments, indexes, foreach collections, stores, returns, conditions) takes its values from here.
/// A node of another kind is evaluated by its tree node. Typed int, long and double parts are used where
/// they apply: they answer false, having changed nothing, when a value is of another kind, and the node
/// then computes the value.
/// </summary>
internal static partial class ClosureCompiler
{
    /// <summary>The node's value: compiled when its kind is, else its tree node's evaluation.</summary>
    private static ValueOf Value(Expression node) => CompiledValue(node) ?? node.Eval;

    /// <summary>The compiled value of the node, or null when its kind is not compiled.</summary>
    private static ValueOf? CompiledValue(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        switch (node)
        {
            case TerminalExpression constant:
                ScriptValue fixedValue = constant.Value;
                return () => fixedValue;
            case ScriptVariableReference reference:
                VariableDefinition slot = reference.Variable;
                return () => slot.Value;
            case NullExpression:
                return static () => ScriptValue.Null;
        }
        if (Typed(node) is ValueOf typed)
        {
            return typed;
        }
        return node switch
        {
            PropertyReference property => PropertyValue(property),
            MethodCallExpression call => CallValue(call),
            ScriptFunctionReference call => ScriptCall(call),
            AllocationExpression { IsArray: true } allocation => ArrayMade(allocation),
            AllocationExpression allocation => NewValue(allocation),
            IndexerExpression { IsArrayElement: true } element => ElementValue(element),
            IndexerExpression indexer => IndexValue(indexer),
            TernaryExpression choice => ChoiceValue(choice),
            IncDecExpression step => OtherStep(step),
            CastExpression cast => CastValue(cast),
            AsExpression conversion => AsValue(conversion),
            QuilScriptBinaryExpression binary => BinaryValue(binary),
            UnaryExpression unary when unary.TryGetKernel(out OperatorKernel kernel, out Expression operand) => UnaryValue(unary, kernel, operand),
            _ => null,
        };
    }

    // An int, long or double computation of the typed parts; the node computes what they do not. Host
    // members are left to the value form, whose getter errors follow the node's count of reads.
    private static ValueOf? Typed(Expression node)
    {
        bool isInt = IsIntResult(node);
        bool isLong = !isInt && IsLongResult(node);
        if (!isInt && !isLong && !IsDoubleResult(node) || ReadsMember(node))
        {
            return null;
        }
        if (isInt && Int(node, []) is IntCode asInt)
        {
            return () => asInt(out int value) ? ScriptValue.FromInt32(value) : node.Eval();
        }
        if (isLong && Long(node, []) is LongCode asLong)
        {
            return () => asLong(out long value) ? ScriptValue.FromInt64(value) : node.Eval();
        }
        if (IsDoubleResult(node) && Double(node, []) is DoubleCode asDouble)
        {
            return () => asDouble(out double value) ? ScriptValue.FromDouble(value) : node.Eval();
        }
        return null;
    }

    // Whether a computation of the typed parts reads a host member, found once per node (a chain's value
    // form asks again at every level below a node the typed parts did not take).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Expression, object> MemberReads = [];

    private static bool ReadsMember(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        if (MemberReads.TryGetValue(node, out object? known))
        {
            return (bool)known;
        }
        bool reads = node switch
        {
            PropertyReference or MethodCallExpression => true,
            QuilScriptBinaryExpression binary => binary.TryGetKernel(out _, out Expression left, out Expression right) && (ReadsMember(left) || ReadsMember(right)),
            UnaryExpression negation => negation.TryGetKernel(out _, out Expression operand) && ReadsMember(operand),
            TernaryExpression choice => ReadsMember(choice.Parts.Condition) || ReadsMember(choice.Parts.WhenTrue) || ReadsMember(choice.Parts.WhenFalse),
            CastExpression cast => ReadsMember(cast.Operand),
            _ => false,
        };
        MemberReads.AddOrUpdate(node, reads);
        return reads;
    }

    /// <summary>A condition of any kind: its value converted as the interpreter converts it.</summary>
    private static ConditionCode ValueCondition(Expression node)
    {
        ValueOf value = Value(node);
        return () => ValueConversions.ToCondition(value());
    }

    /// <summary>
    /// A statement the typed forms do not take: an assignment of any value to any target, a "break" or
    /// "continue", or any value compiled here (a call, a step, a member read...) whose value is dropped;
    /// anything else (a foreach the loop forms do not take) runs through its node.
    /// </summary>
    private static StatementCode ValueStatement(Expression node)
    {
        if (node is Affectation store)
        {
            return ValueStore(store);
        }
        if (node is FlowControlExpression jump)
        {
            FlowControl control = jump.Value;
            return () => control;
        }
        if (CompiledValue(node) is ValueOf value)
        {
            return Dropped(value);
        }
        return Interpreted(node);
    }

    // A value run as a statement, its value dropped.
    private static StatementCode Dropped(ValueOf value) => () =>
    {
        value();
        return FlowControl.Run;
    };

    /// <summary>"return value" of any value: the store into the function's result, then the function is left.</summary>
    private static StatementCode ValueReturn(ReturnExpression result)
    {
        StatementCode store = ValueStore(result);
        return () =>
        {
            DeepStack.EnsureStack(result);
            store();
            return FlowControl.Return;
        };
    }

    /// <summary>
    /// An assignment as its node runs it: the value computed, then stored into the target (a script variable
    /// converting it at store, a host property, field or indexer, an array element, or any other target
    /// through its node), an error in either carrying the assignment's position.
    /// </summary>
    private static StatementCode ValueStore(Affectation store)
    {
        if (store.AssignedValue is not Expression valueNode)
        {
            return Nothing;
        }
        ValueOf value = Value(valueNode);
        StoreCode write = Target(store.Target);
        return () =>
        {
            DeepStack.EnsureStack(store);
            try
            {
                write(value());
            }
            catch (Exception e) when (store.AddErrorPosition(e))
            {
                throw;
            }
            return FlowControl.Run;
        };
    }

    private static StoreCode Target(Expression target)
    {
        switch (target)
        {
            case ScriptVariableReference reference:
                VariableDefinition slot = reference.Variable;
                return (in ScriptValue value) => slot.SetValue(value);
            case PropertyReference property:
                return MemberStore(property);
            case IndexerExpression { IsArrayElement: true } element:
                return ElementWriter(element);
            case IndexerExpression indexer:
                return IndexStore(indexer);
            default:
                return target.Affect;
        }
    }

    // (T) x of any type: the host converter's cast of the operand's value.
    private static ValueOf CastValue(CastExpression cast)
    {
        ValueOf operand = Value(cast.Operand);
        Type type = cast.CastType;
        return () =>
        {
            DeepStack.EnsureStack(cast);
            try
            {
                return ValueConversions.ConvertTo(operand(), type);
            }
            catch (Exception e) when (cast.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    // x as T: the value converted when its run-time type converts, else null.
    private static ValueOf AsValue(AsExpression conversion)
    {
        ValueOf operand = Value(conversion.Operand);
        Type type = conversion.AsType;
        return () =>
        {
            DeepStack.EnsureStack(conversion);
            try
            {
                ScriptValue value = operand();
                return !value.IsNull && Framework.Helpers.ConvertAny.CanConvert(value.RuntimeType!, type)
                    ? ValueConversions.ConvertTo(value, type)
                    : ScriptValue.Null;
            }
            catch (Exception e) when (conversion.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    /// <summary>
    /// An operator of any operand kinds (text concatenation, comparisons of texts in culture order, equality
    /// of any values, "&amp;&amp;" and "||" of conditions, a class's own operator): both operands computed,
    /// then the operator's kernel, or the class's operator method, as the node runs it.
    /// </summary>
    private static ValueOf? BinaryValue(QuilScriptBinaryExpression binary)
    {
        if (binary.TryGetShortcut(out bool isAnd, out Expression first, out Expression second))
        {
            ValueOf a = Value(first);
            ValueOf b = Value(second);
            return () =>
            {
                DeepStack.EnsureStack(binary);
                try
                {
                    bool left = ValueConversions.ToCondition(a());
                    return ScriptValue.FromBoolean(isAnd ? left && ValueConversions.ToCondition(b()) : left || ValueConversions.ToCondition(b()));
                }
                catch (Exception e) when (binary.AddErrorPosition(e))
                {
                    throw;
                }
            };
        }
        if (binary.TryGetClassOperator(out System.Reflection.MethodInfo method, out Expression first2, out Expression second2))
        {
            return ClassOperatorValue(binary, method, Value(first2), Value(second2));
        }
        if (!binary.TryGetKernel(out OperatorKernel kernel, out Expression leftNode, out Expression rightNode))
        {
            return null;
        }
        ValueOf x = Value(leftNode);
        ValueOf y = Value(rightNode);
        if (binary.TryGetIntegerKernel(out _, out _, out _))
        {
            return () =>
            {
                DeepStack.EnsureStack(binary);
                try
                {
                    ScriptValue left = x();
                    ScriptValue right = y();
                    return OperatorEvaluator.IsIntegerPair(kernel.Kind, left.Kind, right.Kind)
                        ? OperatorEvaluator.Integer(kernel, left.Int64Value, right.Int64Value)
                        : OperatorEvaluator.Binary(kernel, left, right);
                }
                catch (Exception e) when (binary.AddErrorPosition(e))
                {
                    throw;
                }
            };
        }
        if (binary.IsTextConcat)
        {
            return () =>
            {
                DeepStack.EnsureStack(binary);
                try
                {
                    return OperatorEvaluator.Concat(x(), y());
                }
                catch (Exception e) when (binary.AddErrorPosition(e))
                {
                    throw;
                }
            };
        }
        return () =>
        {
            DeepStack.EnsureStack(binary);
            try
            {
                ScriptValue left = x();
                ScriptValue right = y();
                return OperatorEvaluator.TryFast(kernel, left, right, out ScriptValue fast) ? fast : OperatorEvaluator.Binary(kernel, left, right);
            }
            catch (Exception e) when (binary.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    // "!x" and "-x" of any kind, by the operator's kernel.
    private static ValueOf UnaryValue(UnaryExpression unary, OperatorKernel kernel, Expression operandNode)
    {
        ValueOf operand = Value(operandNode);
        return () =>
        {
            DeepStack.EnsureStack(unary);
            try
            {
                return OperatorEvaluator.Unary(kernel, operand());
            }
            catch (Exception e) when (unary.AddErrorPosition(e))
            {
                throw;
            }
        };
    }
}
