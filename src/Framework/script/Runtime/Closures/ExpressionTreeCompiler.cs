using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using LabelTarget = System.Linq.Expressions.LabelTarget;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// The dynamic-code tier: a function body compiled once into one delegate through expression trees. Loops,
/// branches, integer computations, int host property reads and direct host calls become code; a typed part
/// steps back to its tree node when a variable holds a value of another kind, and every other node runs
/// through its tree node with its checks and error positions. The function's own int and long variables
/// live in locals of the delegate: their slots are written before any tree node runs and read back after
/// it, and written when the body ends or an error leaves it, so the nodes and later calls see what the
/// interpreter leaves. Used only where the platform supports dynamic code.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    private static readonly FieldInfo SlotField = typeof(VariableDefinition).GetField("_value", Internal)!;
    private static readonly FieldInfo KindField = typeof(ScriptValue).GetField("_kind", Internal)!;
    private static readonly FieldInfo BitsField = typeof(ScriptValue).GetField("_bits", Internal)!;
    private static readonly FieldInfo RefField = typeof(ScriptValue).GetField("_ref", Internal)!;
    private static readonly MethodInfo SlotStore = typeof(VariableDefinition).GetMethod(nameof(VariableDefinition.Store), Internal)!;
    private static readonly MethodInfo StoreParts = typeof(VariableDefinition).GetMethod(nameof(VariableDefinition.StoreParts), Internal)!;
    private static readonly MethodInfo FromInt32 = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromInt32))!;
    private static readonly MethodInfo FromInt64 = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromInt64))!;
    private static readonly MethodInfo FromDouble = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromDouble))!;
    private static readonly MethodInfo BitsToDouble = typeof(BitConverter).GetMethod(nameof(BitConverter.Int64BitsToDouble))!;
    private static readonly MethodInfo DoubleToBits = typeof(BitConverter).GetMethod(nameof(BitConverter.DoubleToInt64Bits))!;
    private static readonly MethodInfo IntArithmetic = Generic(nameof(OperatorEvaluator.IntegerArithmetic), typeof(int));
    private static readonly MethodInfo LongArithmetic = Generic(nameof(OperatorEvaluator.IntegerArithmetic), typeof(long));
    private static readonly MethodInfo IntCompare = Generic(nameof(OperatorEvaluator.Compare), typeof(int));
    private static readonly MethodInfo LongCompare = Generic(nameof(OperatorEvaluator.Compare), typeof(long));
    private static readonly MethodInfo RunNode = typeof(ExpressionTreeCompiler).GetMethod(nameof(RunInterpreted), Internal)!;
    private static readonly MethodInfo EvalNode = typeof(ExpressionTreeCompiler).GetMethod(nameof(EvalInterpreted), Internal)!;
    private static readonly MethodInfo ConditionNode = typeof(ExpressionTreeCompiler).GetMethod(nameof(ConditionInterpreted), Internal)!;
    private static readonly MethodInfo AddPosition = typeof(Expression).GetMethod("AddErrorPosition", Internal)!;
    private static readonly MethodInfo PropertyFailed = typeof(PropertyReference).GetMethod(nameof(PropertyReference.ReadFailed), Internal)!;
    private static readonly MethodInfo CallFailed = typeof(MethodCallExpression).GetMethod(nameof(MethodCallExpression.CompiledCallFailed), Internal)!;

    private static readonly MethodInfo ReuseAppend = typeof(Affectation).GetMethod(nameof(Affectation.RunReusingBuilder), Internal)!;
    private static readonly MethodInfo AppendText = typeof(VariableDefinition).GetMethod(nameof(VariableDefinition.TryAppendText), Internal)!;

    private static readonly MethodInfo BudgetStep = typeof(ScriptBudget).GetMethod(nameof(ScriptBudget.Step), [typeof(Expression)])!;
    private static readonly MethodInfo BudgetStepPast = typeof(CompiledBudget).GetMethod(nameof(CompiledBudget.StepPast))!;

    private sealed record Loop(LabelTarget Break, LabelTarget Continue);

    /// <summary>
    /// A variable kept in locals: the kind and bits of its value. A value the compiled code did not change
    /// keeps, in its slot, the object or box it came with (see <see cref="VariableDefinition.StoreParts"/>).
    /// </summary>
    private sealed class Promoted(VariableDefinition slot, ParameterExpression bits, ParameterExpression kind)
    {
        public VariableDefinition Slot { get; } = slot;

        public ParameterExpression Bits { get; } = bits;

        public ParameterExpression Kind { get; } = kind;

        // While a counting loop's code is built: the int local the variable's value is held in there, when
        // the loop's entry checked that it holds an int and the loop's writes keep it so (see Charged).
        public ParameterExpression? Int { get; set; }

        // The bits as a long, from wherever the code being built holds them.
        public LE BitsValue => Int == null ? Bits : LE.Convert(Int, typeof(long));

        // Stores bits given as a long where the code being built holds them.
        public LE SetBits(LE bits) => LE.Block(typeof(void), Int == null ? LE.Assign(Bits, bits) : LE.Assign(Int, LE.Convert(bits, typeof(int))));
    }

    // The scopes around the function: their variables are seen by other code and stay in their slots.
    private readonly VariablesContext[]? _outerScopes;

    // The variables kept in locals; fixed by a first pass over the body, so every slot write and read-back
    // of the second pass covers them all.
    private readonly Dictionary<VariableDefinition, Promoted> _promoted = [];
    private readonly bool _collecting;
    private readonly Dictionary<object, ParameterExpression> _constants = new(ReferenceEqualityComparer.Instance);
    private readonly List<LE> _constantInits = [];

    // The loops whose code runs host code (found by the first pass), and the loops being compiled.
    private readonly HashSet<Expression> _hostLoops;
    private readonly List<Expression> _openLoops = [];

    // The local the steps of the loop being compiled are counted in, when it and its enclosing loops run no
    // host code; null where every step goes to the run's budget directly.
    private ParameterExpression? _budget;

    private ExpressionTreeCompiler(VariablesContext[]? outerScopes, ExpressionTreeCompiler? first)
    {
        _outerScopes = outerScopes;
        _collecting = first == null;
        _hostLoops = first?._hostLoops ?? [];
        _receiverKeys = first?._receiverKeys ?? [];
        if (first != null)
        {
            _promoted = first._promoted;
        }
    }

    // Host code may run script code, which counts and reads the run's budget: its loops count there.
    private void RunsHostCode()
    {
        _hostCodeSites++;
        if (_collecting)
        {
            _hostLoops.UnionWith(_openLoops);
        }
    }

    /// <summary>The compiled body.</summary>
    public static StatementCode Compile(Expression body)
    {
        ClosureCompiler.MarkReusableAppends(body);
        IReadOnlyList<VariablesContext>? scopes = body.Context?.Scopes;
        VariablesContext[]? outer = scopes == null || scopes.Count == 0 ? null : [.. scopes.Take(scopes.Count - 1)];
        var first = new ExpressionTreeCompiler(outer, null);
        first.Build(body);
        return new ExpressionTreeCompiler(outer, first).Build(body).Compile();
    }

    private System.Linq.Expressions.Expression<StatementCode> Build(Expression body)
    {
        _calls = (body as StatementList)?.Entries;
        LabelTarget leave = LE.Label(typeof(FlowControl));
        LE code = Statement(body, null, leave);
        ParameterExpression result = LE.Variable(typeof(FlowControl), "result");
        var locals = new List<ParameterExpression>(_constants.Values) { result };
        var steps = new List<LE>(_constantInits);
        if (_promoted.Count == 0)
        {
            steps.Add(LE.Assign(result, LE.Block(code, LE.Label(leave, LE.Constant(FlowControl.Run)))));
        }
        else
        {
            foreach (Promoted variable in _promoted.Values)
            {
                locals.Add(variable.Bits);
                locals.Add(variable.Kind);
            }
            // No handler around the body: locals live across one stay in memory. Every error raised by the
            // compiled code itself writes the slots first; a tree node runs with them written.
            steps.Add(Reload());
            steps.Add(LE.Assign(result, LE.Block(code, LE.Label(leave, LE.Constant(FlowControl.Run)))));
            steps.Add(Spill());
        }
        steps.Add(result);
        return LE.Lambda<StatementCode>(LE.Block(locals, steps));
    }

    private static FlowControl RunInterpreted(Expression node)
    {
        var flowControl = FlowControl.Run;
        node.Execute(ref flowControl);
        return flowControl;
    }

    private static void EvalInterpreted(Expression node) => node.Eval();

    private static bool ConditionInterpreted(Expression node) => ValueConversions.ToCondition(node.Eval());

    private static MethodInfo Generic(string name, Type type) => typeof(OperatorEvaluator).GetMethod(name, Internal)!.MakeGenericMethod(type);

    // An object the code uses, read once into a local at the start instead of at every use.
    private LE Const(object value, Type type)
    {
        if (!_constants.TryGetValue(value, out ParameterExpression? local))
        {
            local = LE.Variable(type, "constant");
            _constants[value] = local;
            _constantInits.Add(LE.Assign(local, LE.Constant(value, type)));
        }
        return local;
    }

    // A node the code hands to the tree: only run on paths that are slow anyway, so it is not kept in a local.
    private static LE Node(Expression node) => LE.Constant(node, typeof(Expression));

    // The function's own int and long variables are kept in locals; a variable of the scopes around it is
    // not, nor one declared without a value, whose slot a later call reads: so a call that ends with an
    // error leaves in the slots everything a later call reads before writing it.
    private Promoted? Promote(VariableDefinition slot)
    {
        if (_promoted.TryGetValue(slot, out Promoted? promoted))
        {
            return promoted;
        }
        if (!_collecting || _outerScopes == null || slot.usage is not (Usage.Local or Usage.Argument) || slot.DeclaredWithoutValue
            || (slot.varType != typeof(int) && slot.varType != typeof(long) && slot.varType != typeof(double))
            || Array.Exists(_outerScopes, scope => ReferenceEquals(scope.GetVariable(slot.identifier), slot)))
        {
            return null;
        }
        promoted = new Promoted(slot, LE.Variable(typeof(long), slot.identifier), LE.Variable(typeof(long), slot.identifier));
        _promoted[slot] = promoted;
        return promoted;
    }

    private LE Spill()
    {
        var steps = new List<LE>();
        foreach (Promoted variable in _promoted.Values)
        {
            steps.Add(SpillInline(variable));
        }
        if (_budget != null)
        {
            steps.Add(_chunked ? GiveBackChunk() : StoreLeft());
        }
        return LE.Block(typeof(void), steps);
    }

    private LE Reload()
    {
        var steps = new List<LE>();
        if (_budget != null)
        {
            steps.Add(_chunked ? TakeChunk() : LoadLeft());
        }
        steps.Add(ReadPromoted());
        steps.Add(ReadReceivers());
        return LE.Block(typeof(void), steps);
    }

    // A tree node run with the slots holding the values, which are read back after it.
    private LE Interpreted(LE call)
    {
        if (Leaves(call) is LE left)
        {
            return left;
        }
        _treeNodes++;
        if (_promoted.Count == 0 && _budget == null && _receiverKeys.Count == 0)
        {
            return call;
        }
        if (call.Type == typeof(void))
        {
            return LE.Block(Spill(), call, Reload());
        }
        ParameterExpression value = LE.Variable(call.Type, "value");
        return LE.Block(call.Type, [value], Spill(), LE.Assign(value, call), Reload(), value);
    }

    private LE Statement(Expression? node, Loop? loop, LabelTarget leave)
    {
        DeepStack.EnsureCompileStack(node?.Line ?? 0);
        return StatementOf(node, loop, leave);
    }

    private LE StatementOf(Expression? node, Loop? loop, LabelTarget leave) => node switch
    {
        null or NopExpression => LE.Empty(),
        StatementList list => list.Statements.Count == 0 ? LE.Empty() : LE.Block(list.Statements.Select(statement => Statement(statement, loop, leave))),
        ForStatement forLoop => For(forLoop, leave),
        WhileStatement whileLoop => While(whileLoop, leave),
        ForeachStatement each => Foreach(each, leave),
        ConditionnalStatement branch => LE.IfThenElse(Condition(branch.condition), Statement(branch.Body, loop, leave),
            Statement(branch.elseStatements, loop, leave)),
        FlowControlExpression flow when loop != null && flow.Value == FlowControl.Break => LE.Goto(loop.Break),
        FlowControlExpression flow when loop != null && flow.Value == FlowControl.Continue => LE.Goto(loop.Continue),
        ReturnExpression result when Return(result, leave) is LE typed => typed,
        ReturnExpression => Interpreted(node, loop, leave),
        Affectation { ReusesBuilder: true } append => Append(append),
        Affectation store when Store(store) is LE typed => typed,
        Affectation element when ElementStore(element) is LE stored => stored,
        Affectation write when PropertyWrite(write) is LE typed => typed,
        IncDecExpression step when Step(step) is LE typed => typed,
        IncDecExpression element when ElementStep(element) is LE stepped => stepped,
        MethodCallExpression call when CallStatement(call) is LE typed => typed,
        Affectation general when ValueStore(general) is LE typed => typed,
        MethodCallExpression or AllocationExpression or ScriptFunctionReference when ValueStatement(node) is LE typed => typed,
        _ => Interpreted(node, loop, leave),
    };

    // A node run as the interpreter runs it; a flow other than Run goes to its loop, or leaves the body.
    private LE Interpreted(Expression node, Loop? loop, LabelTarget leave)
    {
        ParameterExpression flow = LE.Variable(typeof(FlowControl), "flow");
        LE handle = loop == null
            ? Leave(leave, flow)
            : LE.Switch(flow, Leave(leave, flow),
                LE.SwitchCase(LE.Goto(loop.Break), LE.Constant(FlowControl.Break)),
                LE.SwitchCase(LE.Goto(loop.Continue), LE.Constant(FlowControl.Continue)));
        return LE.Block([flow],
            LE.Assign(flow, Interpreted(LE.Call(RunNode, Node(node)))),
            LE.IfThen(LE.NotEqual(flow, LE.Constant(FlowControl.Run)), handle));
    }

    private LE For(ForStatement forLoop, LabelTarget leave)
    {
        LE initialization = Statement(forLoop.Initialization, null, leave);
        return LE.Block(initialization, Counting(forLoop, () => Charged(forLoop, leave) ?? ForLoop(forLoop, leave, null, null)));
    }

    // The loop's code; with <charged>, the loop whose steps were taken when it started: no step at each
    // iteration, its end leaves to <charged> and a break gives back the steps of the iterations not run.
    private LE ForLoop(ForStatement forLoop, LabelTarget leave, LabelTarget? charged, LE? giveBack)
    {
        var loop = new Loop(LE.Label("break"), LE.Label("continue"));
        LE condition = forLoop.Condition == null ? LE.Constant(true) : Condition(forLoop.Condition);
        LE iteration = LE.Block(
            LE.IfThen(LE.Not(condition), LE.Break(charged ?? loop.Break)),
            charged == null ? Counted(forLoop) : LE.Empty(),
            charged == null ? LoopBody(forLoop, loop, leave) : Statement(forLoop.Body, loop, leave),
            LE.Label(loop.Continue),
            Statement(forLoop.Increment, null, leave));
        return charged == null ? LE.Loop(iteration, loop.Break) : LE.Block(LE.Loop(iteration), LE.Label(loop.Break), giveBack!);
    }

    private LE While(WhileStatement whileLoop, LabelTarget leave) => Counting(whileLoop, () =>
    {
        var loop = new Loop(LE.Label("break"), LE.Label("continue"));
        LE test = LE.IfThen(LE.Not(Condition(whileLoop.Condition)), LE.Break(loop.Break));
        LE body = Statement(whileLoop.Body, loop, leave);
        return whileLoop.IsDoWhile
            ? LE.Loop(LE.Block(Counted(whileLoop), body, LE.Label(loop.Continue), test), loop.Break)
            : LE.Loop(LE.Block(test, Counted(whileLoop), body, LE.Label(loop.Continue)), loop.Break);
    });

    // A loop outside any loop counting in a local counts its steps in a local of its own. A loop that runs
    // no host code holds the run's whole budget there: read before the loop, written back after it (a break
    // or the end; a return leaves through a tree node, which writes it first). A loop that runs host code
    // holds chunks of it (see CountedInChunk), so host code never waits for the local to be written.
    private LE Counting(Expression loopNode, Func<LE> loopCode)
    {
        LE compile() => Versioned(loopCode);
        _openLoops.Add(loopNode);
        try
        {
            if (_collecting || _budget != null || !ScriptBudget.Enabled)
            {
                return compile();
            }
            ParameterExpression budget = LE.Variable(typeof(long), "budget");
            ParameterExpression cell = LE.Variable(typeof(ScriptBudget.StepCell), "cell");
            _budget = budget;
            _cell = cell;
            _chunked = _hostLoops.Contains(loopNode);
            try
            {
                return _chunked
                    ? LE.Block(typeof(void), [budget], AroundCall(TakeChunk()), compile(), AroundCall(GiveBackChunk()))
                    : LE.Block(typeof(void), [budget, cell], ReadCell(), LoadLeft(), compile(), StoreLeft());
            }
            finally
            {
                _budget = null;
                _cell = null;
                _chunked = false;
            }
        }
        finally
        {
            _openLoops.RemoveAt(_openLoops.Count - 1);
        }
    }

    // A loop iteration's step of the call's budget; nothing when calls run without one. In a local, the
    // step past the budget writes the local back and takes the step there, which raises the budget error
    // as the tree's loop raises it; that path reads the loop node where it runs, so no register holds it
    // through the loop. Otherwise the loop node is read into a local once per call: a constant of a class
    // that is not sealed costs a checked cast wherever it is read.
    private LE Counted(Expression loop)
    {
        if (!ScriptBudget.Enabled)
        {
            return LE.Empty();
        }
        if (_budget == null)
        {
            return LE.Call(BudgetStep, Const(loop, typeof(Expression)));
        }
        if (_chunked)
        {
            return CountedInChunk(loop);
        }
        return LE.Block(
            LE.Assign(_budget, LE.Subtract(_budget, LE.Constant(1L))),
            LE.IfThen(LE.LessThan(_budget, LE.Constant(0L)), LE.Throw(LE.Call(BudgetStepPast, LE.Increment(_budget), Node(loop)))));
    }

    private LE Condition(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        LE interpreted() => Interpreted(LE.Call(ConditionNode, Node(node)));
        if (SingleCondition(node, interpreted) is LE single)
        {
            return single;
        }
        if (node is QuilScriptBinaryExpression shortcut && shortcut.TryGetShortcut(out bool isAnd, out Expression first, out Expression second))
        {
            // Each side converted as the interpreter converts it; an error in either carries the operator's position.
            LE firstSide = Condition(first);
            LE secondSide = Condition(second);
            return WithPosition(isAnd ? LE.AndAlso(firstSide, secondSide) : LE.OrElse(firstSide, secondSide), node);
        }
        if (node is QuilScriptBinaryExpression floating && floating.TryGetFloatingKernel(out OperatorKernel doubleKernel, out Expression x, out Expression y)
            && doubleKernel.Kind == OperandKind.Double && doubleKernel.Code is >= OperatorCode.Sup and <= OperatorCode.Diff)
        {
            var doubles = new TypedPart(this);
            Expression[] inside = [node];
            LE? p = doubles.Double(x, inside);
            LE? q = p == null ? null : doubles.Double(y, inside);
            return p == null || q == null ? ValueCondition(node) ?? interpreted() : doubles.WithFallback(Comparison(doubleKernel.Code, p, q, IntCompare), interpreted);
        }
        if (node is not QuilScriptBinaryExpression binary || !binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            || kernel.Code < OperatorCode.Sup)
        {
            return ValueCondition(node) ?? interpreted();
        }
        if (!ClosureCompiler.ReadsInOrder(left, right))
        {
            return ValueCondition(node) ?? interpreted();
        }
        var typed = new TypedPart(this);
        Expression[] around = [node];
        LE? a = kernel.Kind == OperandKind.Int32 ? typed.Int(left, around) : typed.Long(left, around);
        LE? b = a == null ? null : kernel.Kind == OperandKind.Int32 ? typed.Int(right, around) : typed.Long(right, around);
        if (a == null || b == null)
        {
            return ValueCondition(node) ?? interpreted();
        }
        MethodInfo compare = kernel.Kind == OperandKind.Int32 ? IntCompare : LongCompare;
        return typed.WithFallback(Comparison(kernel.Code, a, b, compare), interpreted);
    }

    // An error raised inside the code gets the node's position on its way out, as the node adds it.
    private LE WithPosition(LE code, Expression node)
    {
        ParameterExpression error = LE.Variable(typeof(Exception), "error");
        return LE.TryCatch(code, LE.Catch(error, LE.Block(LE.Call(Node(node), AddPosition, error), LE.Rethrow(code.Type))));
    }

    // An append keeping its builder: a text constant extends the slot's newest text in place, as on the
    // portable tier; anything else takes the append node's own path.
    private LE Append(Affectation append)
    {
        if (append.AppendedOperand is not TerminalExpression { Value.Reference: string { Length: > 0 } constant })
        {
            return Interpreted(LE.Call(Const(append, typeof(Affectation)), ReuseAppend));
        }
        // The append's node reads and writes only its text variable and the constant, so it runs without the
        // promoted variables and the steps written around it.
        LE direct = LE.Call(Const(append, typeof(Affectation)), ReuseAppend);
        return LE.IfThen(LE.Not(LE.Call(Const(append.SelfAppendSlot!, typeof(VariableDefinition)), AppendText, LE.Constant(constant))), direct);
    }

    private LE? Store(Affectation store) => store is ReturnExpression ? null : StoreOf(store);

    // The store of an assignment or of a return's value into the function's result.
    private LE? StoreOf(Affectation store)
    {
        VariableDefinition? slot = store.TargetSlot;
        Expression? value = store.AssignedValue;
        if (slot == null || value == null)
        {
            return null;
        }
        var typed = new TypedPart(this);
        LE? computed = null;
        ValueKind kind = ValueKind.Null;
        if (IsResult(value, OperandKind.Int32, ValueKind.Int32, typeof(int)) && typed.Int(value, [store]) is LE asInt)
        {
            computed = asInt;
            kind = ValueKind.Int32;
        }
        else if (IsResult(value, OperandKind.Int64, ValueKind.Int64, null) && typed.Long(value, [store]) is LE asLong)
        {
            computed = asLong;
            kind = ValueKind.Int64;
        }
        else if (IsDoubleResult(value) && typed.Double(value, [store]) is LE asDouble)
        {
            computed = asDouble;
            kind = ValueKind.Double;
        }
        if (computed == null)
        {
            return null;
        }
        return typed.WithFallback(Write(slot, computed, kind), () => Interpreted(LE.Call(EvalNode, Node(store))));
    }

    private LE? Step(IncDecExpression step)
    {
        VariableDefinition? slot = step.IntVariable;
        if (slot == null)
        {
            return null;
        }
        var typed = new TypedPart(this);
        LE current = typed.Int(new ScriptVariableReference(slot), [])!;
        LE write = Write(slot, LE.Add(current, LE.Constant(step.StepSize)), ValueKind.Int32);
        return typed.WithFallback(write, () => Interpreted(LE.Call(EvalNode, Node(step))));
    }

    // A host call as a statement, its result dropped.
    private LE? CallStatement(MethodCallExpression call)
    {
        var typed = new TypedPart(this);
        LE? code = typed.Call(call, []);
        return code == null ? null : typed.WithFallback(LE.Block(typeof(void), code), () => Interpreted(LE.Call(EvalNode, Node(call))));
    }

    // The guarded store of a computed int, long or double: what the slot's store does for a value of that kind.
    private LE Write(VariableDefinition slot, LE value, ValueKind kind)
    {
        Promoted? promoted = _promoted.GetValueOrDefault(slot);
        Type type = kind switch
        {
            ValueKind.Int32 => typeof(int),
            ValueKind.Int64 => typeof(long),
            _ => typeof(double),
        };
        if (promoted != null && (slot.StoresInline(kind) || TypeConversion.CanConvert(type, slot.varType) >= 0))
        {
            LE bits = type == typeof(double) ? LE.Call(DoubleToBits, value) : type == typeof(long) ? value : LE.Convert(value, typeof(long));
            Writes(promoted, kind);
            if (_assumed != null && _assumed.TryGetValue(promoted, out int held) && held == 1 << (int)kind)
            {
                // The loop's entry checked the variable holds this kind, and its writes keep it: the kind's
                // local is not written inside the loop, so it takes no register there.
                return promoted.Int != null && kind == ValueKind.Int32 ? LE.Block(typeof(void), LE.Assign(promoted.Int, value)) : promoted.SetBits(bits);
            }
            return LE.Block(typeof(void),
                promoted.SetBits(bits),
                LE.Assign(promoted.Kind, LE.Constant((long)kind)));
        }
        LE boxed = LE.Call(kind switch
        {
            ValueKind.Int32 => FromInt32,
            ValueKind.Int64 => FromInt64,
            _ => FromDouble,
        }, value);
        if (promoted != null)
        {
            return Interpreted(LE.Call(Const(slot, typeof(VariableDefinition)), SlotStore, boxed));
        }
        if (slot.StoresInline(kind))
        {
            return LE.Block(typeof(void), LE.Assign(LE.Field(Const(slot, typeof(VariableDefinition)), SlotField), boxed));
        }
        return LE.Call(Const(slot, typeof(VariableDefinition)), SlotStore, boxed);
    }

    // + - * inline as the integer overloads compute them (wrapping); / and % keep their rules for 0 and -1.
    private static LE Arithmetic(OperatorCode code, LE a, LE b, MethodInfo general) => code switch
    {
        OperatorCode.Plus => LE.Add(a, b),
        OperatorCode.Minus => LE.Subtract(a, b),
        OperatorCode.Mul => LE.Multiply(a, b),
        _ => Division(code, a, b) ?? LE.Call(general, LE.Constant(code), a, b),
    };

    private static LE Comparison(OperatorCode code, LE a, LE b, MethodInfo general) => code switch
    {
        OperatorCode.Inf => LE.LessThan(a, b),
        OperatorCode.InfEqual => LE.LessThanOrEqual(a, b),
        OperatorCode.Sup => LE.GreaterThan(a, b),
        OperatorCode.SupEqual => LE.GreaterThanOrEqual(a, b),
        OperatorCode.Equal => LE.Equal(a, b),
        OperatorCode.Diff => LE.NotEqual(a, b),
        _ => LE.Call(general, LE.Constant(code), a, b),
    };

    // A double computation: a double constant or variable, or + - * / of the double overload.
    private static bool IsDoubleResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Double,
        ScriptVariableReference variable => variable.Variable.varType == typeof(double),
        QuilScriptBinaryExpression binary => binary.TryGetFloatingKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Double && kernel.Code <= OperatorCode.Div,
        MethodCallExpression call => call.CompilesDirectly && call.Method.ReturnType == typeof(double),
        UnaryExpression negation => IsNegation(negation, OperandKind.Double, out _),
        TernaryExpression choice => ClosureCompiler.IsChoice(choice, IsDoubleResult),
        CastExpression => IsNumericCast(node, typeof(double)) || IsFloatingCast(node, typeof(double)),
        IndexerExpression => ElementType(node) == typeof(double),
        _ => false,
    };

    // The same choice as the closure tier: the node's value is of this kind as the interpreter computes it.
    private static bool IsResult(Expression node, OperandKind kernelKind, ValueKind constantKind, Type? variableType) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == constantKind,
        ScriptVariableReference variable => variableType != null && variable.Variable.varType == variableType,
        PropertyReference property => variableType == typeof(int)
            && (property.Int32Reader() != null || property.DirectStaticProperty(typeof(int)) != null || property.DirectField(typeof(int)) != null),
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == kernelKind && kernel.Code < OperatorCode.Sup,
        MethodCallExpression call => call.CompilesDirectly && call.Method.ReturnType == (kernelKind == OperandKind.Int32 ? typeof(int) : typeof(long)),
        UnaryExpression negation => IsNegation(negation, kernelKind, out _),
        TernaryExpression choice => ClosureCompiler.IsChoice(choice, part => IsResult(part, kernelKind, constantKind, variableType)),
        CastExpression => IsNumericCast(node, kernelKind == OperandKind.Int32 ? typeof(int) : typeof(long))
            || IsFloatingCast(node, kernelKind == OperandKind.Int32 ? typeof(int) : typeof(long)),
        IndexerExpression => ElementType(node) == (kernelKind == OperandKind.Int32 ? typeof(int) : typeof(long)),
        _ => false,
    };

    /// <summary>
    /// One typed computation: its variable reads go into locals, each checked for its kind; a read of
    /// another kind jumps to the fallback, which evaluates the tree node instead. A host property read or
    /// call is the part's last step that can fail, so the fallback never runs host code a second time.
    /// </summary>
    private sealed partial class TypedPart(ExpressionTreeCompiler compiler)
    {
        private readonly List<ParameterExpression> _locals = [];
        private readonly List<LE> _reads = [];
        private readonly LabelTarget _fallback = LE.Label("fallback");

        // Set once host code is part of the computation: no later step may send it back to the tree.
        private bool _hostCode;

        // Set once a step of the part can send it to its tree node.
        private bool _fallsBack;

        public LE WithFallback(LE typed, Func<LE> interpreted)
        {
            if (!_fallsBack)
            {
                // Every read is of a kind the loop's entry checked: the tree node is never reached.
                return LE.Block(typed.Type, _locals, [.. _reads, typed]);
            }
            LabelTarget done = LE.Label(typed.Type == typeof(void) ? typeof(void) : typed.Type, "done");
            var body = new List<LE>(_reads)
            {
                typed.Type == typeof(void) ? LE.Block(typed, LE.Goto(done)) : LE.Return(done, typed),
                LE.Label(_fallback),
                LE.Label(done, interpreted()),
            };
            return LE.Block(done.Type, _locals, body);
        }

        public LE? Int(Expression node, Expression[] around)
        {
            DeepStack.EnsureCompileStack(node.Line);
            switch (node)
            {
                case ScriptFunctionReference call when ScriptCallOperand(call, typeof(int), around) is LE callResult:
                    return callResult;
                case IndexerExpression element when Element(element, typeof(int), around) is LE elementRead:
                    return elementRead;
                case ScriptVariableReference small when IsSmallInteger(small.Variable.varType) && SmallOperand(small, typeof(int), around) is LE read:
                    return read;
                case TerminalExpression constant when constant.Value.Kind == ValueKind.Int32:
                    return LE.Constant(constant.Value.Int32Value);
                case ScriptVariableReference reference when !_hostCode:
                    return Read(reference.Variable, typeof(int));
                case ScriptVariableReference late when ReadAfterCall(late, typeof(int), around) is LE lateRead:
                    return lateRead;
                case PropertyReference member when !_hostCode && Member(member, typeof(int), around) is LE read:
                    return read;
                case PropertyReference property when !_hostCode && property.Int32Reader() != null:
                    return ReadProperty(property, around);
                case MethodCallExpression call when call.CompilesDirectly && call.Method.ReturnType == typeof(int):
                    return Call(call, around);
                case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                    && kernel.Kind == OperandKind.Int32 && kernel.Code < OperatorCode.Sup && ClosureCompiler.ReadsInOrder(left, right):
                    LE? a = Int(left, [binary, .. around]);
                    LE? b = a == null ? null : Int(right, [binary, .. around]);
                    return b == null ? null : Arithmetic(kernel.Code, a!, b, IntArithmetic);
                case UnaryExpression negation when IsNegation(negation, OperandKind.Int32, out Expression operand):
                    LE? negated = Int(operand, [negation, .. around]);
                    return negated == null ? null : LE.Negate(negated);
                case TernaryExpression choice when ClosureCompiler.IsChoice(choice, part => IsResult(part, OperandKind.Int32, ValueKind.Int32, typeof(int))):
                    return Choice(choice, part => Int(part, [choice, .. around]));
                case CastExpression cast when IsNumericCast(cast, typeof(int)):
                    return IntCast(cast, around);
                case CastExpression floating when IsFloatingCast(floating, typeof(int)):
                    return IntCast(floating, around);
                default:
                    return null;
            }
        }

        public LE? Long(Expression node, Expression[] around)
        {
            DeepStack.EnsureCompileStack(node.Line);
            switch (node)
            {
                case ScriptFunctionReference call when ScriptCallOperand(call, typeof(long), around) is LE callResult:
                    return callResult;
                case IndexerExpression element when Element(element, typeof(long), around) is LE elementRead:
                    return elementRead;
                case ScriptVariableReference small when IsSmallInteger(small.Variable.varType) && SmallOperand(small, typeof(long), around) is LE read:
                    return read;
                case TerminalExpression constant when constant.Value.Kind is ValueKind.Int32 or ValueKind.Int64:
                    return LE.Constant(constant.Value.Int64Value);
                case ScriptVariableReference reference when !_hostCode:
                    return Read(reference.Variable, typeof(long));
                case ScriptVariableReference late when ReadAfterCall(late, typeof(long), around) is LE lateRead:
                    return lateRead;
                case PropertyReference member when !_hostCode && Member(member, typeof(long), around) is LE read:
                    return read;
                case PropertyReference read when !_hostCode && read.DirectProperty(typeof(long)) != null:
                    return ReadProperty(read, around);
                case PropertyReference:
                    LE? property = Int(node, around);
                    return property == null ? null : LE.Convert(property, typeof(long));
                case MethodCallExpression call when call.CompilesDirectly && call.Method.ReturnType == typeof(long):
                    return Call(call, around);
                case MethodCallExpression call:
                    LE? result = Int(call, around);
                    return result == null ? null : LE.Convert(result, typeof(long));
                case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                    && kernel.Code < OperatorCode.Sup:
                    if (kernel.Kind == OperandKind.Int32)
                    {
                        LE? asInt = Int(node, around);
                        return asInt == null ? null : LE.Convert(asInt, typeof(long));
                    }
                    if (!ClosureCompiler.ReadsInOrder(left, right))
                    {
                        return null;
                    }
                    LE? a = Long(left, [binary, .. around]);
                    LE? b = a == null ? null : Long(right, [binary, .. around]);
                    return b == null ? null : Arithmetic(kernel.Code, a!, b, LongArithmetic);
                case UnaryExpression negation when IsNegation(negation, OperandKind.Int32, out _):
                    LE? negatedInt = Int(node, around);
                    return negatedInt == null ? null : LE.Convert(negatedInt, typeof(long));
                case UnaryExpression negation when IsNegation(negation, OperandKind.Int64, out Expression operand):
                    LE? negated = Long(operand, [negation, .. around]);
                    return negated == null ? null : LE.Negate(negated);
                case TernaryExpression choice when ClosureCompiler.IsChoice(choice, part => IsResult(part, OperandKind.Int32, ValueKind.Int32, typeof(int))):
                    LE? intChoice = Int(node, around);
                    return intChoice == null ? null : LE.Convert(intChoice, typeof(long));
                case TernaryExpression choice when ClosureCompiler.IsChoice(choice, part => IsResult(part, OperandKind.Int64, ValueKind.Int64, null)):
                    return Choice(choice, part => Long(part, [choice, .. around]));
                case CastExpression cast when IsNumericCast(cast, typeof(int)):
                    LE? intCast = Int(node, around);
                    return intCast == null ? null : LE.Convert(intCast, typeof(long));
                case CastExpression cast when IsNumericCast(cast, typeof(long)):
                    return LongCast(cast, around);
                case CastExpression floating when IsFloatingCast(floating, typeof(long)):
                    return LongOfFloating(floating, around);
                default:
                    return null;
            }
        }

        /// <summary>
        /// A double operand or result: a double value (another kind sends the part to its tree node), an int
        /// or long operand of the double overload widened as the overload's parameter widens it, or + - * /
        /// computed as IEEE operations, as the overloads compute them.
        /// </summary>
        public LE? Double(Expression node, Expression[] around)
        {
            DeepStack.EnsureCompileStack(node.Line);
            if (node is ScriptFunctionReference scriptCall)
            {
                return ScriptCallOperand(scriptCall, typeof(double), around);
            }
            Type? type = node.GetEvalType();
            if (type == typeof(int))
            {
                LE? asInt = Int(node, around);
                return asInt == null ? null : LE.Convert(asInt, typeof(double));
            }
            if (type == typeof(long))
            {
                LE? asLong = Long(node, around);
                return asLong == null ? null : LE.Convert(asLong, typeof(double));
            }
            switch (node)
            {
                case TerminalExpression constant when constant.Value.Kind == ValueKind.Double:
                    return LE.Constant(constant.Value.DoubleValue);
                case ScriptVariableReference reference when !_hostCode && type == typeof(double):
                    return Read(reference.Variable, typeof(double));
                case ScriptVariableReference late when ReadAfterCall(late, typeof(double), around) is LE lateRead:
                    return lateRead;
                case MethodCallExpression call when (type == typeof(double) || type == typeof(float)) && call.CompilesDirectly:
                    LE? result = Call(call, around);
                    return result == null || type == typeof(double) ? result : LE.Convert(result, typeof(double));
                case PropertyReference member when !_hostCode && (type == typeof(double) || type == typeof(float)) && Member(member, type, around) is LE shared:
                    return type == typeof(double) ? shared : LE.Convert(shared, typeof(double));
                case PropertyReference property when !_hostCode && (type == typeof(double) || type == typeof(float)) && property.DirectProperty(type) != null:
                    LE? read = ReadProperty(property, around);
                    return read == null || type == typeof(double) ? read : LE.Convert(read, typeof(double));
                case QuilScriptBinaryExpression binary when binary.TryGetFloatingKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                    && kernel.Kind == OperandKind.Double && kernel.Code <= OperatorCode.Div && ClosureCompiler.ReadsInOrder(left, right):
                    LE? a = Double(left, [binary, .. around]);
                    LE? b = a == null ? null : Double(right, [binary, .. around]);
                    return b == null ? null : kernel.Code switch
                    {
                        OperatorCode.Plus => LE.Add(a!, b),
                        OperatorCode.Minus => LE.Subtract(a!, b),
                        OperatorCode.Mul => LE.Multiply(a!, b),
                        _ => LE.Divide(a!, b),
                    };
                case IndexerExpression element when Element(element, typeof(double), around) is LE elementRead:
                    return elementRead;
                case ScriptVariableReference small when SmallOperand(small, typeof(double), around) is LE smallRead:
                    return smallRead;
                case UnaryExpression negation when IsNegation(negation, OperandKind.Double, out Expression operand):
                    LE? negated = Double(operand, [negation, .. around]);
                    return negated == null ? null : LE.Negate(negated);
                case TernaryExpression choice when ClosureCompiler.IsChoice(choice, IsDoubleResult):
                    return Choice(choice, part => Double(part, [choice, .. around]));
                case CastExpression cast when IsNumericCast(cast, typeof(double)):
                    LE? widened = cast.Operand.GetEvalType() == typeof(int) ? Int(cast.Operand, [cast, .. around]) : Long(cast.Operand, [cast, .. around]);
                    return widened == null ? null : LE.Convert(widened, typeof(double));
                case CastExpression floating when IsFloatingCast(floating, typeof(double)) && Single(floating.Operand, [floating, .. around]) is LE fromSingle:
                    return LE.Convert(fromSingle, typeof(double));
                case Expression single when type == typeof(float) && Single(single, around) is LE asSingle:
                    return LE.Convert(asSingle, typeof(double));
                default:
                    return null;
            }
        }

        /// <summary>
        /// A direct call of a host method with int or long parameters, bound as the compiler bound it: the
        /// arguments are computed first, then the receiver is checked, then the method runs. A failing
        /// method is reported as the node reports it, and the tree finishes the computation with null.
        /// </summary>
        // "c ? a : b" (see ClosureCompiler.IsChoice): both branches' reads are taken with the part's, which
        // has no effect, then the condition, with the choice's position on its errors, picks the value.
        private LE? Choice(TernaryExpression choice, Func<Expression, LE?> branch)
        {
            if (_hostCode || ClosureCompiler.ReadsProperty(choice))
            {
                return null;
            }
            LE? whenTrue = branch(choice.Parts.WhenTrue);
            LE? whenFalse = whenTrue == null ? null : branch(choice.Parts.WhenFalse);
            return whenFalse == null ? null : LE.Condition(compiler.WithPosition(compiler.Condition(choice.Parts.Condition), choice), whenTrue!, whenFalse);
        }

        public LE? Call(MethodCallExpression call, Expression[] around)
        {
            if (_hostCode || !call.CompilesDirectly)
            {
                return null;
            }
            MethodInfo method = call.Method;
            ParameterInfo[] parameters = method.GetParameters();
            // Each argument is computed in its own static type (the failure report shows it so), then
            // converted to its parameter's type as reflection converts the interpreter's argument.
            var arguments = new List<ParameterExpression>();
            var passed = new List<LE>();
            var computed = new List<LE>();
            for (int i = 0; i < parameters.Length; i++)
            {
                Type type = parameters[i].ParameterType;
                LE? argument = Argument(call.Arguments[i], type, [call, .. around]);
                if (argument == null || _hostCode)
                {
                    return null;
                }
                ParameterExpression local = LE.Variable(argument.Type, "argument");
                arguments.Add(local);
                passed.Add(argument.Type == type ? local : LE.Convert(local, type));
                computed.Add(LE.Assign(local, argument));
            }
            LE? receiver = null;
            if (!call.IsStaticCall)
            {
                if (call.Receiver is not ScriptVariableReference { Variable: VariableDefinition holder } || compiler.Promote(holder) != null
                    || method.DeclaringType is not Type owner || owner.IsValueType || owner.ContainsGenericParameters)
                {
                    return null;
                }
                receiver = ReadObject(holder, owner);
            }
            _locals.AddRange(arguments);
            _reads.AddRange(computed);
            _hostCode = true;
            compiler.RunsHostCode();
            ParameterExpression? result = method.ReturnType == typeof(void) ? null : LE.Variable(method.ReturnType, "result");
            ParameterExpression failed = LE.Variable(typeof(Exception), "failed");
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            _locals.Add(failed);
            LE invoke = LE.Call(receiver == null ? null : LE.Convert(receiver, method.DeclaringType!), method, passed);
            LE report = LE.Call(LE.Constant(call), CallFailed, failed, receiver == null ? LE.Constant(null) : LE.Convert(receiver, typeof(object)),
                LE.NewArrayInit(typeof(object), arguments.Select(argument => LE.Convert(argument, typeof(object)))));
            _reads.Add(LE.Assign(failed, LE.Constant(null, typeof(Exception))));
            _reads.Add(LE.TryCatch(
                result == null ? LE.Block(typeof(void), invoke) : LE.Block(typeof(void), LE.Assign(result, invoke)),
                LE.Catch(error, LE.Block(typeof(void), LE.Assign(failed, error)))));
            _reads.Add(LE.IfThen(LE.NotEqual(failed, LE.Constant(null, typeof(Exception))), LE.Block(report, LE.Goto(_fallback))));
            _reads.Add(compiler.AfterHostCode());
            _fallsBack = true;
            if (result == null)
            {
                return LE.Empty();
            }
            _locals.Add(result);
            return result;
        }

        // The property's value goes into a local, read in the tree's order; a target it does not take falls back.
        private ParameterExpression? ReadProperty(PropertyReference property, Expression[] around)
        {
            if (property.TargetVariable is not VariableDefinition holder || property.Property is not PropertyInfo info
                || info.DeclaringType is not Type owner || compiler.Promote(holder) != null)
            {
                return null;
            }
            ParameterExpression target = ReadObject(holder, owner);
            compiler.RunsHostCode();
            ParameterExpression value = LE.Variable(info.PropertyType, "property");
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            _locals.Add(value);
            // The handler raises the node's error and reads no variable: a local read by a handler, or live
            // after one, would stay in memory for the whole body. So the slots of the function's promoted
            // variables are not written on this error; the next call assigns them anew before reading them.
            _reads.Add(LE.TryCatch(
                LE.Block(typeof(void), LE.Assign(value, LE.Property(LE.Convert(target, owner), info))),
                LE.Catch(error, LE.Throw(LE.Call(LE.Constant(property), PropertyFailed, error, LE.Constant(around)), typeof(void)))));
            _reads.Add(compiler.AfterHostCode());
            _hostCode = true;
            return value;
        }

        private static LE Kind(ValueKind kind) => LE.Constant((long)kind);

        // The variable's value read as an int (an Int32 only) or a long (an Int32 or an Int64); a value of
        // another kind sends the part to its tree node. A promoted variable is read from its locals, others
        // from their slot, in the order the tree reads them.
        private LE Read(VariableDefinition slot, Type type)
        {
            Promoted? promoted = compiler.Promote(slot);
            LE kind;
            LE bits;
            if (promoted != null)
            {
                kind = promoted.Kind;
                bits = promoted.BitsValue;
            }
            else
            {
                ParameterExpression value = LE.Variable(typeof(ScriptValue), "value");
                _locals.Add(value);
                _reads.Add(LE.Assign(value, LE.Field(compiler.Const(slot, typeof(VariableDefinition)), SlotField)));
                kind = LE.Field(value, KindField);
                bits = LE.Field(value, BitsField);
            }
            int accepted = type == typeof(int) ? KindMask.Int32 : type == typeof(double) ? KindMask.Double : KindMask.Integer;
            if (promoted == null || !compiler.Reads(promoted, accepted))
            {
                LE wrongKind = type == typeof(int) ? LE.NotEqual(kind, Kind(ValueKind.Int32))
                    : type == typeof(double) ? LE.NotEqual(kind, Kind(ValueKind.Double))
                    : LE.AndAlso(LE.NotEqual(kind, Kind(ValueKind.Int32)), LE.NotEqual(kind, Kind(ValueKind.Int64)));
                _reads.Add(LE.IfThen(wrongKind, LE.Goto(_fallback)));
                _fallsBack = true;
            }
            ParameterExpression typedValue = LE.Variable(type, "typed");
            _locals.Add(typedValue);
            _reads.Add(LE.Assign(typedValue, type == typeof(int) && promoted?.Int != null ? promoted.Int : type == typeof(int) ? LE.Convert(bits, typeof(int)) : type == typeof(double) ? LE.Call(BitsToDouble, bits) : bits));
            return typedValue;
        }
    }
}
