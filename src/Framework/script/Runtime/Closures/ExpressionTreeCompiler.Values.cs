using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// The general value form of the dynamic tier: any node computed as a <see cref="ScriptValue"/>, in the
/// tree's order, with the node's own results and errors. Host members, constructors and indexers are called
/// straight when the values passed are of the types they were bound for, and take the node's own reflective
/// step on the computed values otherwise; operators, casts and "as" run the nodes' own steps on the computed
/// operands; script calls, array elements, "new T[n]", choices and floats take the paths of their own
/// (Functions, Arrays, Operators); a node of another kind is evaluated by its tree node. A part of this
/// form never goes back to its tree node once it has run host code or a script call: every value it
/// computes is final. Call arguments, foreach collections, element stores and returns all take this form.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly MethodInfo ToObjectMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.ToObject))!;
    private static readonly MethodInfo FromObjectMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromObject))!;
    private static readonly MethodInfo EvalMethod = typeof(Expression).GetMethod(nameof(Expression.Eval))!;
    private static readonly MethodInfo BinaryValues = ValuesHelper(nameof(CompiledValues.Binary));
    private static readonly MethodInfo UnaryValue = ValuesHelper(nameof(CompiledValues.Unary));
    private static readonly MethodInfo HostOperatorValue = ValuesHelper(nameof(CompiledValues.HostOperator));
    private static readonly MethodInfo AsValue = ValuesHelper(nameof(CompiledValues.As));
    private static readonly MethodInfo CastValue = ValuesHelper(nameof(CompiledValues.Cast));
    private static readonly MethodInfo ConditionValue = ValuesHelper(nameof(CompiledValues.Condition));
    private static readonly MethodInfo ReadMember = ValuesHelper(nameof(CompiledValues.Read));
    private static readonly MethodInfo StoreMember = ValuesHelper(nameof(CompiledValues.Store));
    private static readonly MethodInfo ReadIndexed = ValuesHelper(nameof(CompiledValues.ReadIndexed));
    private static readonly MethodInfo StoreIndexed = ValuesHelper(nameof(CompiledValues.StoreIndexed));
    private static readonly MethodInfo CreateValue = ValuesHelper(nameof(CompiledValues.Create));
    private static readonly MethodInfo Positions = ValuesHelper(nameof(CompiledValues.AddPositions));
    private static readonly MethodInfo PropertyError = ValuesHelper(nameof(CompiledValues.PropertyFailed));
    private static readonly MethodInfo ReflectiveError = ValuesHelper(nameof(CompiledValues.Reflective));
    private static readonly MethodInfo CheckTypeValue = typeof(ScriptSandbox).GetMethod(nameof(ScriptSandbox.CheckTypeValue))!;
    private static readonly MethodInfo InvokeValues = typeof(MethodCallExpression).GetMethod(nameof(MethodCallExpression.InvokeWithValues), Internal)!;
    private static readonly MethodInfo ReportCall = typeof(MethodCallExpression).GetMethod(nameof(MethodCallExpression.ReportFailure), Internal)!;
    private static readonly MethodInfo AsReflective = typeof(ScriptErrors).GetMethod(nameof(ScriptErrors.AsReflective))!;
    private static readonly MethodInfo AddPositionOf = typeof(Expression).GetMethod("AddErrorPosition", Internal)!;

    private static MethodInfo ValuesHelper(string name) => typeof(CompiledValues).GetMethod(name)!;

    // The code with the positions of <chain> added, innermost first, to an error leaving it.
    private static LE WithPositions(LE code, Expression[] chain)
    {
        if (chain.Length == 0)
        {
            return code;
        }
        ParameterExpression error = LE.Variable(typeof(Exception), "error");
        return LE.TryCatch(code, LE.Catch(error, LE.Block(code.Type, LE.Call(Positions, error, LE.Constant(chain)), LE.Rethrow(code.Type))));
    }

    // A private part of a tree node, read once when the node is compiled.
    private static T PartOf<T>(Expression node, string field) => (T)node.GetType().GetField(field, Internal)!.GetValue(node)!;

    /// <summary>
    /// True for the nodes the value form computes itself rather than through their tree node; a statement or
    /// condition made only of other nodes keeps its tree node as a whole.
    /// </summary>
    private static bool ComputesValue(Expression node) => node switch
    {
        PropertyReference or MethodCallExpression or AsExpression or CastExpression => true,
        ScriptFunctionReference or TernaryExpression => true,
        AllocationExpression allocation => !allocation.GetEvalType()!.IsArray || IsNewArray(allocation),
        IndexerExpression indexer => !PartOf<bool>(indexer, "_isArray") || ElementType(indexer) != null,
        UnaryExpression unary => unary.TryGetKernel(out _, out _),
        QuilScriptBinaryExpression => true,
        _ => IsSingleResult(node),
    };

    /// <summary>
    /// An assignment the typed stores do not take: a value of any kind into a script variable, a host
    /// property or field (static ones included), a host indexer or an element of an array held by a script
    /// variable, stored as the assignment node stores it.
    /// </summary>
    private LE? ValueStore(Affectation store)
    {
        if (store is ReturnExpression || store.AssignedValue is not Expression value)
        {
            return null;
        }
        Expression target = store.Target;
        if (IsVariableElement(target, out VariableDefinition array, out Expression[] indices, out Type element))
        {
            return ValueElementStore(store, value, array, indices, element);
        }
        bool hostTarget = target is PropertyReference || (target is IndexerExpression indexer && !PartOf<bool>(indexer, "_isArray"));
        if (!hostTarget && (target is not ScriptVariableReference || !(ComputesValue(value) || value is ScriptVariableReference or TerminalExpression or NullExpression)))
        {
            return null;
        }
        var part = new TypedPart(this);
        LE code = part.Store(store, value);
        return part.WithFallback(code, () => Interpreted(LE.Call(EvalNode, Node(store))));
    }

    /// <summary>A host call or "new" as a statement, its value dropped.</summary>
    private LE? ValueStatement(Expression node)
    {
        if (!ComputesValue(node))
        {
            return null;
        }
        var part = new TypedPart(this);
        part.Value(node, []);
        return part.WithFallback(LE.Empty(), () => Interpreted(LE.Call(EvalNode, Node(node))));
    }

    /// <summary>A condition the typed comparisons do not take: its value, converted as the interpreter converts it.</summary>
    private LE? ValueCondition(Expression node)
    {
        if (!ComputesValue(node) && node is not (ScriptVariableReference or TerminalExpression))
        {
            return null;
        }
        var part = new TypedPart(this);
        ParameterExpression value = part.Value(node, []);
        // A boolean, the usual value of a condition, is read inline; any other kind is converted as the interpreter converts it.
        LE condition = LE.Condition(LE.Equal(LE.Field(value, KindField), LE.Constant((long)ValueKind.Boolean)),
            LE.NotEqual(LE.Field(value, BitsField), LE.Constant(0L)), LE.Call(ConditionValue, value));
        return part.WithFallback(condition, () => Interpreted(LE.Call(ConditionNode, Node(node))));
    }

    private sealed partial class TypedPart
    {
        // A local of the part given a value in the tree's order.
        private ParameterExpression Local(Type type, string name, LE value)
        {
            ParameterExpression local = LE.Variable(type, name);
            _locals.Add(local);
            _reads.Add(LE.Assign(local, value));
            return local;
        }

        // A step whose errors leave with the positions of <chain>, as the nodes there add them.
        private void Guarded(LE step, Expression[] chain) => _reads.Add(WithPositions(LE.Block(typeof(void), step), chain));

        // Host code runs here: nothing later goes back to the tree, loops count in chunks, and a call of the
        // function inside it is seen.
        private void HostStep(LE step, Expression[] chain)
        {
            Guarded(step, chain);
            _hostCode = true;
            compiler.RunsHostCode();
            _reads.Add(compiler.AfterHostCode());
        }

        // A typed computation tried on the part; what it added is taken back when it does not compile.
        private LE? Attempt(Func<LE?> typed)
        {
            int reads = _reads.Count;
            int locals = _locals.Count;
            bool hostCode = _hostCode;
            bool fallsBack = _fallsBack;
            LE? result = typed();
            if (result == null)
            {
                _reads.RemoveRange(reads, _reads.Count - reads);
                _locals.RemoveRange(locals, _locals.Count - locals);
                _hostCode = hostCode;
                _fallsBack = fallsBack;
            }
            return result;
        }

        /// <summary>The node's value, computed in the tree's order into a local.</summary>
        public ParameterExpression Value(Expression node, Expression[] around)
        {
            DeepStack.EnsureCompileStack(node.Line);
            if (node is not (ScriptVariableReference or TerminalExpression or NullExpression) && TypedValue(node, around) is ParameterExpression typed)
            {
                return typed;
            }
            switch (node)
            {
                case TerminalExpression constant:
                    return Local(typeof(ScriptValue), "constant", LE.Constant(constant.Value, typeof(ScriptValue)));
                case NullExpression:
                    return Local(typeof(ScriptValue), "null", LE.Default(typeof(ScriptValue)));
                case ScriptVariableReference reference:
                    return VariableValue(reference.Variable);
                case PropertyReference property:
                    return PropertyValue(property, around);
                case MethodCallExpression call:
                    return CallValue(call, around);
                case AllocationExpression allocation when !allocation.GetEvalType()!.IsArray:
                    return NewValue(allocation, around);
                case IndexerExpression indexer when !PartOf<bool>(indexer, "_isArray"):
                    return IndexValue(indexer, around);
                case QuilScriptBinaryExpression binary:
                    return BinaryValue(binary, around);
                case UnaryExpression unary when unary.TryGetKernel(out OperatorKernel kernel, out Expression operand):
                    ParameterExpression a = Value(operand, [unary, .. around]);
                    return Computed(LE.Call(UnaryValue, LE.Constant(kernel.Code), LE.Constant(kernel.Kind), a), [unary, .. around]);
                case CastExpression cast:
                    ParameterExpression castOperand = Value(cast.Operand, [cast, .. around]);
                    return RunsHostCodeFor(cast.CastType, Computed(LE.Call(CastValue, castOperand, LE.Constant(cast.CastType)), [cast, .. around]));
                case AsExpression asCast:
                    ParameterExpression asOperand = Value(PartOf<Expression>(asCast, "_expression"), [asCast, .. around]);
                    return RunsHostCodeFor(asCast.GetEvalType()!, Computed(LE.Call(AsValue, asOperand, LE.Constant(asCast.GetEvalType()!)), [asCast, .. around]));
                case ScriptFunctionReference scriptCall:
                    // The call writes the variables back before it runs and reads them after: its reads after it are of the slots.
                    _afterCalls |= !_hostCode;
                    return Computed(compiler.CallValue(scriptCall, []), around);
                case IndexerExpression element when ElementType(element) is Type elementType:
                    // Read in the part while nothing in it has run host code, else as a whole by the element's own path.
                    return Attempt(() => Element(element, elementType, around)) is LE read ? Local(typeof(ScriptValue), "element", Wrap(read))
                        : compiler.ElementValue(element) is LE whole ? Computed(whole, around)
                        : TreeValue(node, around);
                case AllocationExpression array when compiler.NewArray(array) is LE made:
                    return Computed(made, around);
                case TernaryExpression choice:
                    return Computed(compiler.ChoiceValue(choice), around);
                default:
                    return TreeValue(node, around);
            }
        }

        // A value evaluated by its tree node, which adds its own position; the nodes around add theirs.
        private ParameterExpression TreeValue(Expression node, Expression[] around)
        {
            ParameterExpression value = LE.Variable(typeof(ScriptValue), "tree");
            _locals.Add(value);
            HostStep(LE.Assign(value, compiler.Interpreted(LE.Call(Node(node), EvalMethod))), around);
            return value;
        }

        // A computation of the nodes' own steps on computed values; it may run host code (conversions,
        // comparisons and equality of host objects), so nothing after it goes back to the tree.
        private ParameterExpression Computed(LE step, Expression[] chain)
        {
            ParameterExpression value = LE.Variable(typeof(ScriptValue), "value");
            _locals.Add(value);
            Guarded(LE.Assign(value, step), chain);
            _hostCode = true;
            return value;
        }

        // A conversion to a type other than a number, a boolean or a text may run the type's own conversion
        // operators, and a comparison of host objects their comparison and equality: host code, which may
        // run script code that counts the run's budget.
        private ParameterExpression RunsHostCodeFor(Type type, ParameterExpression value)
        {
            if (!type.IsPrimitive && type != typeof(string))
            {
                compiler.RunsHostCode();
                _reads.Add(compiler.AfterHostCode());
            }
            return value;
        }

        // An int, long, double or float computation the typed parts take, as the value of its kind.
        private ParameterExpression? TypedValue(Expression node, Expression[] around)
        {
            LE? typed = IsResult(node, OperandKind.Int32, ValueKind.Int32, typeof(int)) ? Attempt(() => Int(node, around)) : null;
            if (typed != null)
            {
                return Local(typeof(ScriptValue), "int", LE.Call(FromInt32, typed));
            }
            typed = IsResult(node, OperandKind.Int64, ValueKind.Int64, null) ? Attempt(() => Long(node, around)) : null;
            if (typed != null)
            {
                return Local(typeof(ScriptValue), "long", LE.Call(FromInt64, typed));
            }
            typed = IsDoubleResult(node) ? Attempt(() => Double(node, around)) : null;
            if (typed != null)
            {
                return Local(typeof(ScriptValue), "double", LE.Call(FromDouble, typed));
            }
            typed = IsSingleResult(node) ? Attempt(() => Single(node, around)) : null;
            return typed == null ? null : Local(typeof(ScriptValue), "float", LE.Call(FromSingleMethod, typed));
        }

        private ParameterExpression VariableValue(VariableDefinition slot)
        {
            Promoted? promoted = compiler.Promote(slot);
            LE value = promoted != null
                ? LE.Call(FromPartsMethod, promoted.Kind, promoted.BitsValue, LE.Constant(null))
                : LE.Field(compiler.Const(slot, typeof(VariableDefinition)), SlotField);
            return Local(typeof(ScriptValue), slot.identifier, value);
        }

        private ParameterExpression BinaryValue(QuilScriptBinaryExpression binary, Expression[] around)
        {
            Expression[] chain = [binary, .. around];
            if (binary.TryGetShortcut(out bool isAnd, out Expression first, out Expression second))
            {
                // The second operand is computed only when the first does not decide, as the node does.
                ParameterExpression result = LE.Variable(typeof(bool), "shortcut");
                _locals.Add(result);
                ParameterExpression left = Value(first, chain);
                Guarded(LE.Assign(result, LE.Call(ConditionValue, left)), chain);
                _hostCode = true;
                int start = _reads.Count;
                ParameterExpression right = Value(second, chain);
                Guarded(LE.Assign(result, LE.Call(ConditionValue, right)), chain);
                LE[] inner = [.. _reads.Skip(start)];
                _reads.RemoveRange(start, inner.Length);
                _reads.Add(LE.IfThen(isAnd ? result : LE.Not(result), LE.Block(typeof(void), inner)));
                return Local(typeof(ScriptValue), "boolean", LE.Call(typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromBoolean))!, result));
            }
            OperatorKernel kernel = PartOf<OperatorKernel>(binary, "_kernel");
            bool hasKernel = PartOf<bool>(binary, "_hasKernel");
            ParameterExpression a = Value(binary.LeftOperand, chain);
            ParameterExpression b = Value(binary.RightOperand, chain);
            if (hasKernel)
            {
                ParameterExpression computed = Computed(LE.Call(BinaryValues, LE.Constant(kernel.Code), LE.Constant(kernel.Kind), a, b), chain);
                return kernel.Kind is OperandKind.Comparable or OperandKind.Enum or OperandKind.Object ? RunsHostCodeFor(typeof(object), computed) : computed;
            }
            ParameterExpression hostResult = Computed(LE.Call(HostOperatorValue, LE.Constant(PartOf<MethodInfo>(binary, "_operator")), a, b), chain);
            compiler.RunsHostCode();
            _reads.Add(compiler.AfterHostCode());
            return hostResult;
        }
    }
}
