namespace QuilScript;

/// <summary>A compiled statement: runs and tells how control goes on.</summary>
internal delegate FlowControl StatementCode();

/// <summary>A compiled pure int expression; false, having changed nothing, when a value read is not of the expected kind.</summary>
internal delegate bool IntCode(out int value);

/// <summary>The same for an expression computed as a 64-bit integer.</summary>
internal delegate bool LongCode(out long value);

/// <summary>A compiled host call; false when it did not call (the node then runs) or the call failed and was reported.</summary>
internal delegate bool ValueCode(out ScriptValue result);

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
internal static partial class ClosureCompiler
{
    private static readonly StatementCode Nothing = static () => FlowControl.Run;

    /// <summary>The compiled body.</summary>
    public static StatementCode Compile(Expression body)
    {
        MarkReusableAppends(body);
        return Statement(body);
    }

    /// <summary>
    /// Marks the appends of the body that may keep their builder from run to run: those to a text variable
    /// that no node other than its appends, plain assignments and length reads names, when every one of its
    /// appends is a statement of this body (so no append's text is used as a value).
    /// </summary>
    internal static void MarkReusableAppends(Expression body)
    {
        var appends = new List<Affectation>();
        CollectAppends(body, appends);
        foreach (IGrouping<VariableDefinition, Affectation> variable in appends.GroupBy(append => append.SelfAppendSlot!))
        {
            TextUseCounts uses = variable.Key.TextUses;
            bool reusable = variable.Key.varType == typeof(string) && uses.OnlyAppendsWritesAndLengths && uses.SelfAppends == variable.Count();
            foreach (Affectation append in variable)
            {
                append.ReusesBuilder = reusable;
            }
        }
    }

    // The statements the compilers visit, as they visit them.
    private static void CollectAppends(Expression? node, List<Affectation> appends)
    {
        switch (node)
        {
            case StatementList list:
                foreach (Expression statement in list.Statements)
                {
                    CollectAppends(statement, appends);
                }
                break;
            case ForStatement loop:
                CollectAppends(loop.Initialization, appends);
                CollectAppends(loop.Body, appends);
                CollectAppends(loop.Increment, appends);
                break;
            case WhileStatement loop:
                CollectAppends(loop.Body, appends);
                break;
            case ConditionnalStatement branch:
                CollectAppends(branch.Body, appends);
                CollectAppends(branch.elseStatements, appends);
                break;
            case Affectation store when store is not ReturnExpression && store.SelfAppendSlot != null:
                appends.Add(store);
                break;
        }
    }

    private static StatementCode Statement(Expression? node)
    {
        DeepStack.EnsureCompileStack(node?.Line ?? 0);
        return StatementOf(node);
    }

    private static StatementCode StatementOf(Expression? node) => node switch
    {
        null or NopExpression => Nothing,
        StatementList list => List(list),
        ForStatement loop when loop.TryGetCounting(out VariableDefinition counter, out OperatorCode comparison, out int step)
            => Counting(loop, counter, comparison, step),
        ForStatement loop => For(loop),
        WhileStatement loop => While(loop),
        ForeachStatement loop when Foreach(loop) is StatementCode walked => walked,
        ConditionnalStatement branch => If(branch),
        ReturnExpression result when StoreOf(result) is StatementCode typed => Returning(typed),
        ReturnExpression other => ValueReturn(other),
        Affectation { ReusesBuilder: true } append => Append(append),
        Affectation store when Store(store) is StatementCode typed => typed,
        Affectation write when PropertyWrite(write) is StatementCode typed => typed,
        IncDecExpression step when Step(step) is StatementCode typed => typed,
        MethodCallExpression call when Call(call, []) is ValueCode direct => CallStatement(call, direct),
        _ => ValueStatement(node),
    };

    // A direct host call as a statement: its result dropped; a call it could not make runs through the node.
    private static StatementCode CallStatement(MethodCallExpression call, ValueCode direct) => () =>
    {
        if (!direct(out _))
        {
            call.Eval();
        }
        return FlowControl.Run;
    };

    // An append keeping its builder. A text constant, or a script variable holding a plain text, extends the
    // slot's builder in place when the slot holds its newest value; anything else (the first append of a
    // run, a null or a value to convert, a text kept elsewhere) takes the append node's own path. Reading a
    // constant or a variable has no effect, so the node reading them again computes the same result.
    private static StatementCode Append(Affectation append)
    {
        VariableDefinition slot = append.SelfAppendSlot!;
        switch (append.AppendedOperand)
        {
            case TerminalExpression { Value.Reference: string constant } when constant.Length > 0:
                return () =>
                {
                    if (!slot.TryAppendText(constant))
                    {
                        append.RunReusingBuilder();
                    }
                    return FlowControl.Run;
                };
            case ScriptVariableReference { Variable: VariableDefinition source }:
                return () =>
                {
                    if (source.Value.Reference is not string { Length: > 0 } text || !slot.TryAppendText(text))
                    {
                        append.RunReusingBuilder();
                    }
                    return FlowControl.Run;
                };
            default:
                return () =>
                {
                    append.RunReusingBuilder();
                    return FlowControl.Run;
                };
        }
    }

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
        bool counted = ScriptBudget.Enabled;
        bool chunked = TakesNoSteps(loop.Condition) && TakesNoSteps(loop.Body) && TakesNoSteps(loop.Increment);
        return () =>
        {
            initialization();
            var steps = CompiledSteps.Start();
            try
            {
                while (condition())
                {
                    if (counted)
                    {
                        Step(ref steps, chunked, loop);
                    }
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
            }
            finally
            {
                steps.Release();
            }
        };
    }

    // The counting loop "for (...; i < n; i++)": its test and step computed inside the loop, as the
    // interpreter's counting loop does; a counter or limit that is not an int at run time takes the nodes.
    private static StatementCode Counting<TComparison>(ForStatement loop, VariableDefinition counter, int step)
        where TComparison : struct, IIntComparison
    {
        StatementCode initialization = Statement(loop.Initialization);
        StatementCode body = Statement(loop.Body);
        Expression condition = loop.Condition!;
        Expression increment = loop.Increment!;
        // The limit is an int constant or an int variable.
        Expression limitNode = ((QuilScriptBinaryExpression)condition).RightOperand;
        VariableDefinition? limitSlot = (limitNode as ScriptVariableReference)?.Variable;
        int fixedLimit = limitNode is TerminalExpression constant ? constant.Value.Int32Value : 0;
        bool constantLimit = limitNode is TerminalExpression { Value.Kind: ValueKind.Int32 };
        if (limitSlot == null && !constantLimit)
        {
            return For(loop);
        }
        bool chunked = TakesNoSteps(condition) && TakesNoSteps(loop.Body) && TakesNoSteps(increment);
        StatementCode loopCode = CountingLoop<TComparison>(loop, counter, step, limitSlot, fixedLimit, body, chunked);
        if (chunked && !Writes(loop.Body, counter) && (limitSlot == null || !Writes(loop.Body, limitSlot)))
        {
            return AccumulatingLoop<TComparison>(loop, initialization, loopCode, counter, limitSlot, fixedLimit, step)
                ?? CountingInLocal<TComparison>(loop, initialization, loopCode, body, counter, limitSlot, fixedLimit, step);
        }
        return () =>
        {
            initialization();
            return loopCode();
        };
    }

    private static StatementCode While(WhileStatement loop)
    {
        ConditionCode condition = Condition(loop.Condition);
        StatementCode body = Statement(loop.Body);
        bool doWhile = loop.IsDoWhile;
        bool counted = ScriptBudget.Enabled;
        bool chunked = TakesNoSteps(loop.Condition) && TakesNoSteps(loop.Body);
        return () =>
        {
            if (!doWhile && !condition())
            {
                return FlowControl.Run;
            }
            var steps = CompiledSteps.Start();
            try
            {
                do
                {
                    if (counted)
                    {
                        Step(ref steps, chunked, loop);
                    }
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
            }
            finally
            {
                steps.Release();
            }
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
        DeepStack.EnsureCompileStack(node.Line);
        if (node is QuilScriptBinaryExpression binary && binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            && kernel.Code >= OperatorCode.Sup)
        {
            OperatorCode code = kernel.Code;
            Expression[] around = [node];
            if (kernel.Kind == OperandKind.Int32 && ReadsInOrder(left, right) && Int(left, around) is IntCode a && Int(right, around) is IntCode b)
            {
                return () => a(out int x) && b(out int y) ? OperatorEvaluator.Compare(code, x, y) : ValueConversions.ToCondition(node.Eval());
            }
            if (kernel.Kind == OperandKind.Int64 && ReadsInOrder(left, right) && Long(left, around) is LongCode c && Long(right, around) is LongCode d)
            {
                return () => c(out long x) && d(out long y) ? OperatorEvaluator.Compare(code, x, y) : ValueConversions.ToCondition(node.Eval());
            }
        }
        return OtherCondition(node) ?? ValueCondition(node);
    }

    // An assignment of an int or long computation to a script variable stores the value the interpreter would.
    private static StatementCode? Store(Affectation store) => store is ReturnExpression ? null : StoreOf(store);

    // The store of an assignment or of a return's value into the function's result.
    private static StatementCode? StoreOf(Affectation store)
    {
        VariableDefinition? slot = store.TargetSlot;
        Expression? value = store.AssignedValue;
        if (slot == null || value == null)
        {
            return null;
        }
        if (LeafStore(store, slot, value) is StatementCode leaves)
        {
            return leaves;
        }
        if (IsIntResult(value) && Int(value, [store]) is IntCode asInt)
        {
            return () =>
            {
                if (asInt(out int result))
                {
                    slot.StoreInt32(result);
                }
                else
                {
                    store.Eval();
                }
                return FlowControl.Run;
            };
        }
        if (IsLongResult(value) && Long(value, [store]) is LongCode asLong)
        {
            return () =>
            {
                if (asLong(out long result))
                {
                    slot.StoreInt64(result);
                }
                else
                {
                    store.Eval();
                }
                return FlowControl.Run;
            };
        }
        return DoubleStore(store, slot, value);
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
            if (!slot.TryStepInt32(size))
            {
                step.Eval();
            }
            return FlowControl.Run;
        };
    }

    // Nodes whose value, as the interpreter computes it, is an Int32: int constants, int kernels, and int
    // variables (whose read is checked to hold an Int32).
    // "x = a op b" with variables or constants a and b and op + - or *: one closure reads both and stores,
    // as the composed closures would, without a delegate call per operand.
    private static StatementCode? LeafStore<TOperation>(Affectation store, VariableDefinition slot, Expression value)
        where TOperation : struct, IWrappingOperation
    {
        if (value is not QuilScriptBinaryExpression binary || !binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            || kernel.Code > OperatorCode.Mul || left is not ScriptVariableReference { Variable: VariableDefinition a })
        {
            return null;
        }
        if (kernel.Kind == OperandKind.Int64)
        {
            switch (right)
            {
                case ScriptVariableReference { Variable: VariableDefinition b }:
                    return () =>
                    {
                        if (a.TryReadInt64(out long x) && b.TryReadInt64(out long y))
                        {
                            slot.StoreInt64(default(TOperation).Apply(x, y));
                        }
                        else
                        {
                            store.Eval();
                        }
                        return FlowControl.Run;
                    };
                case TerminalExpression { Value.Kind: ValueKind.Int32 or ValueKind.Int64 } constant:
                    long fixedLong = constant.Value.Int64Value;
                    return () =>
                    {
                        if (a.TryReadInt64(out long x))
                        {
                            slot.StoreInt64(default(TOperation).Apply(x, fixedLong));
                        }
                        else
                        {
                            store.Eval();
                        }
                        return FlowControl.Run;
                    };
                default:
                    return null;
            }
        }
        if (kernel.Kind != OperandKind.Int32)
        {
            return null;
        }
        switch (right)
        {
            case ScriptVariableReference { Variable: VariableDefinition b }:
                return () =>
                {
                    if (a.TryReadInt32(out int x) && b.TryReadInt32(out int y))
                    {
                        slot.StoreInt32(default(TOperation).Apply(x, y));
                    }
                    else
                    {
                        store.Eval();
                    }
                    return FlowControl.Run;
                };
            case TerminalExpression { Value.Kind: ValueKind.Int32 } constant:
                int fixedInt = constant.Value.Int32Value;
                return () =>
                {
                    if (a.TryReadInt32(out int x))
                    {
                        slot.StoreInt32(default(TOperation).Apply(x, fixedInt));
                    }
                    else
                    {
                        store.Eval();
                    }
                    return FlowControl.Run;
                };
            case PropertyReference property:
                return PropertyLeafStore(store, slot, kernel.Code, a, property, binary);
            default:
                return null;
        }
    }

    /// <summary>
    /// A direct call of a host method with int or long parameters: the arguments computed by typed parts,
    /// then the receiver read, then the method called through its typed delegate. False, having called
    /// nothing, when an argument or the receiver is not of the expected kind, and false too when the
    /// method failed (reported as the node reports it; the node then yields null once).
    /// </summary>
    private static ValueCode? Call(MethodCallExpression call, Expression[] around)
    {
        if (!call.CallsDirectly)
        {
            return null;
        }
        System.Reflection.ParameterInfo[] parameters = call.Method.GetParameters();
        var readers = new LongCode[parameters.Length];
        var isInt = new bool[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            Type type = parameters[i].ParameterType;
            Expression argument = call.Arguments[i];
            // Host code in an argument could run twice if a later read sent the call back to its node.
            if (ReadsProperty(argument))
            {
                return null;
            }
            isInt[i] = type == typeof(int);
            LongCode? reader = type == typeof(int) ? Widened(Int(argument, [call, .. around]))
                : type == typeof(long) ? Long(argument, [call, .. around]) : null;
            if (reader == null)
            {
                return null;
            }
            readers[i] = reader;
        }
        VariableDefinition? holder = null;
        if (!call.IsStaticCall)
        {
            if (call.Receiver is not ScriptVariableReference reference)
            {
                return null;
            }
            holder = reference.Variable;
        }
        var buffer = new ScriptValue[parameters.Length];
        return (out ScriptValue result) =>
        {
            for (int i = 0; i < readers.Length; i++)
            {
                if (!readers[i](out long value))
                {
                    result = default;
                    return false;
                }
                buffer[i] = isInt[i] ? ScriptValue.FromInt32((int)value) : ScriptValue.FromInt64(value);
            }
            object? target = holder?.Value.Reference;
            if (holder != null && target == null)
            {
                result = default;
                return false;
            }
            return call.TryCallDirectly(target, buffer, out result);
        };
    }

    private static bool IsIntResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Int32,
        ScriptVariableReference variable => variable.Variable.varType == typeof(int),
        PropertyReference property => property.Int32Reader() != null || property.DirectStaticProperty(typeof(int)) != null,
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Int32 && kernel.Code < OperatorCode.Sup,
        MethodCallExpression call => call.CallsDirectly && call.Method.ReturnType == typeof(int),
        UnaryExpression negation => ExpressionTreeCompiler.IsNegation(negation, OperandKind.Int32, out _),
        TernaryExpression choice => IsChoice(choice, IsIntResult),
        CastExpression => ExpressionTreeCompiler.IsNumericCast(node, typeof(int)),
        _ => false,
    };

    private static bool IsLongResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Int64,
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Int64 && kernel.Code < OperatorCode.Sup,
        UnaryExpression negation => ExpressionTreeCompiler.IsNegation(negation, OperandKind.Int64, out _),
        TernaryExpression choice => IsChoice(choice, IsLongResult),
        CastExpression => ExpressionTreeCompiler.IsNumericCast(node, typeof(long)),
        _ => false,
    };

    /// <summary>
    /// True when the operands can be computed by typed parts in evaluation order without reading a host
    /// property twice: a property read comes after every read that can send the part back to its tree node,
    /// so a property read on the left takes a constant on the right.
    /// </summary>
    internal static bool ReadsInOrder(Expression left, Expression right) => !ReadsProperty(left) || right is TerminalExpression;

    internal static bool ReadsProperty(Expression node) => node switch
    {
        PropertyReference => true,
        MethodCallExpression => true,
        ScriptFunctionReference => true,
        QuilScriptBinaryExpression binary => binary.TryGetIntegerKernel(out _, out Expression left, out Expression right)
            && (ReadsProperty(left) || ReadsProperty(right)),
        UnaryExpression negation => negation.TryGetKernel(out _, out Expression operand) && ReadsProperty(operand),
        TernaryExpression choice => ReadsProperty(choice.Parts.Condition) || ReadsProperty(choice.Parts.WhenTrue) || ReadsProperty(choice.Parts.WhenFalse),
        CastExpression cast => ReadsProperty(cast.Operand),
        _ => false,
    };

    /// <summary>
    /// An int operand or result: what an int kernel reads (an Int32 only). <paramref name="around"/> lists the
    /// nodes that enclose it, innermost first, which add their positions to a failing property read's error.
    /// </summary>
    private static IntCode? Int(Expression node, Expression[] around)
    {
        DeepStack.EnsureCompileStack(node.Line);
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
                return slot.TryReadInt32;
            case PropertyReference property when IntProperty(property, around) is IntCode read:
                return read;
            case PropertyReference property when StaticIntProperty(property, around) is IntCode shared:
                return shared;
            case MethodCallExpression call when StaticIntCall(call, around) is IntCode fused:
                return fused;
            case MethodCallExpression call when call.Method.ReturnType == typeof(int) && Call(call, around) is ValueCode direct:
                return (out int value) =>
                {
                    bool called = direct(out ScriptValue result);
                    value = result.Int32Value;
                    return called;
                };
            case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                && kernel.Kind == OperandKind.Int32 && kernel.Code < OperatorCode.Sup && ReadsInOrder(left, right)
                && Int(left, [binary, .. around]) is IntCode a && Int(right, [binary, .. around]) is IntCode b:
                OperatorCode code = kernel.Code;
                return (out int value) =>
                {
                    value = 0;
                    return a(out int x) && b(out int y) && Computed(OperatorEvaluator.IntegerArithmetic(code, x, y), out value);
                };
            case UnaryExpression negation when ExpressionTreeCompiler.IsNegation(negation, OperandKind.Int32, out Expression operand)
                && Int(operand, [negation, .. around]) is IntCode negated:
                return (out int value) =>
                {
                    bool read = negated(out int x);
                    value = unchecked(-x);
                    return read;
                };
            case TernaryExpression choice when IsChoice(choice, IsIntResult):
                return IntChoice(choice, around);
            case ScriptFunctionReference or IndexerExpression when FlowInt(node, around) is IntCode flow:
                return flow;
            case CastExpression cast when ExpressionTreeCompiler.IsNumericCast(cast, typeof(int)):
                return IntCast(cast, around);
            default:
                return null;
        }
    }

    /// <summary>A long operand or result: what a long kernel reads (an Int32 or an Int64).</summary>
    private static LongCode? Long(Expression node, Expression[] around)
    {
        DeepStack.EnsureCompileStack(node.Line);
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
                return slot.TryReadInt64;
            case PropertyReference property when LongProperty(property, around) is LongCode read:
                return read;
            case PropertyReference property when StaticLongProperty(property, around) is LongCode shared:
                return shared;
            case PropertyReference:
                return Widened(Int(node, around));
            case MethodCallExpression call when call.Method.ReturnType == typeof(long) && Call(call, around) is ValueCode direct:
                return (out long value) =>
                {
                    bool called = direct(out ScriptValue result);
                    value = result.Int64Value;
                    return called;
                };
            case MethodCallExpression:
                return Widened(Int(node, around));
            case QuilScriptBinaryExpression binary when binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                && kernel.Code < OperatorCode.Sup:
                if (kernel.Kind == OperandKind.Int32)
                {
                    return Widened(Int(node, around));
                }
                if (!ReadsInOrder(left, right) || Long(left, [binary, .. around]) is not LongCode a || Long(right, [binary, .. around]) is not LongCode b)
                {
                    return null;
                }
                OperatorCode code = kernel.Code;
                return (out long value) =>
                {
                    value = 0;
                    return a(out long x) && b(out long y) && Computed(OperatorEvaluator.IntegerArithmetic(code, x, y), out value);
                };
            case UnaryExpression negation when ExpressionTreeCompiler.IsNegation(negation, OperandKind.Int32, out _):
                return Widened(Int(node, around));
            case TernaryExpression choice when IsChoice(choice, IsIntResult):
                return Widened(Int(node, around));
            case TernaryExpression choice when IsChoice(choice, IsLongResult):
                return LongChoice(choice, around);
            case ScriptFunctionReference or IndexerExpression when FlowLong(node, around) is LongCode flow:
                return flow;
            case CastExpression cast when ExpressionTreeCompiler.IsNumericCast(cast, typeof(int)):
                return Widened(Int(node, around));
            case CastExpression cast when ExpressionTreeCompiler.IsNumericCast(cast, typeof(long)):
                return cast.Operand.GetEvalType() == typeof(int) ? Widened(Int(cast.Operand, [cast, .. around])) : Long(cast.Operand, [cast, .. around]);
            case UnaryExpression negation when ExpressionTreeCompiler.IsNegation(negation, OperandKind.Int64, out Expression operand)
                && Long(operand, [negation, .. around]) is LongCode negated:
                return (out long value) =>
                {
                    bool read = negated(out long x);
                    value = unchecked(-x);
                    return read;
                };
            default:
                return null;
        }
    }

    private static LongCode? Widened(IntCode? asInt) => asInt == null ? null : (out long value) =>
    {
        bool read = asInt(out int result);
        value = result;
        return read;
    };

    private static bool Computed<T>(T result, out T value)
    {
        value = result;
        return true;
    }
}
