using System.Reflection;
using W = QuilScript.ArgumentWidening;

namespace QuilScript;

/// <summary>
/// What the dynamic tier's code calls for script calls, array elements and foreach loops where the step
/// is rare or must end as the tree's node ends: each does what the node does, so results and errors
/// (with their positions) are the interpreter's.
/// </summary>
internal static class CompiledFlow
{
    /// <summary>
    /// A script function called with its arguments' values, put in a buffer of the call site just before
    /// the call: the function stores them in its slots before anything else runs, so a call of the same site
    /// from inside it finds the buffer free. The buffer is cleared after the call, so it holds no object.
    /// </summary>
    public static ScriptValue Call(FunctionDefinition function, ScriptValue[] arguments)
    {
        try
        {
            return function.Call(arguments);
        }
        finally
        {
            Array.Clear(arguments);
        }
    }

    // A value of another kind than its operator's (a call's result, a variable read after a call):
    // converted as the operator's overload converts its operand, an error carrying the positions of the
    // operator and the nodes around it.

    public static int ToInt32(ScriptValue value, Expression[] around) => Converted(value, around, static operand => W.ToInt32(operand));

    public static long ToInt64(ScriptValue value, Expression[] around) => Converted(value, around, static operand => W.ToInt64(operand));

    public static float ToSingle(ScriptValue value, Expression[] around) => Converted(value, around, static operand => W.ToSingle(operand));

    public static double ToDouble(ScriptValue value, Expression[] around) => Converted(value, around, static operand => W.ToDouble(operand));

    private static T Converted<T>(ScriptValue value, Expression[] around, Converter<ScriptValue, T> convert)
    {
        try
        {
            return convert(value);
        }
        catch (Exception e)
        {
            CompiledValues.AddPositions(e, around);
            throw;
        }
    }

    /// <summary>
    /// The tree's foreach loop over an array the compiled loop does not read by index (of another rank, or a
    /// value array of another element type than the static one): the flow it leaves, Run or Return.
    /// </summary>
    public static FlowControl RunArray(ForeachStatement node, VariableDefinition variable, Expression? body, Array array)
    {
        var flow = FlowControl.Run;
        // Every element of any rank, last index fastest, as the tree's loop walks it.
        foreach (object? element in array)
        {
            variable.SetValue(ScriptValue.FromObject(element));
            ScriptBudget.Step(node);
            body?.Execute(ref flow);
            switch (flow)
            {
                case FlowControl.Run:
                    break;
                case FlowControl.Continue:
                    flow = FlowControl.Run;
                    break;
                case FlowControl.Break:
                    return FlowControl.Run;
                default:
                    return flow;
            }
        }
        return FlowControl.Run;
    }

    /// <summary>
    /// The element read the tree's indexer makes, for an array the compiled read does not take (out of its
    /// range): it raises the same error, with the indexer's position and those of the nodes around it.
    /// </summary>
    public static Exception ElementFailed(object array, long[] indices, Expression indexer, Expression[] around)
    {
        try
        {
            ((Array)array).GetValue(indices);
        }
        catch (Exception e)
        {
            CompiledValues.AddPositions(e, [indexer, .. around]);
            throw;
        }
        return new InvalidOperationException("The element was read.");
    }

    /// <summary>
    /// The element store the tree's indexer makes, for a store the compiled one does not take: it raises the
    /// tree's error with the store's position, or stores as the tree stores.
    /// </summary>
    public static void StoreElement(object? array, long[] indices, object? value, Expression store)
    {
        try
        {
            ((Array)array!).SetValue(value, indices);
        }
        catch (Exception e)
        {
            store.AddErrorPosition(e);
            throw;
        }
    }

    /// <summary>The tree's store of a value already computed into its target, with the store's position on its error.</summary>
    public static void Affect(Expression target, ScriptValue value, Expression store)
    {
        try
        {
            target.Affect(value);
        }
        catch (Exception e)
        {
            store.AddErrorPosition(e);
            throw;
        }
    }

    /// <summary>"new T[n]" as the tree's node makes it, its error with the node's position.</summary>
    public static T[] NewArray<T>(long length, Expression node)
    {
        if (length is >= 0 and <= int.MaxValue)
        {
            return new T[length];
        }
        try
        {
            return (T[])Array.CreateInstance(typeof(T), [length]);
        }
        catch (Exception e)
        {
            node.AddErrorPosition(e);
            throw;
        }
    }

    /// <summary>The enumerator of a foreach over an enumerable, made as the tree makes it (boxed, errors wrapped as reflection wraps them).</summary>
    public static object? Enumerator(MethodInfo getEnumerator, object collection) => getEnumerator.Invoke(collection, null);

    /// <summary>The next step of a foreach's enumerator, as the tree takes it.</summary>
    public static bool MoveNext(MethodInfo moveNext, object? enumerator) => (bool)moveNext.Invoke(enumerator, null)!;

    /// <summary>The current element of a foreach's enumerator, as the tree reads it.</summary>
    public static ScriptValue Current(PropertyInfo current, object? enumerator) => ScriptValue.FromObject(current.GetValue(enumerator));

    /// <summary>The next step of a list's enumerator, its error wrapped as the tree's reflective call wraps it.</summary>
    public static bool MoveNext<T>(ref List<T>.Enumerator enumerator)
    {
        try
        {
            return enumerator.MoveNext();
        }
        catch (Exception e)
        {
            throw ScriptErrors.AsReflective(e);
        }
    }
}
