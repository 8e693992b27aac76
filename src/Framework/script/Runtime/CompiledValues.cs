using System.Reflection;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// The steps of tree nodes that compiled code takes on values it computed itself: each does what the node's
/// evaluation does once its operands are evaluated, so the results and errors are the node's own. Compiled
/// code calls them where a value's kind or type is not the one it bound a member for.
/// </summary>
internal static class CompiledValues
{
    /// <summary>An error leaving a compiled node: the positions the node and the nodes around it add, innermost first.</summary>
    public static void AddPositions(Exception error, Expression[] chain)
    {
        foreach (Expression node in chain)
        {
            node.AddErrorPosition(error);
        }
    }

    /// <summary>A failing property read: the error wrapped as the property node wraps it, with the positions of the node and those around it.</summary>
    public static Exception PropertyFailed(PropertyReference property, Exception error, Expression[] around)
    {
        var wrapped = new ScriptException(ScriptMessages.Format(ScriptMessages.CannotEvaluateProperty, property), error);
        property.AddErrorPosition(wrapped);
        AddPositions(wrapped, around);
        return wrapped;
    }

    /// <summary>The operator of a node with a built-in kernel on its two operand values, as the node computes it.</summary>
    public static ScriptValue Binary(OperatorCode code, OperandKind kind, ScriptValue a, ScriptValue b)
    {
        var kernel = new OperatorKernel(code, kind);
        if (OperatorEvaluator.IsIntegerKernel(kernel))
        {
            return OperatorEvaluator.IsIntegerPair(kind, a.Kind, b.Kind) ? OperatorEvaluator.Integer(kernel, a.Int64Value, b.Int64Value)
                : OperatorEvaluator.Binary(kernel, a, b);
        }
        if (kind == OperandKind.String && code == OperatorCode.Plus)
        {
            return OperatorEvaluator.Concat(a, b);
        }
        return OperatorEvaluator.TryFast(kernel, a, b, out ScriptValue fast) ? fast : OperatorEvaluator.Binary(kernel, a, b);
    }

    /// <summary>A unary operator with a built-in kernel on its operand's value.</summary>
    public static ScriptValue Unary(OperatorCode code, OperandKind kind, ScriptValue a) => OperatorEvaluator.Unary(new OperatorKernel(code, kind), a);

    /// <summary>A host operator method (op_Addition ...) called as the node calls it.</summary>
    public static ScriptValue HostOperator(MethodInfo method, ScriptValue a, ScriptValue b) => ScriptValue.FromObject(method.Invoke(null, [a.ToObject(), b.ToObject()]));

    /// <summary>"x as T": the value converted when its type converts to T, else null.</summary>
    public static ScriptValue As(ScriptValue value, Type type) =>
        !value.IsNull && ConvertAny.CanConvert(value.RuntimeType!, type) ? ValueConversions.ConvertTo(value, type) : ScriptValue.Null;

    /// <summary>"(T) x".</summary>
    public static ScriptValue Cast(ScriptValue value, Type type) => ValueConversions.ConvertTo(value, type);

    /// <summary>A condition's value.</summary>
    public static bool Condition(ScriptValue value) => ValueConversions.ToCondition(value);

    /// <summary>The value as a host object.</summary>
    public static object? ToObject(ScriptValue value) => value.ToObject();

    /// <summary>A property or field read by reflection, as the property node reads it when compiled code did not bind it.</summary>
    public static ScriptValue Read(MemberInfo member, object? target, bool isStatic, bool checksTypeValue)
    {
        if (!isStatic && target == null)
        {
            throw new NullReferenceException();
        }
        ScriptValue value = ScriptValue.FromObject(member is PropertyInfo property ? property.GetValue(target) : ((FieldInfo)member).GetValue(target));
        if (checksTypeValue)
        {
            ScriptSandbox.CheckTypeValue(value.Reference);
        }
        return value;
    }

    /// <summary>A store into a property or field by reflection, as the property node stores.</summary>
    public static void Store(MemberInfo member, object? target, ScriptValue value)
    {
        if (member is PropertyInfo property)
        {
            property.SetValue(target, value.ToObject());
        }
        else
        {
            ((FieldInfo)member).SetValue(target, value.ToObject());
        }
    }

    /// <summary>An indexer read by reflection, as the indexer node reads it.</summary>
    public static ScriptValue ReadIndexed(PropertyInfo indexer, object? target, ScriptValue[] indices) =>
        ScriptValue.FromObject(indexer.GetValue(target, Objects(indices)));

    /// <summary>An indexer store by reflection, as the indexer node stores.</summary>
    public static void StoreIndexed(PropertyInfo indexer, object? target, ScriptValue[] indices, ScriptValue value) =>
        indexer.SetValue(target, value.ToObject(), Objects(indices));

    /// <summary>"new T(...)" with the host's choice of constructor from the arguments' run-time types.</summary>
    public static ScriptValue Create(Type created, ScriptValue[] arguments) =>
        ScriptValue.FromObject(arguments.Length == 0 ? Activator.CreateInstance(created) : Activator.CreateInstance(created, Objects(arguments)));

    /// <summary>The error of a host member compiled code called directly, wrapped as a reflective call wraps it, with positions.</summary>
    public static Exception Reflective(Exception error, Expression[] chain)
    {
        Exception wrapped = ScriptErrors.AsReflective(error);
        AddPositions(wrapped, chain);
        return wrapped;
    }

    private static object?[] Objects(ScriptValue[] values)
    {
        var objects = new object?[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            objects[i] = values[i].ToObject();
        }
        return objects;
    }
}
