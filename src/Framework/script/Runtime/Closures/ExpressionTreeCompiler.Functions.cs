using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// Calls of script functions. The arguments are computed in order, ints, longs and doubles by typed parts,
/// others by their tree nodes, then put in the call site's buffer and the function is called as the tree's
/// node calls it (its step of the budget, its depth guard, its tier). A script function shares its slots
/// with every call of it, so a call is run as a tree node is: with the promoted variables and the steps
/// written before it and read back after it. The result is stored into a variable, returned, taken as a
/// condition, or read by an operator as the operator's overload converts it.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly FieldInfo CalledFunction = typeof(ScriptFunctionReference).GetField("_functionDef", Internal)!;
    private static readonly FieldInfo CallArguments = typeof(ScriptFunctionReference).GetField("_functionParams", Internal)!;
    private static readonly MethodInfo ScriptCall = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.Call))!;
    private static readonly MethodInfo AddPositions = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.AddPositions))!;
    private static readonly MethodInfo ValueNode = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.Value))!;
    private static readonly MethodInfo EnsureNodeStack = typeof(DeepStack).GetMethod(nameof(DeepStack.EnsureStack), [typeof(Expression)])!;
    private static readonly MethodInfo ToCondition = typeof(ValueConversions).GetMethod(nameof(ValueConversions.ToCondition))!;
    private static readonly MethodInfo ResultToInt32 = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.ToInt32))!;
    private static readonly MethodInfo ResultToInt64 = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.ToInt64))!;
    private static readonly MethodInfo ResultToDouble = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.ToDouble))!;
    private static readonly MethodInfo ResultToSingle = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.ToSingle))!;

    // The value of a script call: its arguments, then the call run as a tree node is run. An error in it
    // carries the call's position and those of the nodes around it.
    private LE CallValue(ScriptFunctionReference call, Expression[] around)
    {
        var function = (FunctionDefinition)CalledFunction.GetValue(call)!;
        var arguments = (Expression[])CallArguments.GetValue(call)!;
        var steps = new List<LE>();
        if (call.Depth >= DeepStack.GuardedDepth)
        {
            steps.Add(LE.Call(EnsureNodeStack, Node(call)));
        }
        var values = new ParameterExpression[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            values[i] = LE.Variable(typeof(ScriptValue), "argument");
            steps.Add(LE.Assign(values[i], GeneralValue(arguments[i])));
        }
        LE buffer = Const(arguments.Length == 0 ? Array.Empty<ScriptValue>() : new ScriptValue[arguments.Length], typeof(ScriptValue[]));
        var run = new List<LE>();
        for (int i = 0; i < arguments.Length; i++)
        {
            run.Add(LE.Assign(LE.ArrayAccess(buffer, LE.Constant(i)), values[i]));
        }
        run.Add(LE.Call(ScriptCall, Const(function, typeof(FunctionDefinition)), buffer));
        steps.Add(Interpreted(LE.Block(typeof(ScriptValue), run)));
        return WithPositions(LE.Block(typeof(ScriptValue), values, steps), call, around);
    }

    // An error leaving the code gets the positions of the node and of the nodes around it on its way out.
    private static LE WithPositions(LE code, Expression? node, Expression[] around)
    {
        if (node == null && around.Length == 0)
        {
            return code;
        }
        ParameterExpression error = LE.Variable(typeof(Exception), "error");
        return LE.TryCatch(code, LE.Catch(error, LE.Block(
            LE.Call(AddPositions, error, LE.Constant(node, typeof(Expression)), LE.Constant(around)),
            LE.Rethrow(code.Type))));
    }

    /// <summary>
    /// A node's value as the tree computes it: a script call or a choice compiled, an int, long or double
    /// computed by a typed part (its tree node when a read is of another kind), a variable of the scopes
    /// read from its slot, anything else by its tree node. An error carries the positions of the node and
    /// of the nodes inside it, not of those around it.
    /// </summary>
    private LE GeneralValue(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        switch (node)
        {
            case ScriptFunctionReference call:
                return CallValue(call, []);
            case TerminalExpression constant:
                return LE.Constant(constant.Value, typeof(ScriptValue));
            case AllocationExpression allocation when NewArray(allocation) is LE made:
                return made;
            case IndexerExpression element when ElementValue(element) is LE read:
                return read;
            case ScriptVariableReference { Variable: VariableDefinition slot } when !_promoted.ContainsKey(slot):
                return LE.Field(Const(slot, typeof(VariableDefinition)), SlotField);
            case TernaryExpression choice:
                return WithPositions(LE.Condition(Condition(choice.Parts.Condition), GeneralValue(choice.Parts.WhenTrue),
                    GeneralValue(choice.Parts.WhenFalse)), choice, []);
        }
        return TypedValue(node, []) ?? Interpreted(LE.Call(ValueNode, Node(node)));
    }

    // An int, long or double computed by a typed part, as a value; null for a node no typed part computes.
    private LE? TypedValue(Expression node, Expression[] around)
    {
        var typed = new TypedPart(this);
        LE? value = null;
        MethodInfo? from = null;
        if (IsResult(node, OperandKind.Int32, ValueKind.Int32, typeof(int)) && typed.Int(node, around) is LE asInt)
        {
            (value, from) = (asInt, FromInt32);
        }
        else if (IsResult(node, OperandKind.Int64, ValueKind.Int64, null) && (typed = new TypedPart(this)).Long(node, around) is LE asLong)
        {
            (value, from) = (asLong, FromInt64);
        }
        else if (IsDoubleResult(node) && (typed = new TypedPart(this)).Double(node, around) is LE asDouble)
        {
            (value, from) = (asDouble, FromDouble);
        }
        else if (IsSingleResult(node) && (typed = new TypedPart(this)).Single(node, around) is LE asSingle)
        {
            (value, from) = (asSingle, FromSingleOf);
        }
        return value == null ? null : typed.WithFallback(LE.Call(from!, value), () => Interpreted(LE.Call(ValueNode, Node(node))));
    }

    // A script call as a statement, its result dropped.
    private LE ScriptCallStatement(ScriptFunctionReference call) => LE.Block(typeof(void), CallValue(call, []));

    // A script call taken as a condition, converted as the interpreter converts it.
    private LE ScriptCallCondition(ScriptFunctionReference call) => LE.Call(ToCondition, CallValue(call, []));

    /// <summary>
    /// The store of an assignment or of a return's value computed as a value (a script call, a choice of
    /// values of different kinds) into a variable: the guarded store, with the assignment's position on its
    /// error. Null for another value, which the typed stores or the tree take.
    /// </summary>
    private LE? FlowStore(Affectation store)
    {
        VariableDefinition? slot = store.TargetSlot;
        Expression? value = store.AssignedValue;
        if (slot == null || value == null)
        {
            return null;
        }
        if (IsSingleResult(value))
        {
            return SingleStore(store, slot, value);
        }
        if (value is not (ScriptFunctionReference or TernaryExpression or AllocationExpression) && ElementType(value) == null)
        {
            return null;
        }
        ParameterExpression computed = LE.Variable(typeof(ScriptValue), "value");
        LE compute = value is ScriptFunctionReference call ? CallValue(call, [store]) : WithPositions(GeneralValue(value), null, [store]);
        return LE.Block(typeof(void), [computed], LE.Assign(computed, compute), WithPosition(StoreValue(slot, computed), store));
    }

    // The value of a return of any other kind, computed as a value, stored with the guarded store.
    private LE? ReturnedValue(ReturnExpression result)
    {
        if (result.TargetSlot is not VariableDefinition slot || result.AssignedValue is not Expression value)
        {
            return null;
        }
        ParameterExpression computed = LE.Variable(typeof(ScriptValue), "value");
        return LE.Block(typeof(void), [computed], LE.Assign(computed, WithPositions(GeneralValue(value), null, [result])),
            WithPosition(StoreValue(slot, computed), result));
    }

    // A float computed by a typed part, stored with the guarded store; the tree's node when a read is of another kind.
    private LE? SingleStore(Affectation store, VariableDefinition slot, Expression value)
    {
        var typed = new TypedPart(this);
        LE? computed = typed.Single(value, [store]);
        if (computed == null)
        {
            return null;
        }
        ParameterExpression result = LE.Variable(typeof(ScriptValue), "value");
        LE write = LE.Block(typeof(void), [result], LE.Assign(result, LE.Call(FromSingleOf, computed)), StoreValue(slot, result));
        return typed.WithFallback(write, () => Interpreted(LE.Call(EvalNode, Node(store))));
    }

    // The guarded store of a value into a variable; a promoted variable given a value of the kind its type
    // holds inline takes its kind and bits, any other value goes through the slot's store. A variable whose
    // object is kept in a local for its members is read again.
    private LE StoreValue(VariableDefinition slot, ParameterExpression value)
    {
        Promoted? promoted = _promoted.GetValueOrDefault(slot);
        LE store = LE.Call(Const(slot, typeof(VariableDefinition)), SlotStore, value);
        if (promoted == null)
        {
            var kept = _receiverKeys.Where(key => key.Holder == slot).ToList();
            return kept.Count == 0 ? store
                : LE.Block(typeof(void), [store, .. kept.Select(key => LE.Assign(ReceiverOf(key.Holder, key.Owner), TypedObject(key.Holder, key.Owner)))]);
        }
        if (!ScriptValue.TryGetInlineKind(slot.varType, out ValueKind kind))
        {
            return Interpreted(store);
        }
        Writes(promoted, kind);
        return LE.IfThenElse(LE.Equal(LE.Field(value, KindField), LE.Constant((long)kind)),
            LE.Block(typeof(void), LE.Assign(promoted.Bits, LE.Field(value, BitsField)), LE.Assign(promoted.Kind, LE.Constant((long)kind))),
            Interpreted(store));
    }

    private sealed partial class TypedPart
    {
        /// <summary>
        /// A script call read by an int, long or double operator: its value as the operator's overload
        /// converts its operand (another kind than the operator's goes through the overload's conversion).
        /// Null where the call is not an operator's operand. Nothing after the call steps back to the tree,
        /// which would call it again.
        /// </summary>
        public LE? ScriptCallOperand(ScriptFunctionReference call, Type type, Expression[] around)
        {
            if (ReadingKernel(around) is not OperandKind kind)
            {
                return null;
            }
            if (Operand(kind, type) is not Type operand || call.GetEvalType() is not Type result
                || (result != typeof(int) && result != typeof(long) && result != typeof(float) && result != typeof(double)))
            {
                return null;
            }
            ParameterExpression value = LE.Variable(typeof(ScriptValue), "result");
            _locals.Add(value);
            _reads.Add(LE.Assign(value, compiler.CallValue(call, around)));
            _afterCalls |= !_hostCode;
            _hostCode = true;
            return Converted(value, operand, type, around);
        }

        // Set when the part's first host code is a script call, after which the function's variables are in
        // their slots (the call wrote them before it ran and read them back after it).
        private bool _afterCalls;

        /// <summary>
        /// A variable read by an operator after a script call in the part: its slot's value converted as the
        /// operator's overload converts its operand, with no step back to the tree, which would call again.
        /// </summary>
        public LE? ReadAfterCall(ScriptVariableReference reference, Type type, Expression[] around)
        {
            if (!_afterCalls || ReadingKernel(around) is not OperandKind kind || Operand(kind, type) is not Type operand)
            {
                return null;
            }
            ParameterExpression value = LE.Variable(typeof(ScriptValue), "value");
            _locals.Add(value);
            _reads.Add(LE.Assign(value, LE.Field(compiler.Const(reference.Variable, typeof(VariableDefinition)), SlotField)));
            return Converted(value, operand, type, around);
        }

        // The type an operator of <kind> converts its operands to, when a part of <type> may take it.
        private static Type? Operand(OperandKind kind, Type type)
        {
            Type? operand = kind switch
            {
                OperandKind.Int32 => typeof(int),
                OperandKind.Int64 => typeof(long),
                OperandKind.Single => typeof(float),
                OperandKind.Double => typeof(double),
                _ => null,
            };
            return operand == type || (operand == typeof(int) && type != typeof(float)) || (operand == typeof(long) && type == typeof(double)) ? operand : null;
        }

        // A value converted as an operator's overload converts its operand: the kinds it takes as they are,
        // others through the overload's conversion, an error carrying the operator's position.
        private static LE Converted(ParameterExpression value, Type operand, Type type, Expression[] around)
        {
            LE bits = LE.Field(value, BitsField);
            LE valueKind = LE.Field(value, KindField);
            LE converted = operand == typeof(float)
                ? LE.Condition(LE.Equal(valueKind, Kind(ValueKind.Single)), LE.Call(BitsToSingle, LE.Convert(bits, typeof(int))),
                    LE.Call(ResultToSingle, value, LE.Constant(around)))
                : operand == typeof(int)
                ? LE.Condition(LE.Equal(valueKind, Kind(ValueKind.Int32)), LE.Convert(bits, typeof(int)),
                    LE.Call(ResultToInt32, value, LE.Constant(around)))
                : operand == typeof(long)
                    ? LE.Condition(LE.OrElse(LE.Equal(valueKind, Kind(ValueKind.Int64)), LE.Equal(valueKind, Kind(ValueKind.Int32))), bits,
                        LE.Call(ResultToInt64, value, LE.Constant(around)))
                    : LE.Condition(LE.Equal(valueKind, Kind(ValueKind.Double)), LE.Call(BitsToDouble, bits),
                        LE.Call(ResultToDouble, value, LE.Constant(around)));
            return converted.Type == type ? converted : LE.Convert(converted, type);
        }
    }
}
