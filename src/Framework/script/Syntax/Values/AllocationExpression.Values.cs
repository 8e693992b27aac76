namespace QuilScript;

// What the portable tier's value closures read of a "new" node to compute it as Eval computes it.
internal sealed partial class AllocationExpression
{
    /// <summary>The class created (the type named, or the sandbox's form of it); an array type for "new T[n]".</summary>
    internal Type Created => _created;

    /// <summary>True for "new T[n, ...]".</summary>
    internal bool IsArray => _type.IsArray;

    /// <summary>The argument nodes, in order: a constructor's arguments, or an array's lengths.</summary>
    internal IReadOnlyList<Expression> Arguments => _params;
}
