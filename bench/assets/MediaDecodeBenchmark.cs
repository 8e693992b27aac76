using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// Decoding 1024 x 1024 images through the public decoder: the bytes allocated per decode should be the
/// 4 MiB of the finished pixels (held once), plus little.
/// </summary>
[MemoryDiagnoser]
public class MediaDecodeBenchmark
{
    private const int Side = 1024;
    private byte[] _png = null!;
    private byte[] _bmp = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(54);
        var pixels = new Color32[Side * Side];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Sparse noise on flat colour: content that compresses like real art.
            pixels[i] = random.Next(8) == 0 ? new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255) : new Color32(40, 80, 120, 255);
        }

        _png = PngEncoder.Encode(Side, Side, pixels);
        _bmp = TopDownBmp(pixels);
    }

    [Benchmark]
    public Texture2D? Png() => Texture2D.FromEncoded(_png);

    [Benchmark]
    public Texture2D? Bmp() => Texture2D.FromEncoded(_bmp);

    /// <summary>A 32-bit top-down BMP of the pixels.</summary>
    private static byte[] TopDownBmp(Color32[] pixels)
    {
        var file = new byte[54 + pixels.Length * 4];
        "BM"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(2), file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), Side);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), -Side);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(28), 32);
        for (int i = 0; i < pixels.Length; i++)
        {
            (file[54 + i * 4], file[55 + i * 4], file[56 + i * 4], file[57 + i * 4]) = (pixels[i].B, pixels[i].G, pixels[i].R, pixels[i].A);
        }

        return file;
    }
}
