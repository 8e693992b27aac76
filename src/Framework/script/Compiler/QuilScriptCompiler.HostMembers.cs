namespace QuilScript;

public static partial class QuilScriptCompiler
{
    private static Expression MakeMethodCall(Expression varRef, List<Type?>? genericList, List<Expression> paramsList, Token token) =>
        genericList == null ? new MethodCallExpression(varRef, paramsList, token) : new MethodCallExpression(varRef, genericList, paramsList, token);

    private static Expression MakePropertyReference(Expression varRef, Token token) => new PropertyReference(varRef, token);

    private static Expression MakeIndexer(Expression varRef, List<Expression> indices, Token token) => new IndexerExpression(varRef, indices, token);

    /// <summary>
    /// The type whose static members a target names: only a type name written in the script. A type value
    /// obtained any other way is an object like any other, whose members are bound and checked as such;
    /// nothing is evaluated while compiling.
    /// </summary>
    internal static bool IsStaticTarget(Expression varRef, out Type? staticType)
    {
        staticType = (varRef as TerminalExpression)?.TypeValue;
        return staticType != null;
    }
}
