using NLayer;
using NVorbis;
using StbImageSharp;

namespace Tessaro.Engine;

/// <summary>
/// Decodes image and sound files in memory in managed code (PNG, JPEG and BMP through StbImageSharp, WAV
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

    /// <summary>At most this many samples (all channels) are decoded from one sound: an hour of stereo at 48 kHz.</summary>
    internal const long MaxSamples = 48000L * 2 * 3600;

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

    /// <summary>The image's pixels as RGBA, 4 bytes a pixel, rows from the top; false when it cannot be read.</summary>
    internal static bool TryDecodeImage(byte[] data, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        if (ImageFileType(data) is null)
        {
            return false;
        }

        try
        {
            ImageInfo? info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { } header || header.Width is < 1 or > MaxImageSide || header.Height is < 1 or > MaxImageSide)
            {
                return false;
            }

            ImageResult image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != header.Width || image.Height != header.Height || image.Data.Length < image.Width * image.Height * 4)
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

    /// <summary>Reads a sound file's format (sample rate, channels, frames); false when it cannot be decoded.</summary>
    internal static bool TryReadSound(byte[] data, out string fileType, out int frequency, out int channels, out int frames)
    {
        frequency = channels = frames = 0;
        fileType = AudioFileType(data) ?? string.Empty;
        try
        {
            switch (fileType)
            {
                case ".wav":
                    if (!WavReader.TryReadFormat(data, out WavReader.WavFormat wav))
                    {
                        return false;
                    }

                    (frequency, channels, frames) = (wav.SampleRate, wav.Channels, wav.Frames);
                    return true;
                case ".ogg":
                {
                    using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
                    (frequency, channels) = (reader.SampleRate, reader.Channels);
                    return Accept(reader.TotalSamples, ref frequency, ref channels, out frames);
                }

                case ".mp3":
                {
                    using var reader = new MpegFile(new MemoryStream(data, writable: false));
                    (frequency, channels) = (reader.SampleRate, reader.Channels);
                    long total = channels == 0 ? 0 : reader.Length / sizeof(float) / channels;
                    return Accept(total, ref frequency, ref channels, out frames);
                }

                default:
                    return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            frequency = channels = frames = 0;
            return false;
        }
    }

    /// <summary>The whole sound as interleaved 16-bit samples; null when it cannot be decoded.</summary>
    internal static short[]? DecodeSamples(byte[] data)
    {
        try
        {
            switch (AudioFileType(data))
            {
                case ".wav":
                    return WavReader.TryReadFormat(data, out WavReader.WavFormat wav) ? WavReader.ReadSamples(data, wav) : null;
                case ".ogg":
                {
                    using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
                    return ReadAll(reader.Channels, reader.TotalSamples, (buffer, count) => reader.ReadSamples(buffer, 0, count));
                }

                case ".mp3":
                {
                    using var reader = new MpegFile(new MemoryStream(data, writable: false));
                    long frames = reader.Channels == 0 ? 0 : reader.Length / sizeof(float) / reader.Channels;
                    return ReadAll(reader.Channels, frames, (buffer, count) => reader.ReadSamples(buffer, 0, count));
                }

                default:
                    return null;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    internal static short ToPcm16(float sample) =>
        float.IsNaN(sample) ? (short)0 : (short)System.Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);

    private static bool Accept(long totalFrames, ref int frequency, ref int channels, out int frames)
    {
        frames = 0;
        if (frequency is <= 0 or > MaxSampleRate || channels is <= 0 or > MaxChannels || totalFrames <= 0 ||
            totalFrames * channels > MaxSamples)
        {
            frequency = channels = 0;
            return false;
        }

        frames = (int)totalFrames;
        return true;
    }

    private static short[]? ReadAll(int channels, long frames, Func<float[], int, int> read)
    {
        if (channels is <= 0 or > MaxChannels || frames <= 0 || frames * channels > MaxSamples)
        {
            return null;
        }

        // The header's length is not trusted for the allocation: the list grows with what actually decodes.
        var samples = new List<short>((int)System.Math.Min(frames * channels, 1 << 20));
        var buffer = new float[4096 * channels];
        int got;
        while ((got = read(buffer, buffer.Length)) > 0 && samples.Count < MaxSamples)
        {
            for (int i = 0; i < got; i++)
            {
                samples.Add(ToPcm16(buffer[i]));
            }
        }

        return samples.Count == 0 ? null : samples.ToArray();
    }
}
