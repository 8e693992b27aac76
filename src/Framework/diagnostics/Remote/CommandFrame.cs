using System.Text;

namespace TessaroRemote;

/// <summary>
/// One frame of the channel: the command name's UTF-8 byte count as a 7-bit variable-length integer, the
/// name, the payload length as a little-endian int32 and the payload. Reading checks every length against
/// <see cref="RemoteSettings"/> before it allocates.
/// </summary>
internal static class CommandFrame
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Write(BinaryWriter writer, string command, ReadOnlySpan<byte> payload)
    {
        writer.Write(command);
        writer.Write(payload.Length);
        writer.Write(payload);
    }

    /// <summary>Reads one whole frame; a frame outside the bounds, cut short or not UTF-8 is a <see cref="RemoteFrameException"/>.</summary>
    public static (string Command, byte[] Payload) Read(Stream stream)
    {
        int nameLength = ReadNameLength(stream);
        if (nameLength <= 0 || nameLength > RemoteSettings.MaxNameBytes)
        {
            throw new RemoteFrameException($"a command name of {nameLength} bytes is outside 1..{RemoteSettings.MaxNameBytes}");
        }
        byte[] nameBytes = ReadExactly(stream, nameLength);
        string name;
        try
        {
            name = StrictUtf8.GetString(nameBytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RemoteFrameException("a command name that is not UTF-8 text");
        }
        byte[] lengthBytes = ReadExactly(stream, 4);
        int payloadLength = BitConverter.ToInt32(lengthBytes, 0);
        if (!BitConverter.IsLittleEndian)
        {
            payloadLength = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(payloadLength);
        }
        if (payloadLength < 0 || payloadLength > RemoteSettings.MaxPayloadBytes)
        {
            throw new RemoteFrameException($"a payload of {payloadLength} bytes is outside 0..{RemoteSettings.MaxPayloadBytes}");
        }
        return (name, ReadExactly(stream, payloadLength));
    }

    // At most five 7-bit groups make an int32; a longer or overflowing prefix is refused.
    private static int ReadNameLength(Stream stream)
    {
        long value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                throw new EndOfStreamException();
            }
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value > int.MaxValue ? -1 : (int)value;
            }
        }
        throw new RemoteFrameException("a command name length longer than five bytes");
    }

    private static byte[] ReadExactly(Stream stream, int count)
    {
        byte[] bytes = count == 0 ? [] : new byte[count];
        stream.ReadExactly(bytes);
        return bytes;
    }
}

/// <summary>A frame the channel refuses: its peer is dropped.</summary>
public sealed class RemoteFrameException(string message) : IOException("Remote command frame refused: " + message);
