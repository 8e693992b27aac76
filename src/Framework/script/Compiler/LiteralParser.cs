using System.Globalization;

namespace QuilScript;

/// <summary>
/// The value of a literal token. Number texts arrive lower-cased; a text outside the accepted forms, or a
/// value out of range (a real number too large for its type included), raises the platform's number-format
/// or overflow error with the token's line in front of its message.
/// </summary>
internal static class LiteralParser
{
    private const NumberStyles HexStyle = NumberStyles.AllowHexSpecifier | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public static ScriptValue Parse(Token token)
    {
        try
        {
            return token.type switch
            {
                TokenType.Boolean => ScriptValue.FromBoolean(bool.Parse(token.value)),
                TokenType.Number => ParseNumber(token.value),
                _ => ScriptValue.FromObject(token.value),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw ScriptErrors.WithLine(e, token.line);
        }
    }

    // The platform reads a too large real number as infinity; a literal must not change its value that silently.
    private static T Finite<T>(T value, string typeName) where T : System.Numerics.IFloatingPointIeee754<T> =>
        T.IsInfinity(value) ? throw new OverflowException(ScriptMessages.Format(TooLarge, typeName)) : value;

    private const string TooLarge = "Value was either too large or too small for a {0}.";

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
                ? ScriptValue.FromSingle(Finite(float.Parse(text.AsSpan(0, text.Length - 1), NumberStyles.Float, invariant), "Single"))
                : ScriptValue.FromDouble(Finite(double.Parse(text, NumberStyles.Float, invariant), "Double"));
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
