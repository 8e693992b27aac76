namespace QuilScript;

public static partial class QuilScriptCompiler
{
    internal static Type? ParseType(Token[] tokens, ref int index, ParsingContext context) => ParseType(tokens, ref index, context, false);

    internal static Type? ParseType(Token[] tokens, ref int index, ParsingContext context, bool allowVoid) =>
        ParseType(tokens, ref index, context, allowVoid, false);

    internal static Type? ParseType(Token[] tokens, ref int index, ParsingContext context, bool allowVoid, bool onlyTypeReference) =>
        ParseType(tokens, ref index, context, allowVoid, onlyTypeReference, out _);

    /// <summary>
    /// A type name: a simple host type name with optional generic arguments and array brackets, or "void"
    /// when allowed. Returns null with the cursor unchanged when no type is named. <paramref name="indexParams"/>
    /// receives the sizes written in the last bracket group (entries may be null). In type-reference mode
    /// a name right after the type means a declaration follows, and no type is taken.
    /// </summary>
    internal static Type? ParseType(Token[] tokens, ref int index, ParsingContext context, bool allowVoid, bool onlyTypeReference,
        out List<Expression?>? indexParams)
    {
        if (StackIsLow())
        {
            int cursor = index;
            List<Expression?>? sizes = null;
            Type? deep = DeepStack.Run(() => ParseType(tokens, ref cursor, context, allowVoid, onlyTypeReference, out sizes), ScriptCompilerSettings.MaxNestingDepth);
            index = cursor;
            indexParams = sizes;
            return deep;
        }
        int saved = OpenNested(context, tokens[index].line);
        try
        {
            return ParseTypeAt(tokens, ref index, context, allowVoid, onlyTypeReference, out indexParams);
        }
        finally
        {
            CloseNested(context, saved, null, tokens[Math.Min(index, tokens.Length - 1)].line);
        }
    }

    private static Type? ParseTypeAt(Token[] tokens, ref int index, ParsingContext context, bool allowVoid, bool onlyTypeReference,
        out List<Expression?>? indexParams)
    {
        indexParams = null;
        Token t = tokens[index];
        if (allowVoid && t.value == "void")
        {
            index++;
            return typeof(VoidType);
        }
        int cursor = index + 1;
        List<Type?>? generics = null;
        if (LookAhead("<", tokens, cursor))
        {
            cursor++;
            generics = [ParseType(tokens, ref cursor, context)];
            while (LookAhead(",", tokens, cursor))
            {
                cursor++;
                generics.Add(ParseType(tokens, ref cursor, context));
            }
            Eat(">", tokens, ref cursor);
        }
        Type? type = FindType(t.value, generics?.Count ?? 0);
        if (type == null)
        {
            return null;
        }
        if (generics != null)
        {
            type = type.MakeGenericType([.. generics!]);
        }
        List<Expression?>? sizes = null;
        while (LookAhead("[", tokens, cursor))
        {
            sizes = [];
            do
            {
                cursor++;
                sizes.Add(ParseExpression(tokens, ref cursor, context, true));
            }
            while (LookAhead(",", tokens, cursor));
            Eat("]", tokens, ref cursor);
            type = sizes.Count == 1 ? type.MakeArrayType() : type.MakeArrayType(sizes.Count);
        }
        if (onlyTypeReference && cursor < tokens.Length && tokens[cursor].type == TokenType.Litteral)
        {
            return null;
        }
        ScriptSandbox.CheckType(type, t.line);
        indexParams = sizes;
        index = cursor;
        return type;
    }

    /// <summary>True for the platform's class of reflected type objects: a term of that type is a type constant.</summary>
    internal static bool IsRuntimeType(Type? type) => type?.FullName is "System.RuntimeType" or "System.Type" or "System.MonoType";
}
