using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// Calls of script functions. The arguments are computed in order in the general value form, then put in
/// the call site's buffer and the function is called as the tree's node calls it (its step of the budget,
/// its depth guard, its tier). A script function shares its slots with every call of it, so a call is run
/// as a tree node is: with the promoted variables and the steps written before it and read back after it.
/// The result is a value of the value form, or read by an int, long, float or double operator as the
/// operator's overload converts it.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly FieldInfo CalledFunction = typeof(ScriptFunctionReference).GetField("_functionDef", Internal)!;
    private static readonly FieldInfo CallArguments = typeof(ScriptFunctionReference).GetField("_functionParams", Internal)!;
    private static readonly MethodInfo ScriptCall = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.Call))!;
    private static readonly MethodInfo EnsureNodeStack = typeof(DeepStack).GetMethod(nameof(DeepStack.EnsureStack), [typeof(Expression)])!;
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
        return WithPositions(LE.Block(typeof(ScriptValue), values, steps), [call, .. around]);
    }

    /// <summary>
    /// A node's value as the tree computes it, by the general value form (a choice of values of any kinds
    /// by its own path). An error carries the positions of the node and of the nodes inside it, not of those
    /// around it.
    /// </summary>
    private LE GeneralValue(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        if (node is TernaryExpression choice)
        {
            return ChoiceValue(choice);
        }
        var part = new TypedPart(this);
        ParameterExpression value = part.Value(node, []);
        return part.WithFallback(value, () => Interpreted(LE.Call(Node(node), EvalMethod)));
    }

    // "c ? a : b" of values of any kinds: the condition as conditions are compiled, then one branch's value.
    private LE ChoiceValue(TernaryExpression choice) =>
        WithPositions(LE.Condition(Condition(choice.Parts.Condition), GeneralValue(choice.Parts.WhenTrue), GeneralValue(choice.Parts.WhenFalse)), [choice]);

    // The value of a return the typed stores do not take, computed as a value, stored with the guarded store.
    private LE? ReturnedValue(ReturnExpression result)
    {
        if (result.TargetSlot is not VariableDefinition slot || result.AssignedValue is not Expression value)
        {
            return null;
        }
        ParameterExpression computed = LE.Variable(typeof(ScriptValue), "value");
        return LE.Block(typeof(void), [computed], LE.Assign(computed, WithPositions(GeneralValue(value), [result])),
            WithPosition(StoreValue(slot, computed), result));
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
            _receiverStores.AddRange(kept.Select(key => ReceiverOf(key.Holder, key.Owner)));
            return kept.Count == 0 ? store
                : LE.Block(typeof(void), [store, .. kept.Select(key => LE.Assign(ReceiverOf(key.Holder, key.Owner), TypedObject(key.Holder, key.Owner)))]);
        }
        if (!ScriptValue.TryGetInlineKind(slot.varType, out ValueKind kind))
        {
            return Interpreted(store);
        }
        Writes(promoted, kind);
        return LE.IfThenElse(LE.Equal(LE.Field(value, KindField), LE.Constant((long)kind)),
            LE.Block(typeof(void), promoted.SetBits(LE.Field(value, BitsField)), LE.Assign(promoted.Kind, LE.Constant((long)kind))),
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
