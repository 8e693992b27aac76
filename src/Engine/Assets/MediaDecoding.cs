using Raylib_cs;

namespace Tessaro.Engine;

/// <summary>
/// Decodes image and sound files in memory through raylib's file readers, which need neither a window
/// nor an audio device. The format is told from the content, not from a file name.
/// </summary>
internal static class MediaDecoding
{
    private static bool _quiet;

    /// <summary>".png" or ".jpg" by signature; null for anything else.</summary>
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
    internal static unsafe bool TryDecodeImage(byte[] data, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        string? fileType = ImageFileType(data);
        if (fileType is null)
        {
            return false;
        }

        Quiet();
        Image image = Raylib.LoadImageFromMemory(fileType, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Reads a sound file's format (sample rate, channels, frames); false when it cannot be decoded.</summary>
    internal static unsafe bool TryReadSound(byte[] data, out string fileType, out int frequency, out int channels, out int frames)
    {
        frequency = channels = frames = 0;
        fileType = AudioFileType(data) ?? string.Empty;
        if (fileType.Length == 0)
        {
            return false;
        }

        Quiet();
        Wave wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (wave.Data == null || wave.SampleCount == 0)
        {
            return false;
        }

        frequency = (int)wave.SampleRate;
        channels = (int)wave.Channels;
        frames = (int)wave.SampleCount;
        Raylib.UnloadWave(wave);
        return true;
    }

    /// <summary>raylib reports every file it reads; only its warnings are worth seeing.</summary>
    private static void Quiet()
    {
        if (!_quiet)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _quiet = true;
        }
    }
}
