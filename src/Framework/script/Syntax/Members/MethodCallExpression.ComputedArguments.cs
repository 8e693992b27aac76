using System.Reflection;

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
        FillArguments(values);
        return Invoke(target);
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
