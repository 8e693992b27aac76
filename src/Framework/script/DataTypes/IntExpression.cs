using System.Globalization;

namespace QuilScript.DataTypes;

/// <summary>A 32-bit integer given either as decimal text (invariant culture) or as "=" and an expression computed on each read.</summary>
public readonly struct IntExpression
{
    private readonly int _explicitValue;
    private readonly QuilScriptExpression<int>? _expression;

    // The program drops its text once compiled; the record keeps it for its text form.
    private readonly string? _source;

    private IntExpression(int explicitValue, QuilScriptExpression<int>? expression, string? source = null)
    {
        _source = source;
        _explicitValue = explicitValue;
        _expression = expression;
    }

    public int Value => _expression == null ? _explicitValue : _expression.Eval();

    /// <summary>Compile errors of an expression and a constant that does not read leave as exceptions.</summary>
    public static IntExpression Parse(string str) =>
        ValueOrExpression.IsExpression(str, out string? text)
            ? new IntExpression(0, new QuilScriptExpression<int>(text), text)
            : new IntExpression(int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture), null);

    public static implicit operator int(IntExpression value) => value.Value;

    public override string ToString() =>
        _expression == null ? _explicitValue.ToString(CultureInfo.InvariantCulture) : ValueOrExpression.Text(_source);
}
