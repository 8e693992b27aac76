using System.Reflection;
using Framework.Helpers;

namespace QuilScript;

internal sealed partial class MethodCallExpression
{
    /// <summary>True when the call packs trailing arguments into a params array.</summary>
    internal bool PacksParams => isLastArgumentParam && !passesParamsArray;

    /// <summary>True when the result is checked for a type descriptor when it arrives.</summary>
    internal bool ChecksTypeValue => _checksTypeValue;

    /// <summary>
    /// The call with argument values compiled code computed (in order, then the target): the arguments are
    /// passed as the node passes them (a params list packed, missing optional ones given their defaults),
    /// the method runs by reflection, and a failure is reported as the node reports it and yields null.
    /// </summary>
    internal ScriptValue InvokeWithValues(object? target, ScriptValue[] values)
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
        }
        else
        {
            for (int i = values.Length; i < paramInfos.Length; i++)
            {
                if (paramInfos[i].IsOptional)
                {
                    opParams[i] = paramInfos[i].HasDefaultValue ? paramInfos[i].DefaultValue : null;
                }
            }
        }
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

    /// <summary>
    /// Reports the failure of a method compiled code called directly with <paramref name="arguments"/> (the
    /// values passed, defaults included), as the node reports its own; the caller yields null.
    /// </summary>
    internal void ReportFailure(Exception error, object? target, object?[] arguments)
    {
        Array.Copy(arguments, opParams, Math.Min(arguments.Length, opParams.Length));
        ScriptErrorTrace.Add(error, FailureText(target));
        QuilScriptManager.Instance.DisplayException(error);
    }

    /// <summary>The default a missing optional parameter takes, as the node passes it.</summary>
    internal static object? MissingArgument(ParameterInfo parameter) => parameter.HasDefaultValue ? parameter.DefaultValue : null;
}
