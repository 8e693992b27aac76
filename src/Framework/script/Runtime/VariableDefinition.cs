using System.Globalization;
using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// One script variable: a single value slot that lives as long as the compiled tree. There are no call
/// frames: every reference to the variable, from any call, reads and writes this one slot.
/// </summary>
public sealed class VariableDefinition
{
    private readonly string _identifier;
    private readonly Type _type;
    private readonly bool _canAffect;
    private readonly bool _isInline;
    private readonly bool _holdsText;
    private readonly ValueKind _exactKind;
    private ScriptValue _value;

    public Usage usage = Usage.Local;

    /// <summary>
    /// True for a function's variable declared without a value ("int x;"): a call reads what the previous
    /// call left in it, so compiled code keeps it in its slot.
    /// </summary>
    internal bool DeclaredWithoutValue;

    /// <summary>How the program's nodes use the variable, counted as they are built.</summary>
    internal TextUseCounts TextUses;

    public VariableDefinition(Type varType, string identifier)
        : this(varType, identifier, false)
    {
    }

    public VariableDefinition(Type varType, string identifier, bool readOnly)
    {
        _type = varType;
        _identifier = identifier;
        _canAffect = !readOnly;
        _isInline = ScriptValue.TryGetInlineKind(varType, out _exactKind);
        _holdsText = varType == typeof(string);
    }

    public Type varType => _type;

    public string identifier => _identifier;

    public bool canAffect => _canAffect;

    /// <summary>The guarded store taking its value by copy, for compiled code (a by-reference argument there costs more than the copy).</summary>
    internal void Store(ScriptValue value) => SetValue(value);

    /// <summary>True when a value of <paramref name="kind"/> is stored as it is, with no check (the store's fast case).</summary>
    internal bool StoresInline(ValueKind kind) => _isInline && _exactKind == kind;

    // The compiled tiers' typed parts read and write a slot field by field. A loop writes a slot and reads it
    // back at the next iteration; copying the whole value both ways makes the processor wait for the write
    // to complete before the read (the copies do not line up), which costs more than the rest of the step.

    /// <summary>The slot's int, when it holds an Int32.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInt32(out int value)
    {
        value = _value.Int32Value;
        return _value.Kind == ValueKind.Int32;
    }

    /// <summary>The slot's integer widened to a long, when it holds an Int32 or an Int64.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInt64(out long value)
    {
        value = _value.Int64Value;
        return _value.Kind is ValueKind.Int32 or ValueKind.Int64;
    }

    /// <summary>The slot's double, when it holds a Double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadDouble(out double value)
    {
        value = _value.DoubleValue;
        return _value.Kind == ValueKind.Double;
    }

    /// <summary>The guarded store of a computed double (<see cref="ScriptValue.FromDouble"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void StoreDouble(double value)
    {
        if (_isInline && _exactKind == ValueKind.Double)
        {
            ScriptValue.SetInteger(ref _value, ValueKind.Double, BitConverter.DoubleToInt64Bits(value));
            return;
        }
        StoreBoxedDouble(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StoreBoxedDouble(double value) => SetValue(ScriptValue.FromDouble(value));

    /// <summary>The guarded store of a computed int (<see cref="ScriptValue.FromInt32"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void StoreInt32(int value)
    {
        if (_isInline && _exactKind == ValueKind.Int32)
        {
            ScriptValue.SetInteger(ref _value, ValueKind.Int32, value);
            return;
        }
        StoreBoxedInt32(value);
    }

    /// <summary>The guarded store of a computed long (<see cref="ScriptValue.FromInt64"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void StoreInt64(long value)
    {
        if (_isInline && _exactKind == ValueKind.Int64)
        {
            ScriptValue.SetInteger(ref _value, ValueKind.Int64, value);
            return;
        }
        StoreBoxedInt64(value);
    }

    // The stores' other cases, out of line: a value built inline there would be cleared at every store.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StoreBoxedInt32(int value) => SetValue(ScriptValue.FromInt32(value));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StoreBoxedInt64(long value) => SetValue(ScriptValue.FromInt64(value));

    /// <summary>"i += step" (wrapping) on an int variable holding an Int32; false, having changed nothing, otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryStepInt32(int step)
    {
        if (_value.Kind != ValueKind.Int32 || !_isInline || _exactKind != ValueKind.Int32)
        {
            return false;
        }
        ScriptValue.SetInteger(ref _value, ValueKind.Int32, unchecked(_value.Int32Value + step));
        return true;
    }

    /// <summary>
    /// Appends <paramref name="tail"/> to the text the slot holds when it is the newest value of its builder,
    /// which grows in place; false, having changed nothing, for any other value. Only the length the slot's
    /// value stands for changes, so the slot is not copied whole at every append.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryAppendText(string tail)
    {
        if (_value.Kind != ValueKind.Text || !_value.TextBuilder!.TryAppendAt(_value.TextLength, tail, out int length))
        {
            return false;
        }
        ScriptValue.SetTextLength(ref _value, length);
        return true;
    }

    /// <summary>
    /// Stores, with no check, the kind and bits of a value compiled code kept in locals (it was checked when
    /// it was computed). The slot's value is kept as it is when those are its own, so an object or the box a
    /// primitive came in stays; any other value is a computed one, which holds no box. Not inlined: compiled
    /// code writes slots only on its slow paths, which stay small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void StoreParts(long kind, long bits)
    {
        if ((long)_value.Kind != kind || _value.Int64Value != bits)
        {
            _value = ScriptValue.FromParts(kind, bits, null);
        }
    }

    /// <summary>The slot as the interpreter sees it.</summary>
    internal ScriptValue Value => _value;

    /// <summary>Stores <paramref name="val"/>, or the declared type's default when it is null.</summary>
    public void Initialize(object? val)
    {
        _value = val != null ? ScriptValue.FromObject(val) : ValueConversions.Default(_type);
    }

    public object? GetValue() => _value.ToObject();

    public void SetValue(object? value) => SetValue(ScriptValue.FromObject(value));

    /// <summary>
    /// The guarded store: a value whose type converts to the declared type is stored unchanged (nothing is
    /// converted, so a float variable may hold an integer); anything else is refused.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetValue(in ScriptValue value)
    {
        if ((value.Kind == _exactKind && _isInline) || (value.Kind == ValueKind.Text && _holdsText))
        {
            // A primitive of exactly the declared type, or a text being built into a text variable: the
            // common cases of loops.
            _value = value;
            return;
        }
        SetValueChecked(value);
    }

    private void SetValueChecked(in ScriptValue value)
    {
        if (value.IsNull)
        {
            if (_type.IsValueType)
            {
                throw new RunTimeException(ScriptMessages.Format(ScriptMessages.CannotConvertNull, _type));
            }
        }
        else
        {
            Type runtimeType = value.RuntimeType!;
            if (runtimeType != _type && TypeConversion.CanConvert(runtimeType, _type) < 0)
            {
                throw new RunTimeException(ScriptMessages.Format(ScriptMessages.CannotConvertValue, runtimeType, _type));
            }
        }
        _value = value;
    }

    /// <summary>Stores the value converted to the declared type; null is refused for value types.</summary>
    public void SetValueAutoCast(object? value)
    {
        if (value != null && _type.IsInstanceOfType(value))
        {
            _value = ScriptValue.FromObject(value);
            return;
        }
        _value = ScriptValue.FromObject(Convert.ChangeType(value, _type, CultureInfo.InvariantCulture));
    }

    public override string ToString() => _type.Name + " " + _identifier;
}
