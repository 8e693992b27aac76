using System.IO.Compression;
using System.Text;

namespace Tessaro.Tests.Support;

/// <summary>Small media files made in memory for tests: images, a sound, and asset bundles (zip archives).</summary>
public static class MediaSamples
{
    /// <summary>A 2x1 PNG: a red pixel, then a green one.</summary>
    public static byte[] RedGreenPng { get; } = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwaAhowFC/WpwAAABBjYU52AAAAAQAAAAEAAAAAAAAAAJnb6moAAAARSURBVAjXY/jPwPCf4T/DfwAQ+AP9UWFq3AAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNlQwMjoyNjo0OCswMDowMGqYxLYAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjZUMDI6MjY6NDgrMDA6MDAbxXwKAAAAAElFTkSuQmCC");

    /// <summary>A 2x2 blue JPEG.</summary>
    public static byte[] BlueJpeg { get; } = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/2wBDAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAACAAIDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACv/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAICv/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/ABzr+BXf/9k=");

    /// <summary>Half a second of a stereo tone at 22050 Hz (440 Hz left, 660 Hz right), Ogg Vorbis.</summary>
    public static byte[] ToneOgg => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "Media", "tone.ogg"));

    /// <summary>The same tone as MP3.</summary>
    public static byte[] ToneMp3 => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "Media", "tone.mp3"));

    /// <summary>A 16-bit PCM WAV file of silence.</summary>
    public static byte[] Wav(int sampleRate = 8000, short channels = 1, int frames = 800) =>
        Wav(sampleRate, channels, new byte[frames * channels * 2]);

    /// <summary>A WAV file around the given sample bytes (format tag 1 = integer PCM, 3 = float).</summary>
    public static byte[] Wav(int sampleRate, short channels, byte[] samples, short bitsPerSample = 16, short formatTag = 1)
    {
        int dataSize = samples.Length;
        short blockAlign = (short)(channels * bitsPerSample / 8);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + dataSize);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write(formatTag);
        writer.Write(channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * blockAlign);
        writer.Write(blockAlign);
        writer.Write(bitsPerSample);
        writer.Write("data"u8);
        writer.Write(dataSize);
        writer.Write(samples);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>An asset bundle: a zip archive with one entry per (asset path, content).</summary>
    public static byte[] Bundle(params (string Path, byte[] Content)[] members)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, content) in members)
            {
                using Stream entry = archive.CreateEntry(path).Open();
                entry.Write(content);
            }
        }

        return stream.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
