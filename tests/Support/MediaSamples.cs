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

    /// <summary>A 16-bit PCM WAV file of silence.</summary>
    public static byte[] Wav(int sampleRate = 8000, short channels = 1, int frames = 800)
    {
        int dataSize = frames * channels * 2;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + dataSize);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write(channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataSize);
        writer.Write(new byte[dataSize]);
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
