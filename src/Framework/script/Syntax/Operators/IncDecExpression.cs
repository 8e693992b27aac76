using System.Globalization;
using System.Text;

namespace QuilScript;

/// <summary>
/// Postfix "++" or "--": stores the operand plus or minus one and yields the old value. The step is taken
/// in the operand's static type: int wraps at 32 bits, long at 64, float and double add exactly one. Other
/// accepted types go through a 32-bit integer and back to their own type.
/// </summary>
internal sealed class IncDecExpression : Expression
{
    private readonly Expression _var;
    private readonly int _valueToAdd;
    private readonly Type _type;

    // A counter variable of type int, stepped in place without the general conversion.
    private readonly VariableDefinition? _intVariable;

    public IncDecExpression(Token opToken, Expression var, int valueToAdd)
    {
        if (!var.CanBeAffected)
        {
            throw ScriptErrors.At(opToken.line, ScriptMessages.ReadOnlyForOperator, opToken.value);
        }
        ScriptSandbox.CheckStore(var, opToken.line);
        Type? type = var.GetEvalType();
        if (type == null || MethodResolution.Get(typeof(OperatorImplementations), true, "operator_plus", [type, typeof(byte)], null, null) == null)
        {
            throw ScriptErrors.At(opToken.line, ScriptMessages.NoIncDecOperator, opToken.value, type?.Name);
        }
        _var = var;
        _valueToAdd = valueToAdd;
        _type = type;
        _intVariable = type == typeof(int) && var is ScriptVariableReference reference ? reference.Variable : null;
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        if (_intVariable != null && _intVariable.Value.Kind == ValueKind.Int32)
        {
            ScriptValue current = _intVariable.Value;
            _intVariable.SetValue(ScriptValue.FromInt32(unchecked(current.Int32Value + _valueToAdd)));
            return current;
        }
        try
        {
            ScriptValue old = _var.Eval();
            _var.Affect(Step(old));
            return old;
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    private ScriptValue Step(in ScriptValue old)
    {
        if (_type == typeof(int))
        {
            return ScriptValue.FromInt32(unchecked(ValueConversions.ConvertTo(old, typeof(int)).Int32Value + _valueToAdd));
        }
        if (_type == typeof(long))
        {
            return ScriptValue.FromInt64(unchecked(ValueConversions.ConvertTo(old, typeof(long)).Int64Value + _valueToAdd));
        }
        if (_type == typeof(float))
        {
            return ScriptValue.FromSingle(ValueConversions.ConvertTo(old, typeof(float)).SingleValue + _valueToAdd);
        }
        if (_type == typeof(double))
        {
            return ScriptValue.FromDouble(ValueConversions.ConvertTo(old, typeof(double)).DoubleValue + _valueToAdd);
        }
        int stepped = unchecked(ValueConversions.ConvertTo(old, typeof(int)).Int32Value + _valueToAdd);
        return ValueConversions.ConvertTo(ScriptValue.FromInt32(stepped), _type);
    }

    /// <summary>The int variable this node steps in place, or null.</summary>
    internal VariableDefinition? IntVariable => _intVariable;

    internal int StepSize => _valueToAdd;

    /// <summary>The node stepped.</summary>
    internal Expression Operand => _var;

    /// <summary>The value the node stores for <paramref name="old"/>, stepped in the operand's static type.</summary>
    internal ScriptValue Stepped(in ScriptValue old) => Step(old);

    public override Type? GetEvalType() => _type;

    public override void ExportImpl(StringBuilder builder)
    {
        _var.ExportImpl(builder);
        builder.Append(" += ").Append(_valueToAdd.ToString(CultureInfo.InvariantCulture));
    }
}
