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
    public static (string Command, byte[] Payload) Read(Stream stream) => Read(stream, Timeout.Infinite);

    /// <summary>
    /// As <see cref="Read(Stream)"/> for a frame that must arrive whole within <paramref name="wholeFrameMs"/>
    /// of the call (made when its first byte is there): a peer trickling a frame in is refused, however
    /// often it sends a byte.
    /// </summary>
    public static (string Command, byte[] Payload) Read(Stream stream, int wholeFrameMs)
    {
        var input = new FrameInput(stream, wholeFrameMs);
        int nameLength = ReadNameLength(input);
        if (nameLength <= 0 || nameLength > RemoteSettings.MaxNameBytes)
        {
            throw new RemoteFrameException($"a command name of {nameLength} bytes is outside 1..{RemoteSettings.MaxNameBytes}");
        }
        byte[] nameBytes = input.ReadExactly(nameLength);
        string name;
        try
        {
            name = StrictUtf8.GetString(nameBytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RemoteFrameException("a command name that is not UTF-8 text");
        }
        byte[] lengthBytes = input.ReadExactly(4);
        int payloadLength = BitConverter.ToInt32(lengthBytes, 0);
        if (!BitConverter.IsLittleEndian)
        {
            payloadLength = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(payloadLength);
        }
        if (payloadLength < 0 || payloadLength > RemoteSettings.MaxPayloadBytes)
        {
            throw new RemoteFrameException($"a payload of {payloadLength} bytes is outside 0..{RemoteSettings.MaxPayloadBytes}");
        }
        return (name, input.ReadExactly(payloadLength));
    }

    // At most five 7-bit groups make an int32; a longer or overflowing prefix is refused.
    private static int ReadNameLength(FrameInput stream)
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

    // The reads of one frame, each given what is left of the frame's time.
    private sealed class FrameInput(Stream stream, int wholeFrameMs)
    {
        private readonly long _start = Environment.TickCount64;

        public int ReadByte()
        {
            Arm();
            return stream.ReadByte();
        }

        public byte[] ReadExactly(int count)
        {
            byte[] bytes = count == 0 ? [] : new byte[count];
            int read = 0;
            while (read < count)
            {
                Arm();
                int got = stream.Read(bytes, read, count - read);
                if (got == 0)
                {
                    throw new EndOfStreamException();
                }
                read += got;
            }
            return bytes;
        }

        private void Arm()
        {
            if (wholeFrameMs == Timeout.Infinite)
            {
                return;
            }
            long left = wholeFrameMs - (Environment.TickCount64 - _start);
            if (left <= 0)
            {
                throw new RemoteFrameException($"a frame did not arrive whole within {wholeFrameMs} ms");
            }
            if (stream.CanTimeout)
            {
                stream.ReadTimeout = (int)left;
            }
        }
    }
}

/// <summary>A frame the channel refuses: its peer is dropped.</summary>
public sealed class RemoteFrameException(string message) : IOException("Remote command frame refused: " + message);
