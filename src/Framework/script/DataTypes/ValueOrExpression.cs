namespace QuilScript.DataTypes;

/// <summary>What the value-or-expression records share: the "=" prefix and the text form of an expression-backed value.</summary>
internal static class ValueOrExpression
{
    public const char ExpressionPrefix = '=';

    public static bool IsExpression(string? str, out string? expression)
    {
        bool isExpression = !string.IsNullOrEmpty(str) && str[0] == ExpressionPrefix;
        expression = isExpression ? str![1..] : null;
        return isExpression;
    }

    public static string Text(string? source) => ExpressionPrefix + source;
}
