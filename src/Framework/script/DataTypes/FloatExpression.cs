using System.Globalization;

namespace QuilScript.DataTypes;

/// <summary>A 32-bit float given either as decimal text (invariant culture) or as "=" and an expression computed on each read.</summary>
public readonly struct FloatExpression
{
    private readonly float _explicitValue;
    private readonly QuilScriptExpression<float>? _expression;

    // The program drops its text once compiled; the record keeps it for its text form.
    private readonly string? _source;

    private FloatExpression(float explicitValue, QuilScriptExpression<float>? expression, string? source = null)
    {
        _source = source;
        _explicitValue = explicitValue;
        _expression = expression;
    }

    public float Value => _expression == null ? _explicitValue : _expression.Eval();

    /// <summary>Compile errors of an expression and a constant that does not read leave as exceptions.</summary>
    public static FloatExpression Parse(string str) =>
        ValueOrExpression.IsExpression(str, out string? text)
            ? new FloatExpression(0f, new QuilScriptExpression<float>(text), text)
            : new FloatExpression(float.Parse(str, NumberStyles.Float, CultureInfo.InvariantCulture), null);

    public static implicit operator float(FloatExpression value) => value.Value;

    public override string ToString() =>
        _expression == null ? _explicitValue.ToString(CultureInfo.InvariantCulture) : ValueOrExpression.Text(_source);
}
