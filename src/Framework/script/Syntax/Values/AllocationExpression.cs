using System.Globalization;
using System.Text;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// new T(args) or new T[n, ...]. The host picks the constructor from the arguments' run-time types; for an
/// array type the arguments are the lengths of its dimensions.
/// </summary>
internal sealed partial class AllocationExpression : Expression
{
    private readonly Type _type;
    private readonly Expression[] _params;
    private readonly object?[] _arguments;

    // The class created: the type named, or the sandbox's time-limited form of it (a regular expression).
    private readonly Type _created;

    public AllocationExpression(Type type, IReadOnlyList<Expression>? constructParams)
    {
        _type = type;
        _created = ScriptRegex.Created(type);
        _params = constructParams == null ? [] : [.. constructParams];
        _arguments = new object?[_params.Length];
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            for (int i = 0; i < _params.Length; i++)
            {
                _arguments[i] = _params[i].Eval().ToObject();
            }
            if (_type.IsArray)
            {
                var lengths = new long[_arguments.Length];
                for (int i = 0; i < lengths.Length; i++)
                {
                    lengths[i] = Convert.ToInt64(_arguments[i], CultureInfo.InvariantCulture);
                }
                return ScriptValue.FromObject(Array.CreateInstance(_type.GetElementType()!, lengths));
            }
            return ScriptValue.FromObject(_params.Length == 0 ? Activator.CreateInstance(_created) : Activator.CreateInstance(_created, _arguments));
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    public override Type? GetEvalType() => _type;

    public override void ExportImpl(StringBuilder builder)
    {
        string name = TypeHelper.GetFriendlyName(_type);
        builder.Append("new ");
        if (_type.IsArray && _params.Length > 0)
        {
            builder.Append(name, 0, name.Length - 1);
            ScriptExport.ExportList(_params, builder);
            builder.Append(']');
            return;
        }
        builder.Append(name).Append('(');
        ScriptExport.ExportList(_params, builder);
        builder.Append(')');
    }
}
