/*
 * Converts single field values between C# types and MessagePack tokens, one formatter class per
 * type or family of types. Writing hands the value to the writer, while reading checks the next
 * token, mostly through StrictRead, before the library's own read runs. Integer overflow is
 * rethrown as MessagePackSerializationException, so an out-of-range number fails the same way as a
 * token of the wrong type. No formatter keeps state between calls, so PrimitiveResolver can share
 * one instance of each and wrap the value types in NullableValueFormatter.
 */
using System.Buffers;
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

// The formatters of the primitive field types. Writes use the shortest header forms; reads follow the
// protocol's rules (an int32 refuses 64-bit forms, a number or boolean refuses nil).

internal sealed class BooleanFormatter : IMessagePackFormatter<bool>
{
    public static readonly BooleanFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, bool value, MessagePackSerializerOptions options) => writer.Write(value);

    public bool Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => StrictRead.Boolean(ref reader);
}

internal sealed class Int32Formatter : IMessagePackFormatter<int>
{
    public static readonly Int32Formatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, int value, MessagePackSerializerOptions options) => writer.Write(value);

    /// <summary>
    /// The token's form is checked as well as its value: 5 sent as a fixint is read, while 5 sent
    /// in the uint64 form throws.
    /// </summary>
    public int Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => StrictRead.Int32(ref reader);
}

internal sealed class Int64Formatter : IMessagePackFormatter<long>
{
    public static readonly Int64Formatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, long value, MessagePackSerializerOptions options) => writer.Write(value);

    public long Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => StrictRead.Int64(ref reader);
}

internal sealed class DoubleFormatter : IMessagePackFormatter<double>
{
    public static readonly DoubleFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, double value, MessagePackSerializerOptions options) => writer.Write(value);

    public double Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => StrictRead.Double(ref reader);
}

internal sealed class SingleFormatter : IMessagePackFormatter<float>
{
    public static readonly SingleFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, float value, MessagePackSerializerOptions options) => writer.Write(value);

    /// <summary>
    /// Reads through double because the sender may use an integer, float32 or float64 token. The
    /// cast rounds to the nearest float, and a double beyond the float range, such as 1e300,
    /// becomes infinity rather than an error.
    /// </summary>
    public float Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => (float)StrictRead.Double(ref reader);
}

/// <summary>The smaller and unsigned integer types: any integer form whose value fits.</summary>
internal sealed class SmallIntegerFormatter<T> : IMessagePackFormatter<T>
    where T : struct
{
    /// <summary>
    /// Narrows a decoded long to T. It must throw OverflowException when the value is out of range,
    /// since Deserialize detects a misfit by that exception alone; an unchecked cast would turn 300
    /// into the byte 44 without any error.
    /// </summary>
    private readonly Func<long, T> _narrow;
    private readonly Func<T, long> _widen;

    public SmallIntegerFormatter(Func<long, T> narrow, Func<T, long> widen)
    {
        _narrow = narrow;
        _widen = widen;
    }

    /// <summary>
    /// Widening to long loses nothing for the types PrimitiveResolver registers, the largest being
    /// uint. The writer then picks the header from the value, so a ushort of 5 takes one byte.
    /// </summary>
    public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(_widen(value));

    public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        long value = StrictRead.Int64(ref reader);
        try
        {
            return _narrow(value);
        }
        catch (OverflowException e)
        {
            throw new MessagePackSerializationException("The integer " + value + " does not fit in " + typeof(T).Name + ".", e);
        }
    }
}

internal sealed class UInt64Formatter : IMessagePackFormatter<ulong>
{
    public static readonly UInt64Formatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ulong value, MessagePackSerializerOptions options) => writer.Write(value);

    public ulong Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // Values above long.MaxValue could not pass through the long that SmallIntegerFormatter
        // uses, hence a separate path for ulong. A negative integer passes this type check and
        // then overflows in ReadUInt64.
        StrictRead.RequireInteger(ref reader);
        try
        {
            return reader.ReadUInt64();
        }
        catch (OverflowException e)
        {
            throw new MessagePackSerializationException("The integer does not fit in an unsigned 64-bit value.", e);
        }
    }
}

internal sealed class StringFormatter : IMessagePackFormatter<string?>
{
    public static readonly StringFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);

    public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        if (reader.NextMessagePackType != MessagePackType.String)
        {
            throw new MessagePackSerializationException("Expected a string but found " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }

        return reader.ReadString();
    }
}

internal sealed class ByteArrayFormatter : IMessagePackFormatter<byte[]?>
{
    public static readonly ByteArrayFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, byte[]? value, MessagePackSerializerOptions options) => writer.Write(value);

    public byte[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        if (reader.NextMessagePackType != MessagePackType.Binary)
        {
            throw new MessagePackSerializationException("Expected binary data but found " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }

        // ReadBytes gives a view over the reader's buffer, which may be split into segments;
        // ToArray copies it into one array that outlives the buffer.
        ReadOnlySequence<byte>? bytes = reader.ReadBytes();
        return bytes?.ToArray();
    }
}

/// <summary>A nullable value type: nil for no value, otherwise the value's own form.</summary>
internal sealed class NullableValueFormatter<T> : IMessagePackFormatter<T?>
    where T : struct
{
    private readonly IMessagePackFormatter<T> _inner;

    public NullableValueFormatter(IMessagePackFormatter<T> inner) => _inner = inner;

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
        }
        else
        {
            _inner.Serialize(ref writer, value.Value, options);
        }
    }

    /// <summary>
    /// Nil has to be tested before the inner formatter runs, because the value formatters here
    /// refuse it. Nil read as int? gives null and a fixint 0 gives 0, so absence and zero stay
    /// distinct.
    /// </summary>
    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        reader.TryReadNil() ? null : _inner.Deserialize(ref reader, options);
}
