namespace QuilScript.DataTypes;

/// <summary>A flag given either as a constant ("true"/"false", any case) or as "=" and an expression computed on each read.</summary>
public readonly struct BoolExpression
{
    private readonly bool _explicitValue;
    private readonly QuilScriptExpression<bool>? _expression;

    // The program drops its text once compiled; the record keeps it for its text form.
    private readonly string? _source;

    private BoolExpression(bool explicitValue, QuilScriptExpression<bool>? expression, string? source = null)
    {
        _source = source;
        _explicitValue = explicitValue;
        _expression = expression;
    }

    public bool Value => _expression == null ? _explicitValue : _expression.Eval();

    /// <summary>Compile errors of an expression and a constant that does not read leave as exceptions.</summary>
    public static BoolExpression Parse(string str) =>
        ValueOrExpression.IsExpression(str, out string? text)
            ? new BoolExpression(false, new QuilScriptExpression<bool>(text), text)
            : new BoolExpression(bool.Parse(str), null);

    public static implicit operator bool(BoolExpression value) => value.Value;

    public override string ToString() => _expression == null ? (_explicitValue ? "True" : "False") : ValueOrExpression.Text(_source);
}
