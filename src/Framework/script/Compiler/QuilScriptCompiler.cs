namespace QuilScript;

/// <summary>
/// Turns script text into a fully bound syntax tree in one pass: every name (variables, host types and
/// members) is resolved and every node type-checked while parsing, so a type error is a compile error.
/// Compile errors are raised at the first fault; nothing is collected. The compiler keeps process-wide
/// tables and caches without locks: one compilation at a time.
/// </summary>
public static partial class QuilScriptCompiler
{
    /// <summary>The result type of a function that returns nothing.</summary>
    public sealed class VoidType
    {
        private VoidType()
        {
        }
    }

    /// <summary>Compiles exactly one expression in a fresh parsing context, which it hands back.</summary>
    public static Expression ParseEvalExpression(string expression, out ParsingContext context)
    {
        context = new ParsingContext();
        return ParseEvalExpression(expression, context);
    }

    /// <summary>Compiles exactly one expression against the scopes of <paramref name="context"/>.</summary>
    internal static Expression ParseEvalExpression(string expression, ParsingContext context)
    {
        Token[] tokens = [.. new QuilScriptTokenizer().TokenizeExpression(expression)];
        if (tokens.Length == 0)
        {
            throw new ScriptException(ScriptMessages.ExpressionIsEmpty);
        }
        int index = 0;
        Expression result;
        try
        {
            result = ParseExpression(tokens, ref index, context);
        }
        catch (IndexOutOfRangeException)
        {
            throw ScriptErrors.At(tokens[^1].line, ScriptMessages.UnexpectedEofExpression);
        }
        if (index < tokens.Length)
        {
            throw ScriptErrors.At(tokens[index].line, ScriptMessages.UnexpectedTokenExpectedEof, tokens[index].value);
        }
        return result;
    }

    /// <summary>True when the token at <paramref name="index"/> exists and its text is <paramref name="valueToCheck"/>.</summary>
    internal static bool LookAhead(string valueToCheck, Token[] tokens, int index) =>
        index < tokens.Length && tokens[index].value == valueToCheck;

    /// <summary>Consumes the current token when its text is <paramref name="valueToEat"/>, whatever its kind; raises otherwise.</summary>
    internal static void Eat(string valueToEat, Token[] tokens, ref int index)
    {
        if (index >= tokens.Length)
        {
            throw ScriptErrors.At(LastLine(tokens), ScriptMessages.UnexpectedEof, valueToEat);
        }
        Token token = tokens[index];
        if (token.value != valueToEat)
        {
            throw ScriptErrors.At(token.line, ScriptMessages.UnexpectedToken, token.value, valueToEat);
        }
        index++;
    }

    /// <summary>Consumes an identifier token and returns its text.</summary>
    internal static string EatIdentifier(Token[] tokens, ref int index)
    {
        if (index >= tokens.Length)
        {
            throw ScriptErrors.At(LastLine(tokens), ScriptMessages.UnexpectedEofExpectedIdentifier);
        }
        Token token = tokens[index];
        if (token.type != TokenType.Litteral)
        {
            throw ScriptErrors.At(token.line, ScriptMessages.UnexpectedTokenExpectedIdentifier, token.value);
        }
        index++;
        return token.value;
    }

    internal static void CheckCanRead(Expression exp, Token tok)
    {
        if (!exp.CanBeRead)
        {
            throw new RunTimeException(ScriptMessages.Format(ScriptMessages.ValueCannotBeRead, exp.GetType().FullName, tok));
        }
    }

    internal static void CheckCanWrite(Expression exp, Token tok)
    {
        if (!exp.CanBeAffected)
        {
            throw new RunTimeException(ScriptMessages.Format(ScriptMessages.ValueCannotBeModified, exp.GetType().FullName, tok));
        }
    }

    internal static bool FindVariable(string identifier, ParsingContext context, out VariableDefinition? varRef)
    {
        varRef = context.FindVariable(identifier);
        return varRef != null;
    }

    private static int LastLine(Token[] tokens) => tokens.Length > 0 ? tokens[^1].line : 0;
}
