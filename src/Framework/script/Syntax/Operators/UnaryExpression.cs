/*
 * Resolves a prefix operator to a method of OperatorImplementations while the node is built, so an
 * operand type without an overload fails there, not in Eval. Eval computes the operand, then runs
 * the kernel or the reflected method. GetEvalType and ExportImpl read that same resolved method.
 */
using System.Reflection;
using System.Text;

namespace QuilScript;

/// <summary>Prefix "-" or "!", bound at compile time to a built-in overload for the operand's type.</summary>
internal sealed class UnaryExpression : Expression
{
    private static readonly Dictionary<string, string> operatorBinding = new()
    {
        ["-"] = "operator_negate", ["!"] = "operator_not",
    };

    private readonly Expression _a;
    private readonly MethodInfo _operator;
    private readonly bool _hasKernel;
    /// <summary>
    /// Meaningful only while _hasKernel is true.
    /// </summary>
    private readonly OperatorKernel _kernel;

    public UnaryExpression(Token opToken, Expression a)
    {
        _a = a;
        Type? operandType = a.GetEvalType();
        _operator = MethodResolution.Get(typeof(OperatorImplementations), true, operatorBinding[opToken.value], [operandType], null, [a])
            ?? throw ScriptErrors.At(opToken.line, ScriptMessages.NoUnaryOperator, opToken.value, operandType?.Name);
        _hasKernel = OperatorKernel.TryGet(_operator, out _kernel);
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            ScriptValue a = _a.Eval();
            // The kernel path skips reflection and the conversions to and from object; an
            // exception thrown inside an invoked method arrives wrapped in
            // TargetInvocationException.
            return _hasKernel ? OperatorEvaluator.Unary(_kernel, a) : ScriptValue.FromObject(_operator.Invoke(null, [a.ToObject()]));
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    public override Type? GetEvalType() => _operator.ReturnType;

    /// <summary>The built-in kernel of the node (negation or not), with its operand; false for a host operator.</summary>
    internal bool TryGetKernel(out OperatorKernel kernel, out Expression operand)
    {
        kernel = _kernel;
        operand = _a;
        return _hasKernel;
    }

    public override void ExportImpl(StringBuilder builder)
    {
        // Reverse lookup: operator_negate gives "-". Without a match the default pair has a null
        // Key, so the method's own name is written.
        builder.Append(operatorBinding.FirstOrDefault(pair => pair.Value == _operator.Name).Key ?? _operator.Name);
        _a.ExportImpl(builder);
    }
}
