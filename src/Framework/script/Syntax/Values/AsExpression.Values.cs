namespace QuilScript;

// What the portable tier's value closures read of an "as" node to compute it as Eval computes it.
internal sealed partial class AsExpression
{
    /// <summary>The node whose value is converted.</summary>
    internal Expression Operand => _expression;

    /// <summary>The type converted to.</summary>
    internal Type AsType => _castType;
}
