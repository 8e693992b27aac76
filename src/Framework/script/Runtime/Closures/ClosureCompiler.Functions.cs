using W = QuilScript.ArgumentWidening;

namespace QuilScript;

/// <summary>
/// Calls between script functions in the portable tier, and the value form the calls, arrays and foreach
/// loops take their operands in. A call computes its arguments in order (int, long and double ones by
/// typed parts, any other through its node's value), then hands them to the function as the call node
/// does: the function stores them with its guarded store, takes the call's budget step and runs its
/// compiled body. The arguments go through a buffer kept by the call site, so a call allocates nothing.
/// </summary>
internal static partial class ClosureCompiler
{
    /// <summary>
    /// The value of a node of the kinds the portable tier runs with side effects of their own (a script
    /// call, an array made, an array element read), or null for another node. The value is exactly the
    /// node's own: it never sends the node back to its tree node, so nothing runs twice.
    /// </summary>
    private static Func<ScriptValue>? FlowValue(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        return node switch
        {
            ScriptFunctionReference call => ScriptCall(call),
            AllocationExpression allocation when allocation.GetEvalType() is { IsArray: true } => ArrayMade(allocation),
            IndexerExpression { IsArrayElement: true } element => ElementValue(element),
            _ => OperatorValue(node),
        };
    }

    /// <summary>
    /// Any node's value as the interpreter computes it: the value forms above, a variable's slot, a
    /// constant, an int, long or double computation of script values by its typed part (a value of another
    /// kind read on the way sends that part, which changed nothing, to its node), and any other node
    /// through its node.
    /// Errors carry the positions of the node and of the nodes inside it, as the node's own evaluation adds them.
    /// </summary>
    private static Func<ScriptValue> AnyValue(Expression node)
    {
        DeepStack.EnsureCompileStack(node.Line);
        switch (node)
        {
            case ScriptFunctionReference or AllocationExpression or IndexerExpression when FlowValue(node) is Func<ScriptValue> flow:
                return flow;
            case ScriptVariableReference { Variable: VariableDefinition slot }:
                return () => slot.Value;
            case TerminalExpression constant:
                ScriptValue fixedValue = constant.Value;
                return () => fixedValue;
        }
        // Host members and calls are read through their nodes here: a node's own read decides its errors'
        // form (a reflective read's or a bound getter's, by how often it was read).
        if (ReadsProperty(node))
        {
            return OperatorValue(node) ?? node.Eval;
        }
        if (IsIntResult(node) && Int(node, []) is IntCode asInt)
        {
            return () => asInt(out int value) ? ScriptValue.FromInt32(value) : node.Eval();
        }
        if (IsLongResult(node) && Long(node, []) is LongCode asLong)
        {
            return () => asLong(out long value) ? ScriptValue.FromInt64(value) : node.Eval();
        }
        if (IsDoubleResult(node) && Double(node, []) is DoubleCode asDouble)
        {
            return () => asDouble(out double value) ? ScriptValue.FromDouble(value) : node.Eval();
        }
        return OperatorValue(node) ?? node.Eval;
    }

    /// <summary>
    /// A call of a script function: the stack checked as the call node checks it, the arguments computed in
    /// order into the site's buffer (a fresh one when host code the arguments ran calls back into this same
    /// site), then the function called with them; an error passing out carries the call's position.
    /// </summary>
    private static Func<ScriptValue> ScriptCall(ScriptFunctionReference call)
    {
        FunctionDefinition function = call.Function;
        Func<ScriptValue>[] arguments = [.. call.Arguments.Select(AnyValue)];
        int count = arguments.Length;
        if (count == 0)
        {
            return () =>
            {
                DeepStack.EnsureStack(call);
                try
                {
                    return function.Call([]);
                }
                catch (Exception e) when (call.AddErrorPosition(e))
                {
                    throw;
                }
            };
        }
        var buffer = new ScriptValue[count];
        bool busy = false;
        return () =>
        {
            DeepStack.EnsureStack(call);
            bool owner = !busy;
            ScriptValue[] values = owner ? buffer : new ScriptValue[count];
            busy = true;
            try
            {
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = arguments[i]();
                }
                return function.Call(values);
            }
            catch (Exception e) when (call.AddErrorPosition(e))
            {
                throw;
            }
            finally
            {
                if (owner)
                {
                    // The buffer keeps no object alive after the call.
                    Array.Clear(values);
                    busy = false;
                }
            }
        };
    }

    // Adds the positions of the nodes around a value form whose error passes out of a typed part, innermost first.
    private static bool AddPositions(Exception e, Expression[] around)
    {
        foreach (Expression node in around)
        {
            node.AddErrorPosition(e);
        }
        return false;
    }

    /// <summary>
    /// A script call or an array element as an int operand. A call's result is converted as an int
    /// operator converts its operand, so the call never runs twice; an element read of an int array is
    /// computed inline (see <see cref="IntElement"/>).
    /// </summary>
    private static IntCode? FlowInt(Expression node, Expression[] around)
    {
        switch (node)
        {
            case ScriptFunctionReference call when call.GetEvalType() is Type type && (type == typeof(int) || type == typeof(short) || type == typeof(byte) || type == typeof(char)):
                Func<ScriptValue> value = ScriptCall(call);
                return (out int result) =>
                {
                    try
                    {
                        result = W.ToInt32(value());
                        return true;
                    }
                    catch (Exception e) when (AddPositions(e, around))
                    {
                        throw;
                    }
                };
            case IndexerExpression { IsArrayElement: true } element:
                return IntElement(element);
            default:
                return null;
        }
    }

    /// <summary>A script call or an array element as a long operand (an int one widened).</summary>
    private static LongCode? FlowLong(Expression node, Expression[] around)
    {
        switch (node)
        {
            case ScriptFunctionReference call when call.GetEvalType() == typeof(long):
                Func<ScriptValue> value = ScriptCall(call);
                return (out long result) =>
                {
                    try
                    {
                        result = W.ToInt64(value());
                        return true;
                    }
                    catch (Exception e) when (AddPositions(e, around))
                    {
                        throw;
                    }
                };
            case IndexerExpression { IsArrayElement: true } element when element.GetEvalType() == typeof(long):
                return LongElement(element);
            default:
                return Widened(FlowInt(node, around));
        }
    }

    /// <summary>A script call or an array element as a double operand.</summary>
    private static DoubleCode? FlowDouble(Expression node, Expression[] around)
    {
        switch (node)
        {
            case ScriptFunctionReference call when call.GetEvalType() == typeof(double):
                Func<ScriptValue> value = ScriptCall(call);
                return (out double result) =>
                {
                    try
                    {
                        result = W.ToDouble(value());
                        return true;
                    }
                    catch (Exception e) when (AddPositions(e, around))
                    {
                        throw;
                    }
                };
            case IndexerExpression { IsArrayElement: true } element when element.GetEvalType() == typeof(double):
                return DoubleElement(element);
            default:
                return null;
        }
    }

    /// <summary>
    /// "x = value" and "return value" for a value of the kinds <see cref="FlowValue"/> computes, a variable
    /// or a constant of any type: the value, then the slot's guarded store, an error carrying the
    /// assignment's position as the node adds it.
    /// </summary>
    private static StatementCode? FlowStore(Affectation store, VariableDefinition slot, Expression value)
    {
        Func<ScriptValue>? computed = value is ScriptVariableReference or TerminalExpression ? AnyValue(value) : FlowValue(value);
        if (computed == null)
        {
            return null;
        }
        return () =>
        {
            try
            {
                slot.SetValue(computed());
            }
            catch (Exception e) when (store.AddErrorPosition(e))
            {
                throw;
            }
            return FlowControl.Run;
        };
    }

    // A script call as a statement: its result dropped.
    private static StatementCode FunctionStatement(ScriptFunctionReference call) => Dropped(ScriptCall(call));
}
