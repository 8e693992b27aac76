namespace QuilScript;

/// <summary>
/// One run-time value of the interpreter: null, a reference, or a primitive held inline so that arithmetic
/// and variable slots need no boxing. A value keeps its exact run-time type (an integer stays an integer in
/// a float variable). A primitive that arrived boxed keeps its box, so handing it back costs nothing.
/// </summary>
public readonly struct ScriptValue
{
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    private static readonly Type?[] KindTypes =
    [
        null, null, typeof(bool), typeof(byte), typeof(short), typeof(int), typeof(long), typeof(ulong), typeof(float),
        typeof(double), typeof(char), typeof(string),
    ];

    // For a reference: the object. For a primitive: the box it came in, or null when it was computed.
    private readonly object? _ref;
    private readonly long _bits;

    // The kind, widened to a whole word: a value is built with word-sized stores, so copying it into a
    // variable slot right after it was computed reads back whole words the processor can forward at once
    // (a one-byte store followed by a word-sized copy stalls every loop iteration).
    private readonly long _kind;

    private ScriptValue(ValueKind kind, long bits, object? box)
    {
        _kind = (long)kind;
        _bits = bits;
        _ref = box;
    }

    public ValueKind Kind => (ValueKind)_kind;

    public static ScriptValue Null => default;

    /// <summary>The kind in which a value of exactly <paramref name="type"/> is held inline; false for the types that are not.</summary>
    public static bool TryGetInlineKind(Type type, out ValueKind kind)
    {
        for (int i = (int)ValueKind.Boolean; i <= (int)ValueKind.Char; i++)
        {
            if (KindTypes[i] == type)
            {
                kind = (ValueKind)i;
                return true;
            }
        }
        kind = ValueKind.Null;
        return false;
    }

    /// <summary>A text being built by appends (see <see cref="ScriptTextBuilder"/>); it reads as the text it stands for.</summary>
    internal static ScriptValue FromText(ScriptTextBuilder builder, int length) => new(ValueKind.Text, length, builder);

    internal ScriptTextBuilder? TextBuilder => Kind == ValueKind.Text ? (ScriptTextBuilder)_ref! : null;

    /// <summary>The length a text value stands for.</summary>
    internal int TextLength => (int)_bits;

    /// <summary>
    /// Makes a value held in a slot the computed integer <paramref name="bits"/> of <paramref name="kind"/>
    /// (what <see cref="FromInt32"/> or <see cref="FromInt64"/> builds), field by field, in place.
    /// </summary>
    internal static void SetInteger(ref ScriptValue value, ValueKind kind, long bits)
    {
        System.Runtime.CompilerServices.Unsafe.AsRef(in value._ref) = null;
        System.Runtime.CompilerServices.Unsafe.AsRef(in value._bits) = bits;
        System.Runtime.CompilerServices.Unsafe.AsRef(in value._kind) = (long)kind;
    }

    /// <summary>Makes a text value held in a slot stand for <paramref name="length"/> characters of its builder, in place.</summary>
    internal static void SetTextLength(ref ScriptValue value, int length) => System.Runtime.CompilerServices.Unsafe.AsRef(in value._bits) = length;

    public bool IsNull => Kind == ValueKind.Null;

    /// <summary>The value of the three words compiled code keeps a variable's value in.</summary>
    internal static ScriptValue FromParts(long kind, long bits, object? reference) => new((ValueKind)kind, bits, reference);

    public static ScriptValue FromBoolean(bool value) => new(ValueKind.Boolean, value ? 1 : 0, value ? BoxedTrue : BoxedFalse);

    public static ScriptValue FromByte(byte value) => new(ValueKind.Byte, value, null);

    public static ScriptValue FromInt16(short value) => new(ValueKind.Int16, value, null);

    public static ScriptValue FromInt32(int value) => new(ValueKind.Int32, value, null);

    public static ScriptValue FromInt64(long value) => new(ValueKind.Int64, value, null);

    public static ScriptValue FromUInt64(ulong value) => new(ValueKind.UInt64, unchecked((long)value), null);

    public static ScriptValue FromSingle(float value) => new(ValueKind.Single, BitConverter.SingleToInt32Bits(value), null);

    public static ScriptValue FromDouble(double value) => new(ValueKind.Double, BitConverter.DoubleToInt64Bits(value), null);

    public static ScriptValue FromChar(char value) => new(ValueKind.Char, value, null);

    /// <summary>Wraps a host value; the common primitives are unpacked but keep their box.</summary>
    public static ScriptValue FromObject(object? value) => value switch
    {
        null => default,
        int v => new(ValueKind.Int32, v, value),
        float v => new(ValueKind.Single, BitConverter.SingleToInt32Bits(v), value),
        bool v => new(ValueKind.Boolean, v ? 1 : 0, value),
        double v => new(ValueKind.Double, BitConverter.DoubleToInt64Bits(v), value),
        long v => new(ValueKind.Int64, v, value),
        byte v => new(ValueKind.Byte, v, value),
        short v => new(ValueKind.Int16, v, value),
        ulong v => new(ValueKind.UInt64, unchecked((long)v), value),
        char v => new(ValueKind.Char, v, value),
        _ => new(ValueKind.Reference, 0, value),
    };

    public bool BooleanValue => _bits != 0;

    public int Int32Value => (int)_bits;

    public long Int64Value => _bits;

    public float SingleValue => BitConverter.Int32BitsToSingle((int)_bits);

    public double DoubleValue => BitConverter.Int64BitsToDouble(_bits);

    /// <summary>The referenced object of a <see cref="ValueKind.Reference"/> value, else null.</summary>
    public object? Reference => Kind == ValueKind.Reference ? _ref : null;

    /// <summary>The run-time type of the value; null for null.</summary>
    public Type? RuntimeType => Kind == ValueKind.Reference ? _ref!.GetType() : KindTypes[(int)Kind];

    /// <summary>The value as a host object (boxing a computed primitive, producing a text being built).</summary>
    public object? ToObject() => Kind == ValueKind.Text ? ((ScriptTextBuilder)_ref!).ToString((int)_bits) : _ref ?? Kind switch
    {
        ValueKind.Null => null,
        ValueKind.Boolean => _bits != 0 ? BoxedTrue : BoxedFalse,
        ValueKind.Byte => (byte)_bits,
        ValueKind.Int16 => (short)_bits,
        ValueKind.Int32 => (int)_bits,
        ValueKind.Int64 => _bits,
        ValueKind.UInt64 => unchecked((ulong)_bits),
        ValueKind.Single => SingleValue,
        ValueKind.Double => DoubleValue,
        ValueKind.Char => (char)_bits,
        _ => null,
    };

    public override string ToString() => ToObject()?.ToString() ?? "null";
}
