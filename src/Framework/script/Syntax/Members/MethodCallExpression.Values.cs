using System.Reflection;
using Framework.Helpers;

namespace QuilScript;

internal sealed partial class MethodCallExpression
{
    /// <summary>
    /// The typed call for a call site the node calls reflectively (arguments to widen, optional arguments left
    /// out, objects or structs passed or returned; see <see cref="WidenedHostCall"/>), or null.
    /// </summary>
    internal WidenedHostCall? WidenedCall() =>
        _typed == null && !isLastArgumentParam ? WidenedHostCall.TryCreate(_method, _isStatic, _paramsList) : null;

    /// <summary>
    /// The call as <see cref="Eval"/> makes it, with the arguments and the receiver computed by the portable
    /// tier's value closures instead of their nodes: the arguments in order into <paramref name="values"/>
    /// (a buffer of one per argument, kept by the compiled call site), then the receiver, then the method
    /// through its typed delegate (its arguments widened into <paramref name="widenedValues"/> by
    /// <paramref name="widened"/> when the node calls it reflectively) or reflectively, a params list packed
    /// and missing optional arguments given their defaults. A failing method is reported with the same text,
    /// the arguments as they were computed, and the call yields null.
    /// </summary>
    internal ScriptValue EvalCompiled(ValueOf[] arguments, ValueOf? receiver, ScriptValue[] values, WidenedHostCall? widened, ScriptValue[] widenedValues)
    {
        if (_failedInCompiledCode)
        {
            _failedInCompiledCode = false;
            return ScriptValue.Null;
        }
        DeepStack.EnsureStack(this);
        for (int i = 0; i < arguments.Length; i++)
        {
            values[i] = arguments[i]();
        }
        if (_typed == null && widened == null)
        {
            // The reflective path packs its arguments before it reads the receiver.
            FillArguments(values);
            return Invoke(_isStatic ? null : receiver!().ToObject());
        }
        object? target = _isStatic ? null : receiver!().ToObject();
        try
        {
            bool called;
            ScriptValue result;
            try
            {
                called = _typed != null ? _typed.TryInvoke(target, values, out result) : widened!.TryInvoke(target, values, widenedValues, out result);
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
            if (called)
            {
                return _checksTypeValue ? ScriptValue.FromObject(ScriptSandbox.CheckTypeValue(result.ToObject())) : result;
            }
            FillArguments(values);
            object? value = _method.Invoke(target, opParams);
            return ScriptValue.FromObject(_checksTypeValue ? ScriptSandbox.CheckTypeValue(value) : value);
        }
        catch (Exception e)
        {
            FillArguments(values);
            ScriptErrorTrace.Add(e, FailureText(target));
            QuilScriptManager.Instance.DisplayException(e);
            return ScriptValue.Null;
        }
    }

    private ScriptValue Invoke(object? target)
    {
        try
        {
            object? result = _method.Invoke(target, opParams);
            return ScriptValue.FromObject(_checksTypeValue ? ScriptSandbox.CheckTypeValue(result) : result);
        }
        catch (Exception e)
        {
            ScriptErrorTrace.Add(e, FailureText(target));
            QuilScriptManager.Instance.DisplayException(e);
            return ScriptValue.Null;
        }
    }

    // FillArguments with the values already computed.
    private void FillArguments(ScriptValue[] values)
    {
        int fixedCount = isLastArgumentParam && !passesParamsArray ? paramInfos.Length - 1 : Math.Min(values.Length, paramInfos.Length);
        for (int i = 0; i < fixedCount; i++)
        {
            opParams[i] = values[i].ToObject();
        }
        if (isLastArgumentParam && !passesParamsArray)
        {
            var rest = new object?[Math.Max(0, values.Length - fixedCount)];
            for (int i = 0; i < rest.Length; i++)
            {
                rest[i] = values[fixedCount + i].ToObject();
            }
            Type elementType = lastArgumentParamType!.GetElementType()!;
            opParams[^1] = elementType == typeof(object) ? rest : ReflectionHelper.ConvertToTypedArray(rest, elementType);
            return;
        }
        for (int i = values.Length; i < paramInfos.Length; i++)
        {
            if (paramInfos[i].IsOptional)
            {
                opParams[i] = MissingArgument(paramInfos[i]);
            }
        }
    }
}
