namespace QuilScript;

/// <summary>The kind of a script token.</summary>
public enum TokenType
{
    /// <summary>Operators and punctuation, and the words "as" and "is".</summary>
    Operator = 0,

    /// <summary>Identifiers and every other word, keywords included.</summary>
    Litteral = 1,

    String = 2,
    Number = 3,

    /// <summary>The words "true" and "false".</summary>
    Boolean = 4,

    /// <summary>A single character that starts no other token.</summary>
    Unknown = 5,
}
