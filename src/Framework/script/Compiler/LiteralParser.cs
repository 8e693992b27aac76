using System.Globalization;

namespace QuilScript;

/// <summary>
/// The value of a literal token. Number texts arrive lower-cased; a text outside the accepted forms, or a
/// value out of range, raises the platform's number-format or overflow error.
/// </summary>
internal static class LiteralParser
{
    private const NumberStyles HexStyle = NumberStyles.AllowHexSpecifier | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public static ScriptValue Parse(Token token) => token.type switch
    {
        TokenType.Boolean => ScriptValue.FromBoolean(bool.Parse(token.value)),
        TokenType.Number => ParseNumber(token.value),
        _ => ScriptValue.FromObject(token.value),
    };

    private static ScriptValue ParseNumber(string text)
    {
        CultureInfo invariant = CultureInfo.InvariantCulture;
        if (text.StartsWith("0x", StringComparison.Ordinal))
        {
            if (text.EndsWith("ul", StringComparison.Ordinal))
            {
                return ScriptValue.FromUInt64(ulong.Parse(text.AsSpan(2, text.Length - 4), HexStyle, invariant));
            }
            if (text.EndsWith('l'))
            {
                return ScriptValue.FromInt64(long.Parse(text.AsSpan(2, text.Length - 3), HexStyle, invariant));
            }
            return ScriptValue.FromInt32(int.Parse(text.AsSpan(2), HexStyle, invariant));
        }
        if (text.Contains('.'))
        {
            return text.EndsWith('f')
                ? ScriptValue.FromSingle(float.Parse(text.AsSpan(0, text.Length - 1), NumberStyles.Float, invariant))
                : ScriptValue.FromDouble(double.Parse(text, NumberStyles.Float, invariant));
        }
        if (text.EndsWith("ul", StringComparison.Ordinal))
        {
            return ScriptValue.FromUInt64(ulong.Parse(text.AsSpan(0, text.Length - 2), NumberStyles.Integer, invariant));
        }
        if (text.EndsWith('l'))
        {
            return ScriptValue.FromInt64(long.Parse(text.AsSpan(0, text.Length - 1), NumberStyles.Integer, invariant));
        }
        return ScriptValue.FromInt32(int.Parse(text, NumberStyles.Integer, invariant));
    }
}
