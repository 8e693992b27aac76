using System.Reflection;

namespace QuilScript;

// What the portable tier's value closures read of an indexer or element node to compute it as Eval computes it.
internal sealed partial class IndexerExpression
{
    /// <summary>The node of the object indexed.</summary>
    internal Expression Target => _varReference;

    /// <summary>The index nodes, in order.</summary>
    internal IReadOnlyList<Expression> Indices => _indices;

    /// <summary>True for an element of a host array (else a host indexer).</summary>
    internal bool IsArrayElement => _isArray;

    /// <summary>The host indexer read and written; null for an element of an array.</summary>
    internal PropertyInfo? IndexProperty => _isArray ? null : _indexProperty;
}
