using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using LabelTarget = System.Linq.Expressions.LabelTarget;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// The dynamic-code tier: a function body compiled once into one delegate through expression trees, with
/// the very steps of <see cref="ClosureCompiler"/>: loops, branches and integer computations become code,
/// the typed parts step back to the tree node when a variable holds a value of another kind, and every
/// other node runs through its tree node with its checks and error positions. Used only where the
/// platform supports dynamic code.
/// </summary>
internal static class ExpressionTreeCompiler
{
    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    private static readonly FieldInfo SlotField = typeof(VariableDefinition).GetField("_value", Internal)!;
    private static readonly FieldInfo KindField = typeof(ScriptValue).GetField("_kind", Internal)!;
    private static readonly FieldInfo BitsField = typeof(ScriptValue).GetField("_bits", Internal)!;
    private static readonly MethodInfo SlotStore = typeof(VariableDefinition).GetMethod(nameof(VariableDefinition.Store), Internal)!;
    private static readonly MethodInfo FromInt32 = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromInt32))!;
    private static readonly MethodInfo FromInt64 = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromInt64))!;
    private static readonly MethodInfo IntArithmetic = Generic(nameof(OperatorEvaluator.IntegerArithmetic), typeof(int));
    private static readonly MethodInfo LongArithmetic = Generic(nameof(OperatorEvaluator.IntegerArithmetic), typeof(long));
    private static readonly MethodInfo IntCompare = Generic(nameof(OperatorEvaluator.Compare), typeof(int));
    private static readonly MethodInfo LongCompare = Generic(nameof(OperatorEvaluator.Compare), typeof(long));
    private static readonly MethodInfo RunNode = typeof(ExpressionTreeCompiler).GetMethod(nameof(RunInterpreted), Internal)!;
    private static readonly MethodInfo EvalNode = typeof(ExpressionTreeCompiler).GetMethod(nameof(EvalInterpreted), Internal)!;
    private static readonly MethodInfo ConditionNode = typeof(ExpressionTreeCompiler).GetMethod(nameof(ConditionInterpreted), Internal)!;

    private static readonly MethodInfo PropertyRead = typeof(PropertyReference).GetMethod(nameof(PropertyReference.TryReadInt32), Internal)!;

    private static readonly MethodInfo ReuseAppend = typeof(Affectation).GetMethod(nameof(Affectation.RunReusingBuilder), Internal)!;
    private static readonly MethodInfo AppendText = typeof(VariableDefinition).GetMethod(nameof(VariableDefinition.TryAppendText), Internal)!;

    private static readonly MethodInfo BudgetChunk = typeof(ScriptBudget).GetMethod(nameof(ScriptBudget.TakeChunk))!;
    private static readonly MethodInfo BudgetGiveBack = typeof(ScriptBudget).GetMethod(nameof(ScriptBudget.GiveBack))!;

    private sealed record Loop(LabelTarget Break, LabelTarget Continue);

    /// <summary>The compiled body.</summary>
    public static StatementCode Compile(Expression body)
    {
        ClosureCompiler.MarkReusableAppends(body);
        LabelTarget leave = LE.Label(typeof(FlowControl));
        LE code = Statement(body, null, leave);
        return LE.Lambda<StatementCode>(LE.Block(code, LE.Label(leave, LE.Constant(FlowControl.Run)))).Compile();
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

    private static LE Statement(Expression? node, Loop? loop, LabelTarget leave)
    {
        DeepStack.EnsureCompileStack(node?.Line ?? 0);
        return StatementOf(node, loop, leave);
    }

    private static LE StatementOf(Expression? node, Loop? loop, LabelTarget leave) => node switch
    {
        null or NopExpression => LE.Empty(),
        StatementList list => list.Statements.Count == 0 ? LE.Empty() : LE.Block(list.Statements.Select(statement => Statement(statement, loop, leave))),
        ForStatement forLoop => For(forLoop, leave),
        WhileStatement whileLoop => While(whileLoop, leave),
        ConditionnalStatement branch => LE.IfThenElse(Condition(branch.condition), Statement(branch.Body, loop, leave),
            Statement(branch.elseStatements, loop, leave)),
        FlowControlExpression flow when loop != null && flow.Value == FlowControl.Break => LE.Goto(loop.Break),
        FlowControlExpression flow when loop != null && flow.Value == FlowControl.Continue => LE.Goto(loop.Continue),
        ReturnExpression => Interpreted(node, loop, leave),
        Affectation { ReusesBuilder: true } append => Append(append),
        Affectation store when Store(store) is LE typed => typed,
        IncDecExpression step when Step(step) is LE typed => typed,
        _ => Interpreted(node, loop, leave),
    };

    // A node run as the interpreter runs it; a flow other than Run goes to its loop, or leaves the body.
    private static LE Interpreted(Expression node, Loop? loop, LabelTarget leave)
    {
        ParameterExpression flow = LE.Variable(typeof(FlowControl), "flow");
        LE handle = loop == null
            ? LE.Return(leave, flow)
            : LE.Switch(flow, LE.Return(leave, flow),
                LE.SwitchCase(LE.Goto(loop.Break), LE.Constant(FlowControl.Break)),
                LE.SwitchCase(LE.Goto(loop.Continue), LE.Constant(FlowControl.Continue)));
        return LE.Block([flow],
            LE.Assign(flow, LE.Call(RunNode, LE.Constant(node, typeof(Expression)))),
            LE.IfThen(LE.NotEqual(flow, LE.Constant(FlowControl.Run)), handle));
    }

    private static LE For(ForStatement forLoop, LabelTarget leave)
    {
        var loop = new Loop(LE.Label("break"), LE.Label("continue"));
        LE condition = forLoop.Condition == null ? LE.Constant(true) : Condition(forLoop.Condition);
        ParameterExpression steps = LE.Variable(typeof(int), "steps");
        return LE.Block(
            Statement(forLoop.Initialization, null, leave),
            Counted(forLoop, steps, LE.Loop(LE.Block(
                LE.IfThen(LE.Not(condition), LE.Break(loop.Break)),
                Count(forLoop, steps),
                Statement(forLoop.Body, loop, leave),
                LE.Label(loop.Continue),
                Statement(forLoop.Increment, null, leave)), loop.Break)));
    }

    private static LE While(WhileStatement whileLoop, LabelTarget leave)
    {
        var loop = new Loop(LE.Label("break"), LE.Label("continue"));
        LE test = LE.IfThen(LE.Not(Condition(whileLoop.Condition)), LE.Break(loop.Break));
        LE body = Statement(whileLoop.Body, loop, leave);
        ParameterExpression steps = LE.Variable(typeof(int), "steps");
        return Counted(whileLoop, steps, whileLoop.IsDoWhile
            ? LE.Loop(LE.Block(Count(whileLoop, steps), body, LE.Label(loop.Continue), test), loop.Break)
            : LE.Loop(LE.Block(test, Count(whileLoop, steps), body, LE.Label(loop.Continue)), loop.Break));
    }

    // A loop counting its iterations for the call's budget in a local: steps taken a chunk at a time, and those
    // not used given back when the loop is left, whichever way; the loop alone when calls run without a budget.
    private static LE Counted(Expression loop, ParameterExpression steps, LE body)
    {
        if (!ScriptBudget.Enabled)
        {
            return body;
        }
        return LE.Block([steps],
            LE.Assign(steps, LE.Constant(0)),
            LE.TryFinally(body, LE.Call(BudgetGiveBack, steps)));
    }

    private static LE Count(Expression loop, ParameterExpression steps) => ScriptBudget.Enabled
        ? LE.Block(
            LE.IfThen(LE.Equal(steps, LE.Constant(0)), LE.Assign(steps, LE.Call(BudgetChunk, LE.Constant(loop, typeof(Expression))))),
            LE.PreDecrementAssign(steps))
        : LE.Empty();

    private static LE Condition(Expression node)
    {
        LE interpreted = LE.Call(ConditionNode, LE.Constant(node, typeof(Expression)));
        if (node is not QuilScriptBinaryExpression binary || !binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            || kernel.Code < OperatorCode.Sup)
        {
            return interpreted;
        }
        if (!ClosureCompiler.ReadsInOrder(left, right))
        {
            return interpreted;
        }
        var typed = new TypedPart();
        Expression[] around = [node];
        LE? a = kernel.Kind == OperandKind.Int32 ? typed.Int(left, around) : typed.Long(left, around);
        LE? b = a == null ? null : kernel.Kind == OperandKind.Int32 ? typed.Int(right, around) : typed.Long(right, around);
        if (a == null || b == null)
        {
            return interpreted;
        }
        MethodInfo compare = kernel.Kind == OperandKind.Int32 ? IntCompare : LongCompare;
        return typed.WithFallback(Comparison(kernel.Code, a, b, compare), interpreted);
    }

    // An append keeping its builder: a text constant extends the slot's newest text in place, as on the
    // portable tier; anything else takes the append node's own path.
    private static LE Append(Affectation append)
    {
        LE run = LE.Call(LE.Constant(append), ReuseAppend);
        if (append.AppendedOperand is not TerminalExpression { Value.Reference: string { Length: > 0 } constant })
        {
            return run;
        }
        return LE.IfThen(LE.Not(LE.Call(LE.Constant(append.SelfAppendSlot!), AppendText, LE.Constant(constant))), run);
    }

    private static LE? Store(Affectation store)
    {
        VariableDefinition? slot = store.TargetSlot;
        Expression? value = store.AssignedValue;
        if (slot == null || value == null || store is ReturnExpression)
        {
            return null;
        }
        var typed = new TypedPart();
        LE? computed = null;
        MethodInfo? box = null;
        if (IsResult(value, OperandKind.Int32, ValueKind.Int32, typeof(int)) && typed.Int(value, [store]) is LE asInt)
        {
            computed = asInt;
            box = FromInt32;
        }
        else if (IsResult(value, OperandKind.Int64, ValueKind.Int64, null) && typed.Long(value, [store]) is LE asLong)
        {
            computed = asLong;
            box = FromInt64;
        }
        if (computed == null)
        {
            return null;
        }
        LE write = Write(slot, LE.Call(box!, computed), box == FromInt32 ? ValueKind.Int32 : ValueKind.Int64);
        return typed.WithFallback(write, LE.Call(EvalNode, LE.Constant(store, typeof(Expression))));
    }

    private static LE? Step(IncDecExpression step)
    {
        VariableDefinition? slot = step.IntVariable;
        if (slot == null)
        {
            return null;
        }
        var typed = new TypedPart();
        LE current = typed.Int(new ScriptVariableReference(slot), [])!;
        LE write = Write(slot, LE.Call(FromInt32, LE.Add(current, LE.Constant(step.StepSize))), ValueKind.Int32);
        return typed.WithFallback(write, LE.Call(EvalNode, LE.Constant(step, typeof(Expression))));
    }

    // The slot's store: what its fast case does, written out, when a value of this kind is stored as it is.
    private static LE Write(VariableDefinition slot, LE value, ValueKind kind)
    {
        if (slot.StoresInline(kind))
        {
            return LE.Block(typeof(void), LE.Assign(LE.Field(LE.Constant(slot), SlotField), value));
        }
        return LE.Call(LE.Constant(slot), SlotStore, value);
    }

    // + - * inline as the integer overloads compute them (wrapping); / and % keep their rules for 0 and -1.
    private static LE Arithmetic(OperatorCode code, LE a, LE b, MethodInfo general) => code switch
    {
        OperatorCode.Plus => LE.Add(a, b),
        OperatorCode.Minus => LE.Subtract(a, b),
        OperatorCode.Mul => LE.Multiply(a, b),
        _ => LE.Call(general, LE.Constant(code), a, b),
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

    // The same choice as the closure tier: the node's value is of this kind as the interpreter computes it.
    private static bool IsResult(Expression node, OperandKind kernelKind, ValueKind constantKind, Type? variableType) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == constantKind,
        ScriptVariableReference variable => variableType != null && variable.Variable.varType == variableType,
        PropertyReference property => variableType == typeof(int) && property.Int32Reader() != null,
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == kernelKind && kernel.Code < OperatorCode.Sup,
        _ => false,
    };

    /// <summary>
    /// One typed computation: its variable reads go into locals, each checked for its kind; a read of
    /// another kind jumps to the fallback, which evaluates the tree node instead.
    /// </summary>
    private sealed class TypedPart
    {
        private readonly List<ParameterExpression> _locals = [];
        private readonly List<LE> _reads = [];
        private readonly LabelTarget _fallback = LE.Label("fallback");

        public LE WithFallback(LE typed, LE interpreted)
        {
            LabelTarget done = LE.Label(typed.Type == typeof(void) ? typeof(void) : typed.Type, "done");
            var body = new List<LE>(_reads)
            {
                typed.Type == typeof(void) ? LE.Block(typed, LE.Goto(done)) : LE.Return(done, typed),
                LE.Label(_fallback),
                LE.Label(done, interpreted),
            };
            return LE.Block(done.Type, _locals, body);
        }

        public LE? Int(Expression node, Expression[] around)
        {
            switch (node)
            {
                case TerminalExpression constant when constant.Value.Kind == ValueKind.Int32:
                    return LE.Constant(constant.Value.Int32Value);
                case ScriptVariableReference reference:
                    return Read(reference.Variable, typeof(int), kind => LE.NotEqual(kind, Kind(ValueKind.Int32)));
                case PropertyReference property when property.Int32Reader() is TypedMemberRead reader:
                    return ReadProperty(property, reader, around);
                case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                    && kernel.Kind == OperandKind.Int32 && kernel.Code < OperatorCode.Sup && ClosureCompiler.ReadsInOrder(left, right):
                    LE? a = Int(left, [binary, .. around]);
                    LE? b = a == null ? null : Int(right, [binary, .. around]);
                    return b == null ? null : Arithmetic(kernel.Code, a!, b, IntArithmetic);
                default:
                    return null;
            }
        }

        public LE? Long(Expression node, Expression[] around)
        {
            switch (node)
            {
                case TerminalExpression constant when constant.Value.Kind is ValueKind.Int32 or ValueKind.Int64:
                    return LE.Constant(constant.Value.Int64Value);
                case ScriptVariableReference reference:
                    return Read(reference.Variable, typeof(long),
                        kind => LE.AndAlso(LE.NotEqual(kind, Kind(ValueKind.Int32)), LE.NotEqual(kind, Kind(ValueKind.Int64))));
                case PropertyReference:
                    LE? property = Int(node, around);
                    return property == null ? null : LE.Convert(property, typeof(long));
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
                default:
                    return null;
            }
        }

        // The property's value goes into a local, read in the tree's order; a target it does not take falls back.
        private ParameterExpression ReadProperty(PropertyReference property, TypedMemberRead reader, Expression[] around)
        {
            ParameterExpression value = LE.Variable(typeof(int), "property");
            _locals.Add(value);
            _reads.Add(LE.IfThen(LE.Not(LE.Call(LE.Constant(property), PropertyRead, LE.Constant(reader), LE.Constant(around), value)), LE.Goto(_fallback)));
            return value;
        }

        // The slot's value goes into a local read before the computation, in the order the tree reads them.
        private static LE Kind(ValueKind kind) => LE.Constant((long)kind);

        // Reads the value's kind and bits as the properties of the value read them (an int is the low word).
        private ParameterExpression Read(VariableDefinition slot, Type type, Func<LE, LE> wrongKind)
        {
            ParameterExpression value = LE.Variable(typeof(ScriptValue), "value");
            ParameterExpression typedValue = LE.Variable(type, "typed");
            _locals.Add(value);
            _locals.Add(typedValue);
            _reads.Add(LE.Assign(value, LE.Field(LE.Constant(slot), SlotField)));
            _reads.Add(LE.IfThen(wrongKind(LE.Field(value, KindField)), LE.Goto(_fallback)));
            LE bits = LE.Field(value, BitsField);
            _reads.Add(LE.Assign(typedValue, type == typeof(int) ? LE.Convert(bits, typeof(int)) : bits));
            return typedValue;
        }
    }
}
