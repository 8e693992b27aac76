using System.Buffers.Binary;
using NLayer;
using NVorbis;
using StbImageSharp;

namespace Tessaro.Engine;

/// <summary>
/// Decodes image and sound files in memory in managed code (PNG by <see cref="PngDecoder"/>, JPEG and BMP through StbImageSharp, WAV
/// by <see cref="WavReader"/>, Ogg Vorbis through NVorbis, MP3 through NLayer), so loading content needs
/// no native library, window or audio device. The format is told from the content, not from a file name.
/// Sizes read from a file are bounded before anything is allocated for them.
/// </summary>
internal static class MediaDecoding
{
    /// <summary>The widest and tallest image decoded (the decoder allocates the whole image from the header's size).</summary>
    internal const int MaxImageSide = 8192;

    internal const int MaxSampleRate = 384000;

    internal const int MaxChannels = 8;

    /// <summary>".png", ".jpg" or ".bmp" by signature; null for anything else.</summary>
    internal static string? ImageFileType(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            return ".png";
        }

        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ".jpg";
        }

        if (data.Length >= 2 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            return ".bmp";
        }

        return null;
    }

    /// <summary>".wav", ".ogg" or ".mp3" by signature; null for anything else.</summary>
    internal static string? AudioFileType(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return ".wav";
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return ".ogg";
        }

        if ((data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
        {
            return ".mp3";
        }

        return null;
    }

    /// <summary>As the overload below, under <see cref="Texture2D.MaxDecodedPixels"/>.</summary>
    internal static bool TryDecodeImage(byte[] data, out int width, out int height, out byte[] pixels) =>
        TryDecodeImage(data, Texture2D.MaxDecodedPixels, out width, out height, out pixels);

    /// <summary>
    /// The image's pixels as RGBA, 4 bytes a pixel, rows from the top; false when it cannot be read, when its
    /// declared size is not backed by its bytes, or when it has more than <paramref name="pixelBudget"/> pixels.
    /// </summary>
    internal static bool TryDecodeImage(byte[] data, long pixelBudget, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        if (ImageFileType(data) == ".png")
        {
            return PngDecoder.TryDecode(data, pixelBudget, out width, out height, out pixels);
        }

        if (!ImageHeaders.TryReadBackedSize(data, pixelBudget, out int declaredWidth, out int declaredHeight))
        {
            return false;
        }

        try
        {
            ImageResult image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != declaredWidth || image.Height != declaredHeight || image.Data.Length != image.Width * image.Height * 4)
            {
                return false;
            }

            width = image.Width;
            height = image.Height;
            pixels = image.Data;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged file: the decoder reports it by throwing.
            return false;
        }
    }

    /// <summary>
    /// Decodes a whole sound file into interleaved 16-bit samples; false when it cannot be decoded, gives no
    /// samples, or gives more than <paramref name="sampleBudget"/> samples (all channels). The samples are
    /// what the decoder produced: a length a header claims is never taken for the clip's length.
    /// </summary>
    internal static bool TryDecodeSound(byte[] data, long sampleBudget, out string fileType, out int frequency, out int channels, out short[] samples)
    {
        frequency = channels = 0;
        samples = Array.Empty<short>();
        fileType = AudioFileType(data) ?? string.Empty;
        short[]? decoded = null;
        int rate = 0, count = 0;
        try
        {
            switch (fileType)
            {
                case ".wav":
                    if (WavReader.TryReadFormat(data, out WavReader.WavFormat wav) && (long)wav.Frames * wav.Channels <= sampleBudget)
                    {
                        (rate, count, decoded) = (wav.SampleRate, wav.Channels, WavReader.ReadSamples(data, wav));
                    }

                    break;
                case ".ogg":
                {
                    using var reader = new VorbisReader(new MemoryStream(WithoutEndOfStream(data, out long endGranule), writable: false), closeOnDispose: true);
                    (rate, count) = (reader.SampleRate, reader.Channels);
                    decoded = Supported(rate, count) ? ReadAll(count, sampleBudget, (buffer, length) => reader.ReadSamples(buffer, 0, length)) : null;

                    // The last page's granule position is the stream's length: it may cut the padding of the
                    // last packet, never lengthen what decoded.
                    if (decoded is not null && endGranule >= 0 && endGranule < decoded.Length / count)
                    {
                        decoded = decoded[..(int)(endGranule * count)];
                    }

                    break;
                }

                case ".mp3":
                {
                    if (!Id3TagsFit(data))
                    {
                        break;
                    }

                    using var reader = new MpegFile(new MemoryStream(data, writable: false));
                    (rate, count) = (reader.SampleRate, reader.Channels);
                    decoded = Supported(rate, count) ? ReadAll(count, sampleBudget, (buffer, length) => reader.ReadSamples(buffer, 0, length)) : null;
                    break;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged stream: the decoders report it by throwing.
            decoded = null;
        }

        if (decoded is not { Length: > 0 } || !Supported(rate, count) || decoded.Length % count != 0)
        {
            return false;
        }

        (frequency, channels, samples) = (rate, count, decoded);
        return true;
    }

    /// <summary>
    /// A copy of an Ogg file whose end-of-stream pages are marked as ordinary pages, and the granule position
    /// of the last such page (-1 when there is none). The Vorbis reader trims its last packet to that position
    /// with unchecked arithmetic and spins for ever when the position lies before the packet or past 2^31
    /// frames, so the trim is made here instead, on checked numbers.
    /// </summary>
    internal static byte[] WithoutEndOfStream(byte[] data, out long endGranule)
    {
        const int HeaderLength = 27;
        const byte EndOfStream = 0x04;
        byte[] copy = (byte[])data.Clone();
        endGranule = -1;
        int position = 0;
        int found;
        while ((found = copy.AsSpan(position).IndexOf("OggS"u8)) >= 0)
        {
            position += found;
            Span<byte> rest = copy.AsSpan(position);
            if (rest.Length < HeaderLength || rest.Length < HeaderLength + rest[26])
            {
                break;
            }

            int length = HeaderLength + rest[26];
            for (int i = 0; i < rest[26]; i++)
            {
                length += rest[HeaderLength + i];
            }

            if (length <= rest.Length && (rest[5] & EndOfStream) != 0)
            {
                endGranule = BinaryPrimitives.ReadInt64LittleEndian(rest[6..]);
                rest[5] &= unchecked((byte)~EndOfStream);
                Span<byte> page = rest[..length];
                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc(page));
            }

            position += System.Math.Min(rest.Length, length);
        }

        return copy;
    }

    private static readonly uint[] OggCrcTable = BuildOggCrcTable();

    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (byte b in page)
        {
            crc = (crc << 8) ^ OggCrcTable[(int)((crc >> 24) ^ b)];
        }

        return crc;
    }

    private static uint[] BuildOggCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }

    /// <summary>
    /// False when an ID3v2 tag anywhere in an MP3 declares more bytes than follow it: the MP3 reader
    /// allocates a tag's declared size before reading it.
    /// </summary>
    internal static bool Id3TagsFit(ReadOnlySpan<byte> data)
    {
        const int HeaderLength = 10;
        int offset = 0;
        int found;
        while ((found = data[offset..].IndexOf("ID3"u8)) >= 0)
        {
            int at = offset + found;
            ReadOnlySpan<byte> header = data[at..];
            if (header.Length >= HeaderLength && header[3] is >= 2 and <= 4 && header[4] != 0xFF)
            {
                if ((header[6] | header[7] | header[8] | header[9]) >= 0x80)
                {
                    return false;
                }

                long size = (header[6] << 21) | (header[7] << 14) | (header[8] << 7) | header[9];
                long footer = (header[5] & 0x10) != 0 ? HeaderLength : 0;
                if (HeaderLength + size + footer > header.Length)
                {
                    return false;
                }
            }

            offset = at + 3;
        }

        return true;
    }

    internal static short ToPcm16(float sample) =>
        float.IsNaN(sample) ? (short)0 : (short)System.Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);

    private static bool Supported(int frequency, int channels) =>
        frequency is > 0 and <= MaxSampleRate && channels is > 0 and <= MaxChannels;

    /// <summary>
    /// Reads the decoder to its end in chunks and joins them into one array of the exact length: memory
    /// follows what decodes, never a count the file states. Null past <paramref name="sampleBudget"/>.
    /// </summary>
    private static short[]? ReadAll(int channels, long sampleBudget, Func<float[], int, int> read)
    {
        const int ChunkLength = 1 << 16;
        var chunks = new List<short[]>();
        var buffer = new float[4096 * channels];
        short[] chunk = new short[ChunkLength];
        int used = 0;
        long total = 0;
        int got;
        while ((got = read(buffer, buffer.Length)) > 0)
        {
            total += got;
            if (total > sampleBudget)
            {
                return null;
            }

            for (int i = 0; i < got; i++)
            {
                if (used == chunk.Length)
                {
                    chunks.Add(chunk);
                    chunk = new short[ChunkLength];
                    used = 0;
                }

                chunk[used++] = ToPcm16(buffer[i]);
            }
        }

        var samples = new short[total];
        int at = 0;
        foreach (short[] full in chunks)
        {
            full.CopyTo(samples, at);
            at += full.Length;
        }

        Array.Copy(chunk, 0, samples, at, used);
        return samples;
    }
}
