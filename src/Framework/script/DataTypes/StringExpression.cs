namespace QuilScript.DataTypes;

/// <summary>A text given either as itself or as "=" and an expression computed on each read.</summary>
public readonly struct StringExpression
{
    private readonly string? _explicitValue;
    private readonly QuilScriptExpression<string>? _expression;

    // The program drops its text once compiled; the record keeps it for its text form.
    private readonly string? _source;

    private StringExpression(string? explicitValue, QuilScriptExpression<string>? expression, string? source = null)
    {
        _source = source;
        _explicitValue = explicitValue;
        _expression = expression;
    }

    public string? Value => _expression == null ? _explicitValue : _expression.Eval();

    /// <summary>Compile errors of an expression leave as exceptions.</summary>
    public static StringExpression Parse(string str) =>
        ValueOrExpression.IsExpression(str, out string? text)
            ? new StringExpression(null, new QuilScriptExpression<string>(text), text)
            : new StringExpression(str, null);

    public static implicit operator string?(StringExpression value) => value.Value;

    public override string ToString() => _expression == null ? _explicitValue ?? string.Empty : ValueOrExpression.Text(_source);
}
