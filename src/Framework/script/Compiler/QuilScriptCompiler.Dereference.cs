namespace QuilScript;

public static partial class QuilScriptCompiler
{
    /// <summary>
    /// Member access, call or indexing after "." or "[". After a member name, a "&lt;" followed by a type
    /// opens explicit generic arguments, which must be followed by a call; otherwise the "&lt;" is a comparison.
    /// </summary>
    internal static Expression ParseDereference(Expression varRef, Token[] tokens, ref int index, Token op, ParsingContext context)
    {
        Expression node;
        if (op.value == "[")
        {
            List<Expression> indices = ParseParamsList(tokens, ref index, context);
            Eat("]", tokens, ref index);
            node = MakeIndexer(varRef, indices, op);
            node.SetDebugInfo(op.line, context);
            return node;
        }
        Token member = tokens[index++];
        if (LookAhead("(", tokens, index))
        {
            node = MakeMethodCall(varRef, null, ParseCallArguments(tokens, ref index, context), member);
        }
        else if (LookAhead("<", tokens, index) && TryParseGenericArguments(tokens, ref index, context, out List<Type?>? generics))
        {
            if (!LookAhead("(", tokens, index))
            {
                throw ScriptErrors.At(member.line, ScriptMessages.UnhandledSyntax);
            }
            node = MakeMethodCall(varRef, generics, ParseCallArguments(tokens, ref index, context), member);
        }
        else
        {
            node = MakePropertyReference(varRef, member);
        }
        node.SetDebugInfo(member.line, context);
        return node;
    }

    private static List<Expression> ParseCallArguments(Token[] tokens, ref int index, ParsingContext context)
    {
        Eat("(", tokens, ref index);
        List<Expression> arguments = ParseParamsList(tokens, ref index, context);
        Eat(")", tokens, ref index);
        return arguments;
    }

    /// <summary>Explicit generic arguments from the "&lt;" at the cursor; false, consuming nothing, when no type follows it.</summary>
    private static bool TryParseGenericArguments(Token[] tokens, ref int index, ParsingContext context, out List<Type?>? generics)
    {
        generics = null;
        int cursor = index + 1;
        Type? first = cursor < tokens.Length ? ParseType(tokens, ref cursor, context) : null;
        if (first == null)
        {
            return false;
        }
        generics = [first];
        while (LookAhead(",", tokens, cursor))
        {
            cursor++;
            generics.Add(ParseType(tokens, ref cursor, context));
        }
        Eat(">", tokens, ref cursor);
        index = cursor;
        return true;
    }
}
