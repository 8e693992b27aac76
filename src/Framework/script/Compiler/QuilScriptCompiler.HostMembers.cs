namespace QuilScript;

public static partial class QuilScriptCompiler
{
    private static Expression MakeMethodCall(Expression varRef, List<Type?>? genericList, List<Expression> paramsList, Token token) =>
        genericList == null ? new MethodCallExpression(varRef, paramsList, token) : new MethodCallExpression(varRef, genericList, paramsList, token);

    private static Expression MakePropertyReference(Expression varRef, Token token) => new PropertyReference(varRef, token);

    private static Expression MakeIndexer(Expression varRef, List<Expression> indices, Token token) => new IndexerExpression(varRef, indices, token);

    /// <summary>
    /// The type whose static members a target names: a target typed as a type descriptor is evaluated
    /// now, at compile time, and its value is the type (null when it holds none).
    /// </summary>
    internal static bool IsStaticTarget(Expression varRef, out Type? staticType)
    {
        staticType = null;
        if (!IsRuntimeType(varRef.GetEvalType()))
        {
            return false;
        }
        staticType = varRef.Eval().ToObject() as Type;
        return true;
    }
}
