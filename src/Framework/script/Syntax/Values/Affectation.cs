using System.Text;

namespace QuilScript;

/// <summary>
/// Assignment. The value is evaluated first, then the target stores it (evaluating its own object and
/// indices only then); the result is the value as evaluated. Only a value whose static type converts
/// implicitly to the target's type compiles: narrowing needs an explicit cast.
/// </summary>
internal class Affectation : Expression
{
    protected readonly Expression _variable;
    protected readonly Expression? _value;

    // A script variable target is stored into directly.
    private readonly VariableDefinition? _targetSlot;

    // A text concatenation ("s += x", "s = a + b") is evaluated through its direct entry.
    private readonly QuilScriptBinaryExpression? _concat;

    public Affectation(Token tok, Expression variable, Expression? value)
    {
        Type? targetType = variable.GetEvalType();
        int score = TypeConversion.Implicit;
        if (value is NullExpression)
        {
            if (targetType != null && !IsTypeNullable(targetType))
            {
                throw ScriptErrors.At(tok.line, ScriptMessages.NotNullableAffectation, targetType);
            }
        }
        else if (value != null)
        {
            score = TypeConversion.CanConvert(value.GetEvalType(), targetType);
        }
        if (!variable.CanBeAffected)
        {
            throw ScriptErrors.Checked(tok.line, ScriptMessages.ReadOnlyAffectation);
        }
        ScriptSandbox.CheckStore(variable, tok.line);
        if (score != TypeConversion.Implicit)
        {
            string format = score < 0 ? ScriptMessages.CannotConvertAffectation : ScriptMessages.CastNecessaryAffectation;
            throw ScriptErrors.Checked(tok.line, format, value!.GetEvalType(), targetType);
        }
        _variable = variable;
        _value = value;
        _targetSlot = (variable as ScriptVariableReference)?.Variable;
        _concat = value is QuilScriptBinaryExpression { IsTextConcat: true } concat ? concat : null;
        if (_targetSlot != null)
        {
            if (_concat != null && ReferenceEquals(_concat.LeftOperand, variable))
            {
                _targetSlot.TextUses.SelfAppends++;
            }
            else
            {
                _targetSlot.TextUses.PlainWrites++;
            }
        }
    }

    /// <summary>True for reference types and nullable value types.</summary>
    public static bool IsTypeNullable(Type type) => !type.IsValueType || Nullable.GetUnderlyingType(type) != null;

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        if (_value == null)
        {
            return ScriptValue.Null;
        }
        try
        {
            ScriptValue value = _concat != null ? _concat.EvalConcat() : _value.Eval();
            if (_targetSlot != null)
            {
                _targetSlot.SetValue(value);
            }
            else
            {
                _variable.Affect(value);
            }
            return value;
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    public override void Execute(ref FlowControl flowControl) => Eval();

    public override Type? GetEvalType() => _variable.GetEvalType();

    /// <summary>The variable of an append to itself ("s += x"), or null.</summary>
    internal VariableDefinition? SelfAppendSlot => _concat != null && ReferenceEquals(_concat.LeftOperand, _variable) ? _targetSlot : null;

    /// <summary>The node an append to itself adds to the text ("x" of "s += x"), or null.</summary>
    internal Expression? AppendedOperand => SelfAppendSlot != null ? _concat!.RightOperand : null;

    /// <summary>True once a compiled tier found the append may keep its builder (see <see cref="RunReusingBuilder"/>).</summary>
    internal bool ReusesBuilder { get; set; }

    // The builder this append starts a text in, kept from run to run by the compiled tiers.
    private ScriptTextBuilder? _reusable;

    /// <summary>
    /// The append, as <see cref="Eval"/> runs it, for a variable whose texts reach nothing else: a text is
    /// started in the builder kept here instead of a new one, so building it again allocates nothing.
    /// </summary>
    internal void RunReusingBuilder()
    {
        try
        {
            _targetSlot!.SetValue(_concat!.EvalConcatInto(ref _reusable));
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    /// <summary>The script variable the assignment stores into directly, or null for another target.</summary>
    internal VariableDefinition? TargetSlot => _concat == null ? _targetSlot : null;

    /// <summary>The node the value is stored into.</summary>
    internal Expression Target => _variable;

    /// <summary>The assigned value's node, or null.</summary>
    internal Expression? AssignedValue => _value;

    public override void ExportImpl(StringBuilder builder)
    {
        _variable.ExportImpl(builder);
        builder.Append(" = ");
        _value?.ExportImpl(builder);
    }
}
