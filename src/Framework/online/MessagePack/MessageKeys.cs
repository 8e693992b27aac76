using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using MessagePack;

namespace Framework.Online.MessagePack;

/// <summary>Reads a map key and finds it in a key table by its UTF-8 bytes (exact, case-sensitive).</summary>
internal static class MessageKeys
{
    public static int Read(ref MessagePackReader reader, byte[] first, byte[] second)
    {
        ReadOnlySpan<byte> key = ReadKey(ref reader, out byte[]? _);
        return key.SequenceEqual(first) ? 0 : key.SequenceEqual(second) ? 1 : -1;
    }

    public static int Find(ref MessagePackReader reader, byte[][] keys)
    {
        ReadOnlySpan<byte> key = ReadKey(ref reader, out byte[]? _);
        for (int i = 0; i < keys.Length; i++)
        {
            if (key.SequenceEqual(keys[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static ReadOnlySpan<byte> ReadKey(ref MessagePackReader reader, out byte[]? copy)
    {
        copy = null;
        if (reader.NextMessagePackType != MessagePackType.String)
        {
            throw new MessagePackSerializationException("A map key must be a string but is " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }

        if (reader.TryReadStringSpan(out ReadOnlySpan<byte> span))
        {
            return span;
        }

        ReadOnlySequence<byte> sequence = reader.ReadStringSequence() ?? default;
        copy = sequence.ToArray();
        return copy;
    }
}

/// <summary>
/// A map key as written: its MessagePack string bytes. A key of up to 16 bytes is also held as two words,
/// written with two stores of a fixed size instead of a copy of a length known only at run time (the copy
/// costs more than the rest of a small field's write).
/// </summary>
internal readonly struct EncodedKey
{
    public const int MaxShortLength = 16;

    public readonly byte[] Bytes;
    public readonly ulong Low;
    public readonly ulong High;

    public EncodedKey(byte[] bytes)
    {
        Bytes = bytes;
        if (bytes.Length <= MaxShortLength)
        {
            Span<byte> words = stackalloc byte[MaxShortLength];
            words.Clear();
            bytes.CopyTo(words);
            Low = BinaryPrimitives.ReadUInt64LittleEndian(words);
            High = BinaryPrimitives.ReadUInt64LittleEndian(words[8..]);
        }
    }

    public bool IsShort => Bytes.Length <= MaxShortLength;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(ref MessagePackWriter writer)
    {
        if (IsShort)
        {
            WriteShort(ref writer, Low, High, Bytes.Length);
        }
        else
        {
            writer.WriteRaw(Bytes);
        }
    }

    /// <summary>Writes the first <paramref name="length"/> (at most 16) bytes of the two words, low first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteShort(ref MessagePackWriter writer, ulong low, ulong high, int length)
    {
        Span<byte> span = writer.GetSpan(MaxShortLength);
        BinaryPrimitives.WriteUInt64LittleEndian(span, low);
        BinaryPrimitives.WriteUInt64LittleEndian(span[8..], high);
        writer.Advance(length);
    }
}
