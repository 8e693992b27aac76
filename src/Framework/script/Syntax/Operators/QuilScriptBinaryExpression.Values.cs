namespace QuilScript;

// What the portable tier's value closures read of an operator node to compute it as Eval computes it.
internal sealed partial class QuilScriptBinaryExpression
{
    /// <summary>The built-in kernel of the node, with its operands; false for a class operator and for "&amp;&amp;" and "||".</summary>
    internal bool TryGetKernel(out OperatorKernel kernel, out Expression left, out Expression right)
    {
        kernel = _kernel;
        left = _a;
        right = _b;
        return _hasKernel;
    }
}
