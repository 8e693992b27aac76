using System.Buffers;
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
