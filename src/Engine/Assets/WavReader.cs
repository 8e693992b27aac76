/*
 * Turns the bytes of a WAV file into 16-bit samples in two steps. TryReadFormat walks the chunks,
 * remembers what "fmt " declares and stops at the first "data" chunk, returning a WavFormat that
 * describes the samples without copying them. ReadSamples then takes that WavFormat with the same
 * bytes, because DataOffset counts from the start of the file, and converts each sample.
 */
using System.Buffers.Binary;

namespace Tessaro.Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in the
/// extensible header. Every size in the file is checked against the bytes there are.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    internal readonly record struct WavFormat(int SampleRate, int Channels, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
    {
        public int BlockAlign => Channels * (BitsPerSample / 8);

        /// <summary>
        /// Integer division drops a partial last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        /// frame, give 2 frames. A default WavFormat has a BlockAlign of 0, so reading this on one
        /// throws.
        /// </summary>
        public int Frames => DataLength / BlockAlign;
    }

    /// <summary>The format and where the samples are; false when the file is not a WAV this reader handles.</summary>
    public static bool TryReadFormat(ReadOnlySpan<byte> data, out WavFormat format)
    {
        format = default;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }

        int sampleRate = 0, channels = 0, bits = 0;
        bool isFloat = false, haveFormat = false;
        int position = 12;
        // A chunk starts with an 8-byte header, a 4-byte id and a 4-byte size, so the walk ends
        // when fewer bytes remain.
        while (position <= data.Length - 8)
        {
            ReadOnlySpan<byte> id = data.Slice(position, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            int body = position + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    return false;
                }

                ReadOnlySpan<byte> fmt = data.Slice(body, (int)size);
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // The field is unsigned; capping it keeps the cast from producing a negative rate.
                sampleRate = (int)System.Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag == FormatExtensible)
                {
                    // The sub-format's first two bytes are the real format tag.
                    if (size < 26)
                    {
                        return false;
                    }

                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                if (tag is not (FormatPcm or FormatFloat))
                {
                    return false;
                }

                isFloat = tag == FormatFloat;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples can't be interpreted without a format, so "fmt " has to come first.
                // Supported also guarantees a non-zero BlockAlign, which Frames divides by below.
                if (!haveFormat || !Supported(sampleRate, channels, bits, isFloat))
                {
                    return false;
                }

                // A writer that never patched the size (or one that claims too much) gets the bytes there are.
                int length = (int)System.Math.Min(size, available);
                format = new WavFormat(sampleRate, channels, bits, isFloat, body, length);
                // Data shorter than one whole frame counts as failure, even though format has been
                // filled in by then.
                return format.Frames > 0;
            }

            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26. The sum is a long because size can exceed an int; once checked against
            // data.Length it fits position again.
            long next = body + (long)size + (size & 1);
            if (next > data.Length)
            {
                return false;
            }

            position = (int)next;
        }

        return false;
    }

    /// <summary>The samples as interleaved 16-bit values.</summary>
    public static short[] ReadSamples(ReadOnlySpan<byte> data, in WavFormat format)
    {
        int count = format.Frames * format.Channels;
        var samples = new short[count];
        // Only whole frames are sliced, so leftover bytes at the end are not read.
        ReadOnlySpan<byte> source = data.Slice(format.DataOffset, format.Frames * format.BlockAlign);
        int width = format.BitsPerSample / 8;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = source.Slice(i * width, width);
            // Integer samples are scaled to 16 bits by keeping their top bits. 8-bit WAV is
            // unsigned with silence at 128, so 0 becomes -32768 and 255 becomes 32512. For 24 bits
            // the lowest byte, s[0], is dropped and the cast to short restores the sign from s[2].
            // The last arm is reached by 32-bit float, since Supported lets no other pair through.
            samples[i] = (format.BitsPerSample, format.IsFloat) switch
            {
                (8, false) => (short)((s[0] - 128) << 8),
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (24, false) => (short)((s[2] << 8) | s[1]),
                (32, false) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => MediaDecoding.ToPcm16(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }

        return samples;
    }

    /// <summary>
    /// Widths are limited to those ReadSamples has a case for, so a new one must be added in both
    /// places.
    /// </summary>
    private static bool Supported(int sampleRate, int channels, int bits, bool isFloat) =>
        sampleRate is > 0 and <= MediaDecoding.MaxSampleRate &&
        channels is > 0 and <= MediaDecoding.MaxChannels &&
        (isFloat ? bits == 32 : bits is 8 or 16 or 24 or 32);
}
