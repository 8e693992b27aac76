using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// Arrays held by script variables: "new T[n]" of one dimension, and elements of arrays of any rank, read
/// and stored. The array is taken when the variable holds an array of exactly its static type (the store
/// lets in arrays of other ranks) and every index is in its range; otherwise the part steps back to its
/// tree node, which raises the interpreter's error, or, past host code, the tree's own array operation
/// raises it with the node's positions.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly FieldInfo IndexedTarget = typeof(IndexerExpression).GetField("_varReference", Internal)!;
    private static readonly FieldInfo IndexerIndices = typeof(IndexerExpression).GetField("_indices", Internal)!;
    private static readonly FieldInfo StepTarget = typeof(IncDecExpression).GetField("_var", Internal)!;
    private static readonly FieldInfo AllocatedType = typeof(AllocationExpression).GetField("_type", Internal)!;
    private static readonly FieldInfo AllocationLengths = typeof(AllocationExpression).GetField("_params", Internal)!;
    private static readonly MethodInfo ElementFailed = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.ElementFailed))!;
    private static readonly MethodInfo StoreSlowly = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.StoreElement))!;
    private static readonly MethodInfo AffectElement = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.Affect))!;
    private static readonly MethodInfo NewArrayOf = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.NewArray))!;
    private static readonly MethodInfo TypeOfObject = typeof(object).GetMethod(nameof(GetType))!;
    private static readonly MethodInfo ArrayLengthOf = typeof(Array).GetMethod(nameof(Array.GetLength))!;

    /// <summary>An element of an array held by a script variable, indexed by ints or longs: the variable, the indices and the element type.</summary>
    internal static bool IsVariableElement(Expression node, out VariableDefinition array, out Expression[] indices, out Type element)
    {
        array = null!;
        indices = null!;
        element = null!;
        if (node is not IndexerExpression indexer || IndexedTarget.GetValue(indexer) is not ScriptVariableReference { Variable: VariableDefinition holder }
            || !holder.varType.IsArray || IndexerIndices.GetValue(indexer) is not Expression[] taken
            || taken.Length != holder.varType.GetArrayRank() || (taken.Length == 1 && !holder.varType.IsSZArray)
            || !Array.TrueForAll(taken, index => index.GetEvalType() is Type type && (type == typeof(int) || type == typeof(long))))
        {
            return false;
        }
        array = holder;
        indices = taken;
        element = holder.varType.GetElementType()!;
        return true;
    }

    // The type of the element a node reads, for the typed parts' choice of a node's kind; null for another node.
    private static Type? ElementType(Expression node) => IsVariableElement(node, out _, out _, out Type element) ? element : null;

    /// <summary>
    /// "a[i] = value" for an int, long or double element: the value first, then the array and the index,
    /// as the tree's store takes them; the element then takes the value as the array's own store converts it.
    /// </summary>
    private LE? ElementStore(Affectation store)
    {
        if (store is ReturnExpression || store.AssignedValue is not Expression value
            || !IsVariableElement(store.Target, out VariableDefinition holder, out Expression[] indices, out Type element)
            || (element != typeof(int) && element != typeof(long) && element != typeof(double) && element != typeof(float)))
        {
            return null;
        }
        var typed = new TypedPart(this);
        Type? valueType = value.GetEvalType();
        bool integer = valueType == typeof(int) || valueType == typeof(long);
        LE? computed = element == typeof(int)
            ? IsResult(value, OperandKind.Int32, ValueKind.Int32, typeof(int)) ? typed.Int(value, [store]) : null
            : element == typeof(long)
                ? integer ? typed.Long(value, [store]) : null
                : element == typeof(float)
                    ? integer || IsSingleResult(value) ? typed.Single(value, [store]) : null
                    : integer || valueType == typeof(double) ? typed.Double(value, [store]) : null;
        LE? code = computed == null ? null : typed.StoreElement(store, holder, indices, element, computed);
        return code == null ? null : typed.WithFallback(code, () => Interpreted(LE.Call(EvalNode, Node(store))));
    }

    /// <summary>
    /// "a[i]++" or "a[i]--" of an int, long, float or double element as a statement: the element read, then
    /// the array and the index taken again and the element stored one more or less, in its own type (an
    /// int wraps), as the tree's step takes them.
    /// </summary>
    private LE? ElementStep(IncDecExpression step)
    {
        if (StepTarget.GetValue(step) is not IndexerExpression target
            || !IsVariableElement(target, out VariableDefinition holder, out Expression[] indices, out Type element))
        {
            return null;
        }
        var typed = new TypedPart(this);
        LE? old = element == typeof(int) ? typed.Int(target, [step])
            : element == typeof(long) ? typed.Long(target, [step])
            : element == typeof(float) ? typed.Single(target, [step])
            : element == typeof(double) ? typed.Double(target, [step])
            : null;
        LE? code = old == null ? null : typed.StoreElement(step, holder, indices, element, LE.Add(old, LE.Constant(Convert.ChangeType(step.StepSize, element,
            System.Globalization.CultureInfo.InvariantCulture), element)));
        return code == null ? null : typed.WithFallback(code, () => Interpreted(LE.Call(EvalNode, Node(step))));
    }

    /// <summary>
    /// "a[i] = value" of any element type, or of a value no typed part computes: the value computed as a
    /// value, then the array and the index taken as the tree's store takes them; where they are not taken,
    /// the tree's store of the computed value.
    /// </summary>
    private LE? ValueElementStore(Affectation store, Expression value, VariableDefinition holder, Expression[] indices, Type element)
    {
        ParameterExpression computed = LE.Variable(typeof(ScriptValue), "value");
        LE compute = LE.Assign(computed, WithPositions(GeneralValue(value), [store]));
        var typed = new TypedPart(this);
        LE? code = typed.StoreValueElement(store, holder, indices, element, computed);
        LE tree() => Interpreted(LE.Call(AffectElement, LE.Constant(store.Target, typeof(Expression)), computed, Node(store)));
        return LE.Block(typeof(void), [computed], compute, code == null ? tree() : typed.WithFallback(code, tree));
    }

    // An element of any type as a value, as the tree's indexer reads it.
    private LE? ElementValue(IndexerExpression node)
    {
        if (!IsVariableElement(node, out _, out _, out Type element))
        {
            return null;
        }
        var typed = new TypedPart(this);
        LE? read = typed.Element(node, element, []);
        return read == null ? null : typed.WithFallback(Wrap(read), () => Interpreted(LE.Call(Node(node), EvalMethod)));
    }

    // "new T[n]" of one dimension whose length is an int or a long.
    private static bool IsNewArray(AllocationExpression allocation) => ((Type)AllocatedType.GetValue(allocation)!).IsSZArray
        && (Expression[])AllocationLengths.GetValue(allocation)! is [Expression length]
        && length.GetEvalType() is Type lengthType && (lengthType == typeof(int) || lengthType == typeof(long));

    // "new T[n]" of one dimension whose length is an int or a long, as a value.
    private LE? NewArray(AllocationExpression allocation)
    {
        if (!IsNewArray(allocation))
        {
            return null;
        }
        var type = (Type)AllocatedType.GetValue(allocation)!;
        var lengths = (Expression[])AllocationLengths.GetValue(allocation)!;
        var typed = new TypedPart(this);
        LE? length = typed.Long(lengths[0], [allocation]);
        if (length == null)
        {
            return null;
        }
        LE made = LE.Call(FromObjectMethod, LE.Call(NewArrayOf.MakeGenericMethod(type.GetElementType()!), length, LE.Constant(allocation, typeof(Expression))));
        return typed.WithFallback(made, () => Interpreted(LE.Call(Node(allocation), EvalMethod)));
    }

    private sealed partial class TypedPart
    {
        /// <summary>An int, long or double element read into a local, widened to <paramref name="type"/>; null for another node.</summary>
        public LE? Element(Expression node, Type type, Expression[] around)
        {
            if (_hostCode || !IsVariableElement(node, out VariableDefinition holder, out Expression[] indices, out Type element)
                || (element != type && !(element == typeof(int) && type == typeof(long))))
            {
                return null;
            }
            Expression[] inside = [node, .. around];
            ParameterExpression array = TakeArray(holder);
            List<ParameterExpression>? positions = IndexesOf(indices, inside);
            if (positions == null)
            {
                return null;
            }
            _reads.Add(LE.IfThen(LE.Not(InRange(array, positions)), _hostCode
                ? LE.Throw(LE.Call(ElementFailed, array, Indices(positions), LE.Constant(node, typeof(Expression)), LE.Constant(around)))
                : LE.Goto(_fallback)));
            ParameterExpression value = LE.Variable(element, "element");
            _locals.Add(value);
            _reads.Add(LE.Assign(value, At(array, positions)));
            return element == type ? value : LE.Convert(value, type);
        }

        /// <summary>The store of a computed element, after its value: the array and the index, then the element.</summary>
        public LE? StoreElement(Expression store, VariableDefinition holder, Expression[] indices, Type element, LE computed)
        {
            ParameterExpression value = LE.Variable(computed.Type, "value");
            _locals.Add(value);
            _reads.Add(LE.Assign(value, computed));
            ParameterExpression target = LE.Variable(typeof(object), "target");
            _locals.Add(target);
            _reads.Add(LE.Assign(target, LE.Field(LE.Field(compiler.Const(holder, typeof(VariableDefinition)), SlotField), RefField)));
            List<ParameterExpression>? positions = IndexesOf(indices, [store]);
            if (positions == null)
            {
                return null;
            }
            // Past host code the tree's own store is made, which raises its error (or stores, for an array it takes).
            LE slowly = LE.Call(StoreSlowly, target, Indices(positions), LE.Convert(value, typeof(object)), LE.Constant(store, typeof(Expression)));
            ParameterExpression array = LE.Variable(holder.varType, "array");
            _locals.Add(array);
            LE exact = LE.AndAlso(LE.NotEqual(target, LE.Constant(null)), LE.Equal(LE.Call(target, TypeOfObject), LE.Constant(holder.varType)));
            LE inRange = InRange(array, positions);
            LE put = LE.Block(typeof(void), LE.Assign(At(array, positions), value.Type == element ? value : LE.Convert(value, element)));
            if (!_hostCode)
            {
                _fallsBack = true;
                _reads.Add(LE.IfThen(LE.Not(exact), LE.Goto(_fallback)));
                _reads.Add(LE.Assign(array, LE.Convert(target, holder.varType)));
                _reads.Add(LE.IfThen(LE.Not(inRange), LE.Goto(_fallback)));
                return put;
            }
            return LE.IfThenElse(exact,
                LE.Block(typeof(void), LE.Assign(array, LE.Convert(target, holder.varType)), LE.IfThenElse(inRange, put, slowly)),
                slowly);
        }

        /// <summary>The store of a value computed as a value into an element: the array and the index, then the element.</summary>
        public LE? StoreValueElement(Expression store, VariableDefinition holder, Expression[] indices, Type element, ParameterExpression value)
        {
            ParameterExpression array = TakeArray(holder);
            List<ParameterExpression>? positions = IndexesOf(indices, [store]);
            if (positions == null)
            {
                return null;
            }
            ParameterExpression target = LE.Variable(typeof(object), "element");
            _locals.Add(target);
            LE inRange = InRange(array, positions);
            LE slowly = LE.Call(StoreSlowly, array, Indices(positions), target, LE.Constant(store, typeof(Expression)));
            _reads.Add(LE.Assign(target, LE.Call(value, ToObjectMethod)));
            _reads.Add(LE.IfThen(LE.Not(inRange), _hostCode ? slowly : LE.Goto(_fallback)));
            // An object the array's own store takes as it is goes in directly; any other one takes the
            // array's store, which converts it or raises its error.
            LE taken = element.IsValueType
                ? LE.AndAlso(LE.NotEqual(target, LE.Constant(null)), LE.Equal(LE.Call(target, TypeOfObject), LE.Constant(element)))
                : LE.OrElse(LE.Equal(target, LE.Constant(null)), LE.TypeIs(target, element));
            return LE.IfThenElse(LE.AndAlso(inRange, taken),
                LE.Assign(At(array, positions), LE.Convert(target, element)),
                slowly);
        }

        // The array a variable holds when it is exactly of the variable's type; another value steps back to the tree.
        private ParameterExpression TakeArray(VariableDefinition holder)
        {
            ParameterExpression target = LE.Variable(typeof(object), "target");
            ParameterExpression array = LE.Variable(holder.varType, "array");
            _locals.Add(target);
            _locals.Add(array);
            _reads.Add(LE.Assign(target, LE.Field(LE.Field(compiler.Const(holder, typeof(VariableDefinition)), SlotField), RefField)));
            _reads.Add(LE.IfThen(LE.OrElse(LE.Equal(target, LE.Constant(null)), LE.NotEqual(LE.Call(target, TypeOfObject), LE.Constant(holder.varType))),
                LE.Goto(_fallback)));
            _fallsBack = true;
            _reads.Add(LE.Assign(array, LE.Convert(target, holder.varType)));
            return array;
        }

        // The indices as the tree's indexer takes them, in order: int or long values, as longs, computed into locals.
        private List<ParameterExpression>? IndexesOf(Expression[] indices, Expression[] around)
        {
            var positions = new List<ParameterExpression>();
            foreach (Expression index in indices)
            {
                LE? computed = Long(index, around);
                if (computed == null)
                {
                    return null;
                }
                ParameterExpression position = LE.Variable(typeof(long), "index");
                _locals.Add(position);
                _reads.Add(LE.Assign(position, computed));
                positions.Add(position);
            }
            return positions;
        }

        // True when every index is inside its dimension.
        private static LE InRange(ParameterExpression array, List<ParameterExpression> positions)
        {
            LE? inside = null;
            for (int dimension = 0; dimension < positions.Count; dimension++)
            {
                LE length = positions.Count == 1 ? LE.ArrayLength(array) : LE.Call(array, ArrayLengthOf, LE.Constant(dimension));
                LE test = LE.LessThan(LE.Convert(positions[dimension], typeof(ulong)), LE.Convert(length, typeof(ulong)));
                inside = inside == null ? test : LE.AndAlso(inside, test);
            }
            return inside!;
        }

        // The element at the indices, which are in range.
        private static LE At(ParameterExpression array, List<ParameterExpression> positions) =>
            LE.ArrayAccess(array, positions.Select(position => LE.Convert(position, typeof(int))));

        // The indices as the tree's array operations take them, for its error.
        private static LE Indices(List<ParameterExpression> positions) => LE.NewArrayInit(typeof(long), positions);
    }
}
