using System.Globalization;

namespace QuilScript;

/// <summary>One token of script text: created once by the tokenizer and never changed.</summary>
public sealed class Token
{
    /// <summary>The text as read: decoded content for strings, lower-case text for numbers.</summary>
    public readonly string value;

    public readonly TokenType type;

    /// <summary>1-based line on which the token starts.</summary>
    public readonly int line;

    public Token(string value, TokenType type, int line)
    {
        this.value = value;
        this.type = type;
        this.line = line;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[Token {0}  {1}  {2}]", type, value, line);
}
