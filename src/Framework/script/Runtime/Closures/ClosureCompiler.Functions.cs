using W = QuilScript.ArgumentWidening;

namespace QuilScript;

/// <summary>
/// Calls between script functions in the portable tier. A call computes its arguments in order by the
/// general value form (see <see cref="Value"/>), then hands them to the function as the call node does: the
/// function stores them with its guarded store, takes the call's budget step and runs its compiled body.
/// The arguments go through a buffer kept by the call site, so a call allocates nothing. A call inside an
/// int, long or double computation gives its result converted as the operator converts its operand, so the
/// call never runs twice.
/// </summary>
internal static partial class ClosureCompiler
{
    /// <summary>
    /// A call of a script function: the stack checked as the call node checks it, the arguments computed in
    /// order into the site's buffer (a fresh one when host code the arguments ran calls back into this same
    /// site), then the function called with them; an error passing out carries the call's position.
    /// </summary>
    private static ValueOf ScriptCall(ScriptFunctionReference call)
    {
        FunctionDefinition function = call.Function;
        ValueOf[] arguments = [.. call.Arguments.Select(Value)];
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
            case ScriptFunctionReference call when call.GetEvalType() is Type type && IsIntOperand(type):
                ValueOf value = ScriptCall(call);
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
            // A call of any integer type: its value, whatever kind the return left in it, converted as the long operator converts it.
            case ScriptFunctionReference call when call.GetEvalType() is Type type && (type == typeof(long) || IsIntOperand(type)):
                ValueOf value = ScriptCall(call);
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
            // A call of any number type, converted as the double operator converts it.
            case ScriptFunctionReference call when call.GetEvalType() is Type type && (type == typeof(double) || type == typeof(float) || type == typeof(long) || IsIntOperand(type)):
                ValueOf value = ScriptCall(call);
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

    private static bool IsIntOperand(Type type) => type == typeof(int) || type == typeof(short) || type == typeof(byte) || type == typeof(char);
}
