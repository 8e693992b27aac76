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

    /// <summary>The operator method of the left operand's class ("op_Addition" and the like), with the operands; false for a built-in operator.</summary>
    internal bool TryGetClassOperator(out System.Reflection.MethodInfo method, out Expression left, out Expression right)
    {
        method = _operator!;
        left = _a;
        right = _b;
        return !_hasKernel && shortcutOperator == null;
    }
}
