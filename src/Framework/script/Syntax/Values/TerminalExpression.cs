using System.Text;

namespace QuilScript;

/// <summary>A constant: a literal, a value, or a type descriptor standing for static access, casts, "as" and "is".</summary>
internal sealed class TerminalExpression : Expression
{
    private readonly ScriptValue _val;

    public TerminalExpression(Token tok)
    {
        _val = LiteralParser.Parse(tok);
    }

    public TerminalExpression(Type type)
    {
        _val = ScriptValue.FromObject(type);
    }

    public TerminalExpression(object? val)
    {
        _val = ScriptValue.FromObject(val);
    }

    /// <summary>The type this constant names, or null when it holds no type descriptor.</summary>
    public Type? TypeValue => _val.Reference as Type;

    public override ScriptValue Eval() => _val;

    internal ScriptValue Value => _val;

    public override Type? GetEvalType() => _val.RuntimeType ?? typeof(object);

    public override void ExportImpl(StringBuilder builder) => ScriptExport.ExportValue(_val.ToObject(), builder);
}
