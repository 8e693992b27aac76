using System.Reflection;
using Framework.Helpers;

namespace QuilScript;

internal sealed partial class MethodCallExpression
{
    /// <summary>
    /// The call as <see cref="Eval"/> makes it, with the arguments and the receiver computed by the portable
    /// tier's value closures instead of their nodes: the arguments in order into <paramref name="values"/>
    /// (a buffer of one per argument, kept by the compiled call site), then the receiver, then the method
    /// through its typed delegate or reflectively, a params list packed and missing optional arguments given
    /// their defaults. A failing method is reported with the same text and the call yields null.
    /// </summary>
    internal ScriptValue EvalCompiled(ValueOf[] arguments, ValueOf? receiver, ScriptValue[] values)
    {
        if (_failedInCompiledCode)
        {
            _failedInCompiledCode = false;
            return ScriptValue.Null;
        }
        DeepStack.EnsureStack(this);
        if (_typed == null)
        {
            // The reflective path computes and packs its arguments before it reads the receiver.
            for (int i = 0; i < arguments.Length; i++)
            {
                values[i] = arguments[i]();
            }
            FillArguments(values);
            return Invoke(_isStatic ? null : receiver!().ToObject());
        }
        for (int i = 0; i < arguments.Length; i++)
        {
            values[i] = arguments[i]();
        }
        object? target = _isStatic ? null : receiver!().ToObject();
        try
        {
            try
            {
                if (_typed.TryInvoke(target, values, out ScriptValue result))
                {
                    return result;
                }
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
            CopyValues(values);
            object? value = _method.Invoke(target, opParams);
            return ScriptValue.FromObject(_checksTypeValue ? ScriptSandbox.CheckTypeValue(value) : value);
        }
        catch (Exception e)
        {
            CopyValues(values);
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

    private void CopyValues(ScriptValue[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            opParams[i] = values[i].ToObject();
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
                opParams[i] = paramInfos[i].HasDefaultValue ? paramInfos[i].DefaultValue : null;
            }
        }
    }
}
