using System.Reflection;
using LabelTarget = System.Linq.Expressions.LabelTarget;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// Loops compiled twice: a promoted variable changes kind only where the compiled code writes it (with a
/// kind fixed at compile time) or where a tree node runs (its slot is read back after it). So a loop that
/// runs no tree node, and whose writes keep every variable in the kinds its reads take, checks the kinds
/// once at its entry and then reads its variables with no check. When the entry check fails, the loop runs
/// as compiled with its checks.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    // How many loops deep, counted from the function's outermost one, a checked loop still gets a version
    // without checks: each version is a copy of the loop, so deeper nests would grow the code quadratically.
    private const int VersionedDepth = 2;

    // The tree nodes the code built so far runs (each reads the promoted variables back).
    private int _treeNodes;

    // While a loop's checked version is built: the kinds each promoted variable is written with there and
    // the kinds every read of it there takes.
    private Dictionary<Promoted, int>? _written;
    private Dictionary<Promoted, int>? _taken;

    // While a loop's unchecked version is built: the kinds each of its promoted variables holds.
    private Dictionary<Promoted, int>? _assumed;

    private int _checkedVersions;

    // While a loop's checked version is built: the kept objects whose fields it reads, each checked for
    // null at each read. While its unchecked version is built: those the loop's entry checked not to be
    // null, read with no check. Only loops that run no host code (counted in _hostCodeSites) take them:
    // host code may run the function again, which stores its own objects into the function's slots.
    private HashSet<ParameterExpression>? _fieldReceivers;
    private HashSet<ParameterExpression>? _assumedReceivers;
    private int _hostCodeSites;

    // The kept objects compiled stores of their variables gave new values, in the order built.
    private readonly List<ParameterExpression> _receiverStores = [];

    /// <summary>Kinds as bits of a mask.</summary>
    private static class KindMask
    {
        public const int Int32 = 1 << (int)ValueKind.Int32;
        public const int Int64 = 1 << (int)ValueKind.Int64;
        public const int Double = 1 << (int)ValueKind.Double;
        public const int Integer = Int32 | Int64;
    }

    // A read of a promoted variable taking the kinds of <accepted>; true when the loop's entry checked them.
    private bool Reads(Promoted variable, int accepted)
    {
        if (_taken != null)
        {
            _taken[variable] = _taken.GetValueOrDefault(variable, -1) & accepted;
        }
        return _assumed != null && _assumed.TryGetValue(variable, out int held) && (held & ~accepted) == 0;
    }

    // A compiled write of a value of <kind> into a promoted variable's locals.
    private void Writes(Promoted variable, ValueKind kind)
    {
        if (_written != null)
        {
            _written[variable] = _written.GetValueOrDefault(variable) | (1 << (int)kind);
        }
    }

    private LE Versioned(Func<LE> loopCode)
    {
        if (_collecting || _promoted.Count == 0 || _assumed != null || _checkedVersions >= VersionedDepth)
        {
            return loopCode();
        }
        Dictionary<Promoted, int>? outerWritten = _written;
        Dictionary<Promoted, int>? outerTaken = _taken;
        HashSet<ParameterExpression>? outerReceivers = _fieldReceivers;
        _written = [];
        _taken = [];
        _fieldReceivers = [];
        _checkedVersions++;
        LE checkedLoop;
        Dictionary<Promoted, int> written = _written;
        Dictionary<Promoted, int> taken = _taken;
        HashSet<ParameterExpression> receivers = _fieldReceivers;
        int hostCodeSites = _hostCodeSites;
        int receiverStores = _receiverStores.Count;
        try
        {
            checkedLoop = loopCode();
        }
        finally
        {
            _checkedVersions--;
            _written = outerWritten;
            _taken = outerTaken;
            _fieldReceivers = outerReceivers;
        }
        outerReceivers?.UnionWith(receivers);
        if (_hostCodeSites != hostCodeSites)
        {
            receivers.Clear();
        }
        receivers.ExceptWith(_receiverStores.Skip(receiverStores));
        foreach ((Promoted variable, int kinds) in written)
        {
            _written?[variable] = _written.GetValueOrDefault(variable) | kinds;
        }
        foreach ((Promoted variable, int kinds) in taken)
        {
            _taken?[variable] = _taken.GetValueOrDefault(variable, -1) & kinds;
        }

        // Every variable the loop reads is checked at its entry for the kinds its reads take, which its
        // writes must keep.
        var assumed = new Dictionary<Promoted, int>();
        foreach ((Promoted variable, int kinds) in taken)
        {
            if (kinds == 0 || (written.GetValueOrDefault(variable) & ~kinds) != 0)
            {
                return checkedLoop;
            }
            assumed[variable] = kinds;
        }
        if (assumed.Count == 0 && receivers.Count == 0)
        {
            return checkedLoop;
        }
        int treeNodes = _treeNodes;
        _assumed = assumed;
        _assumedReceivers = receivers;
        LE uncheckedLoop;
        try
        {
            uncheckedLoop = loopCode();
        }
        finally
        {
            _assumed = null;
            _assumedReceivers = null;
        }
        if (_treeNodes != treeNodes)
        {
            _treeNodes = treeNodes;
            return checkedLoop;
        }
        LE? entry = null;
        foreach ((Promoted variable, int kinds) in assumed)
        {
            LE test = HoldsKinds(variable, kinds);
            entry = entry == null ? test : LE.AndAlso(entry, test);
        }
        foreach (ParameterExpression receiver in receivers)
        {
            LE test = LE.NotEqual(receiver, LE.Constant(null, receiver.Type));
            entry = entry == null ? test : LE.AndAlso(entry, test);
        }
        return LE.IfThenElse(entry!, uncheckedLoop, checkedLoop);
    }

    private static LE HoldsKinds(Promoted variable, int kinds)
    {
        LE? test = null;
        for (int kind = 0; kind < 32; kind++)
        {
            if ((kinds & (1 << kind)) != 0)
            {
                LE equal = LE.Equal(variable.Kind, LE.Constant((long)kind));
                test = test == null ? equal : LE.OrElse(test, equal);
            }
        }
        return test!;
    }

    // A promoted variable's slot where it is written and read back (around tree nodes, at the body's ends):
    // read from the code's constants there, as its class is sealed the read costs no checked cast, and no
    // register holds it through the loops between.
    private static LE SlowPathSlot(VariableDefinition slot) => LE.Constant(slot, typeof(VariableDefinition));

    // A return: its value, computed by a typed part or as a value (by its tree node where nothing else
    // computes it), stored into the function's result, then the body is left (which writes the promoted
    // variables back); a loop counting its steps in a local writes it back first.
    private LE? Return(ReturnExpression result, System.Linq.Expressions.LabelTarget leave)
    {
        LE? store = result.AssignedValue == null ? LE.Empty() : StoreOf(result) ?? ReturnedValue(result);
        if (store == null)
        {
            return null;
        }
        LE done = LE.Return(leave, LE.Constant(FlowControl.Return));
        return _budget == null ? LE.Block(store, done) : LE.Block(store, _chunked ? AroundCall(GiveBackChunk()) : StoreLeft(), done);
    }
}

/// <summary>
/// foreach loops. The collection is computed once, as the tree computes it; an array of exactly its static
/// type is read element by element (a list by its own enumerator), any other enumerable through the
/// enumerator members the compiler found, called as the tree calls them. Each iteration stores the element
/// with the variable's guarded store, then takes its step of the budget, then runs the body.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly FieldInfo ForeachVariable = typeof(ForeachStatement).GetField("_variable", Internal)!;
    private static readonly FieldInfo ForeachCollection = typeof(ForeachStatement).GetField("_expCollection", Internal)!;
    private static readonly FieldInfo ForeachGetEnumerator = typeof(ForeachStatement).GetField("_GetEnumerator", Internal)!;
    private static readonly FieldInfo ForeachMoveNext = typeof(ForeachStatement).GetField("_moveNextMethod", Internal)!;
    private static readonly FieldInfo ForeachCurrent = typeof(ForeachStatement).GetField("_currentProperty", Internal)!;
    private static readonly MethodInfo ArrayLoop = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.RunArray))!;
    private static readonly MethodInfo EnumeratorOf = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.Enumerator))!;
    private static readonly MethodInfo NextOf = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.MoveNext), [typeof(MethodInfo), typeof(object)])!;
    private static readonly MethodInfo CurrentOf = typeof(CompiledFlow).GetMethod(nameof(CompiledFlow.Current))!;
    private static readonly MethodInfo ListNext = typeof(CompiledFlow).GetMethods().Single(method => method.Name == nameof(CompiledFlow.MoveNext) && method.IsGenericMethodDefinition);

    private LE Foreach(ForeachStatement loopNode, LabelTarget leave)
    {
        var variable = (VariableDefinition)ForeachVariable.GetValue(loopNode)!;
        var collectionNode = (Expression)ForeachCollection.GetValue(loopNode)!;
        Type type = collectionNode.GetEvalType()!;
        var steps = new List<LE>();
        if (loopNode.Depth >= DeepStack.GuardedDepth)
        {
            steps.Add(LE.Call(EnsureNodeStack, Node(loopNode)));
        }
        // A null collection is the loop's error, raised with the variables and the steps written back.
        ParameterExpression collection = LE.Variable(typeof(object), "collection");
        steps.Add(LE.Assign(collection, LE.Call(GeneralValue(collectionNode), ToObjectMethod)));
        steps.Add(LE.IfThen(LE.Equal(collection, LE.Constant(null)), LE.Block(Spill(), LE.Throw(LE.New(typeof(NullReferenceException))))));
        if (type.IsArray)
        {
            steps.Add(ArrayForeach(loopNode, variable, collection, type, leave));
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            steps.Add(ListForeach(loopNode, variable, collection, type, leave));
        }
        else
        {
            steps.Add(EnumeratorForeach(loopNode, variable, collection, leave));
        }
        return LE.Block(typeof(void), [collection], steps);
    }

    // An array of the static type's elements, read by index; another one (of another rank, or a value
    // array of another element type the store let in) runs the tree's loop over it.
    private LE ArrayForeach(ForeachStatement loopNode, VariableDefinition variable, ParameterExpression collection, Type type, LabelTarget leave)
    {
        ParameterExpression flow = LE.Variable(typeof(FlowControl), "flow");
        LE other = LE.Block([flow],
            LE.Assign(flow, Interpreted(LE.Call(ArrayLoop, LE.Constant(loopNode), Const(variable, typeof(VariableDefinition)),
                LE.Constant(loopNode.Body, typeof(Expression)), LE.Convert(collection, typeof(Array))))),
            LE.IfThen(LE.NotEqual(flow, LE.Constant(FlowControl.Run)), Leave(leave, flow)));
        if (!type.IsSZArray)
        {
            return other;
        }
        Type element = type.GetElementType()!;
        ParameterExpression array = LE.Variable(type, "array");
        ParameterExpression index = LE.Variable(typeof(int), "index");
        ParameterExpression length = LE.Variable(typeof(int), "length");
        LE taken = element.IsValueType
            ? LE.Equal(LE.Call(collection, TypeOfObject), LE.Constant(type))
            : LE.TypeIs(collection, type);
        LE loop = Counting(loopNode, () =>
        {
            var labels = new Loop(LE.Label("break"), LE.Label("continue"));
            return LE.Loop(LE.Block(
                LE.IfThen(LE.GreaterThanOrEqual(index, length), LE.Break(labels.Break)),
                StoreElement(variable, LE.ArrayIndex(array, index), element),
                Counted(loopNode),
                Statement(loopNode.Body, labels, leave),
                LE.Label(labels.Continue),
                LE.PreIncrementAssign(index)), labels.Break);
        });
        return LE.Block(typeof(void), [array, index, length],
            LE.IfThenElse(taken,
                LE.Block(typeof(void),
                    LE.Assign(array, LE.Convert(collection, type)),
                    LE.Assign(length, LE.ArrayLength(array)),
                    LE.Assign(index, LE.Constant(0)),
                    loop),
                other));
    }

    // A list, by its own enumerator; a change of the list while it runs is the error the tree's reflective
    // call raises.
    private LE ListForeach(ForeachStatement loopNode, VariableDefinition variable, ParameterExpression collection, Type type, LabelTarget leave)
    {
        Type element = type.GetGenericArguments()[0];
        Type enumeratorType = type.GetMethod(nameof(List<int>.GetEnumerator))!.ReturnType;
        ParameterExpression enumerator = LE.Variable(enumeratorType, "enumerator");
        LE loop = Counting(loopNode, () =>
        {
            var labels = new Loop(LE.Label("break"), LE.Label("continue"));
            return LE.Loop(LE.Block(
                LE.IfThen(LE.Not(LE.Call(ListNext.MakeGenericMethod(element), enumerator)), LE.Break(labels.Break)),
                StoreElement(variable, LE.Property(enumerator, nameof(List<int>.Enumerator.Current)), element),
                Counted(loopNode),
                Statement(loopNode.Body, labels, leave),
                LE.Label(labels.Continue)), labels.Break);
        });
        return LE.Block(typeof(void), [enumerator],
            LE.Assign(enumerator, LE.Call(LE.Convert(collection, type), type.GetMethod(nameof(List<int>.GetEnumerator))!)),
            loop);
    }

    // Any other enumerable, through the members the compiler found, called as the tree calls them: they are
    // host code, which may run script code.
    private LE EnumeratorForeach(ForeachStatement loopNode, VariableDefinition variable, ParameterExpression collection, LabelTarget leave)
    {
        var getEnumerator = (MethodInfo)ForeachGetEnumerator.GetValue(loopNode)!;
        var moveNext = (MethodInfo)ForeachMoveNext.GetValue(loopNode)!;
        var current = (PropertyInfo)ForeachCurrent.GetValue(loopNode)!;
        ParameterExpression enumerator = LE.Variable(typeof(object), "enumerator");
        ParameterExpression value = LE.Variable(typeof(ScriptValue), "element");
        LE loop = Counting(loopNode, () =>
        {
            RunsHostCode();
            var labels = new Loop(LE.Label("break"), LE.Label("continue"));
            return LE.Loop(LE.Block(
                LE.IfThen(LE.Not(Interpreted(LE.Call(NextOf, LE.Constant(moveNext), enumerator))), LE.Break(labels.Break)),
                LE.Assign(value, Interpreted(LE.Call(CurrentOf, LE.Constant(current), enumerator))),
                StoreValue(variable, value),
                Counted(loopNode),
                Statement(loopNode.Body, labels, leave),
                LE.Label(labels.Continue)), labels.Break);
        });
        return LE.Block(typeof(void), [enumerator, value],
            LE.Assign(enumerator, Interpreted(LE.Call(EnumeratorOf, LE.Constant(getEnumerator), collection))),
            loop);
    }

    // The element stored into the loop's variable as the tree stores it (the guarded store of its value).
    private LE StoreElement(VariableDefinition variable, LE element, Type type)
    {
        if (type == typeof(int) || type == typeof(long) || type == typeof(double))
        {
            return Write(variable, element, type == typeof(int) ? ValueKind.Int32 : type == typeof(long) ? ValueKind.Int64 : ValueKind.Double);
        }
        ParameterExpression value = LE.Variable(typeof(ScriptValue), "element");
        return LE.Block(typeof(void), [value], LE.Assign(value, Wrap(element)), StoreValue(variable, value));
    }
}
