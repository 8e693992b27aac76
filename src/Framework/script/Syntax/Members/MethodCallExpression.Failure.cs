/*
 * Builds the log text for a host call that threw, from the node's method, its target and the
 * arguments left in opParams. Callers must therefore fill opParams before asking for the text, as
 * the compiled-call paths do.
 */
using System.Globalization;
using System.Text;

namespace QuilScript;

internal sealed partial class MethodCallExpression
{
    /// <summary>The error-log text of a failed host call: the script line, the target, each argument and the invoked method.</summary>
    private string FailureText(object? target)
    {
        // An instance call SetText on a null variable label reads "SetText on (label)null"; a
        // target that is not a plain variable shows as "Object".
        string call = _isStatic
            ? "static " + _method.Name
            : string.Format(CultureInfo.InvariantCulture, "{0} on ({1}){2}", _method.Name,
                _varReference is ScriptVariableReference variable ? variable.GetVarName() : "Object",
                target == null ? "null" : ScriptArgumentText.Describe(target));
        var arguments = new StringBuilder();
        // Counts slots, not script arguments: a packed params list is one entry, and filled-in
        // defaults count too.
        arguments.Append(opParams.Length.ToString(CultureInfo.InvariantCulture)).Append(" parameter(s)");
        foreach (object? argument in opParams)
        {
            if (argument == null)
            {
                arguments.Append("\n\t\tnull");
            }
            else
            {
                arguments.Append("\n\t\t ").Append(ScriptArgumentText.Describe(argument)).Append(" (").Append(argument.GetType().FullName).Append(')');
            }
        }
        string invoked = string.Format(CultureInfo.InvariantCulture, "{0} {1}.{2}({3})", _method.ReturnType.Name, _method.DeclaringType?.Name,
            _method.Name, string.Join(", ", paramInfos.Select(parameter => parameter.ParameterType.Name)));
        return ScriptMessages.Format(ScriptMessages.HostCallFailed, _token.line, call, arguments, invoked);
    }
}
