namespace QuilScript;

public static partial class QuilScriptCompiler
{
    // The nodes that reach host members (calls, fields and properties, indexers) build on the method
    // resolution; until they exist, naming a member is a compile error at the member's line.

    private static Expression MakeMethodCall(Expression varRef, List<Type?>? genericList, List<Expression> paramsList, Token token) =>
        throw new CompilationException(token.line, ScriptMessages.Format(ScriptMessages.HostMembersUnavailable, token.value));

    private static Expression MakePropertyReference(Expression varRef, Token token) =>
        throw new CompilationException(token.line, ScriptMessages.Format(ScriptMessages.HostMembersUnavailable, token.value));

    private static Expression MakeIndexer(Expression varRef, List<Expression> indices, Token token) =>
        throw new CompilationException(token.line, ScriptMessages.Format(ScriptMessages.HostMembersUnavailable, token.value));
}
