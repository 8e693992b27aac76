using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessaro.Tests.Support;

/// <summary>
/// Hostile and valid image and sound files made in memory: headers that claim more than their bytes hold,
/// image data that inflates far past its rows, Ogg pages with absurd granule positions, oversized ID3 tags.
/// </summary>
public static class CraftedMedia
{
    /// <summary>Every fixture by name (see <see cref="Make"/>).</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "png 1x1 inflating to 1 GiB",
        "png 8192x8192 valid",
        "png 4096x4096 valid",
        "bmp 8000x8000 in 118 bytes",
        "bmp cut inside its pixels",
        "bmp top-down 2048x2048 valid",
        "jpeg progressive 8192x8192 header",
        "jpeg 4096x4096 without coded data",
        "jpeg progressive 2048x2048 of flat blocks",
        "jpeg progressive 4096x4096 of flat blocks",
        "png 4096x4096 16-bit valid",
        "ogg last granule 0x7FFFFFFFFFFFFFF0",
        "ogg last granule two hours",
        "mp3 ID3 tag of the largest size",
        "wav 60 s stereo valid",
    ];

    public static byte[] Make(string name) => name switch
    {
        "png 1x1 inflating to 1 GiB" => Png(1, 1, colourType: 6, ZlibOfZeros(1L << 30)),
        "png 8192x8192 valid" => Png(8192, 8192, colourType: 6, ZlibOfZeros(8192L * (1 + 8192 * 4))),
        "png 4096x4096 valid" => Png(4096, 4096, colourType: 6, ZlibOfZeros(4096L * (1 + 4096 * 4))),
        "bmp 8000x8000 in 118 bytes" => Bmp(8000, 8000, bitsPerPixel: 24, pixelBytes: 64),
        "bmp cut inside its pixels" => Bmp(4, 4, bitsPerPixel: 24)[..70],
        "bmp top-down 2048x2048 valid" => Bmp(2048, -2048, bitsPerPixel: 32),
        "jpeg progressive 8192x8192 header" => JpegHeaderOnly(8192, 8192, progressive: true),
        "jpeg 4096x4096 without coded data" => JpegHeaderOnly(4096, 4096, progressive: false),
        "jpeg progressive 2048x2048 of flat blocks" => WithCodedZeros(JpegHeaderOnly(2048, 2048, progressive: true), 3 * 256 * 256 / 8),
        "png 4096x4096 16-bit valid" => Png(4096, 4096, colourType: 6, ZlibOfZeros(4096L * (1 + 4096 * 8)), depth: 16),
        "jpeg progressive 4096x4096 of flat blocks" => WithCodedZeros(JpegHeaderOnly(4096, 4096, progressive: true), 3 * 512 * 512 / 8),
        "ogg last granule 0x7FFFFFFFFFFFFFF0" => WithLastGranule(MediaSamples.ToneOgg, 0x7FFFFFFFFFFFFFF0),
        "ogg last granule two hours" => WithLastGranule(MediaSamples.ToneOgg, 22050L * 7200 - 10),
        "mp3 ID3 tag of the largest size" => Mp3WithId3Size(0x7F, 0x7F, 0x7F, 0x7F),
        "wav 60 s stereo valid" => MediaSamples.Wav(48000, 2, 48000 * 60),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name),
    };

    /// <summary>A PNG of the given header around image data compressed elsewhere; chunk checksums are real.</summary>
    public static byte[] Png(int width, int height, byte colourType, byte[] zlibData, byte depth = 8, bool interlaced = false, IEnumerable<(string Type, byte[] Data)>? chunksBeforeData = null)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[12]) = (depth, colourType, interlaced ? (byte)1 : (byte)0);
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        PngChunk(output, "IHDR"u8, header);
        foreach ((string type, byte[] chunk) in chunksBeforeData ?? [])
        {
            PngChunk(output, System.Text.Encoding.ASCII.GetBytes(type), chunk);
        }

        PngChunk(output, "IDAT"u8, zlibData);
        PngChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>The zlib form of <paramref name="count"/> zero bytes (a PNG's rows of filter 0 and black pixels).</summary>
    public static byte[] ZlibOfZeros(long count)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = count; left > 0; left -= zeros.Length)
            {
                zlib.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
        }

        return output.ToArray();
    }

    /// <summary>The zlib form of exactly the given bytes.</summary>
    public static byte[] Zlib(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        return output.ToArray();
    }

    /// <summary>
    /// An uncompressed BMP (a 40-byte header); a negative height stores the rows top first. Pixels are a
    /// pattern: pixel (x, y) has blue x, green y, red 7. Left out, <paramref name="pixelBytes"/> holds all rows.
    /// </summary>
    public static byte[] Bmp(int width, int height, short bitsPerPixel, int? pixelBytes = null)
    {
        int rows = Math.Abs(height);
        int stride = (width * bitsPerPixel + 31) / 32 * 4;
        int length = pixelBytes ?? stride * rows;
        var file = new byte[54 + length];
        "BM"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(2), file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(28), bitsPerPixel);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(34), length);
        if (pixelBytes is null && bitsPerPixel is 24 or 32)
        {
            int bytesPerPixel = bitsPerPixel / 8;
            for (int stored = 0; stored < rows; stored++)
            {
                // Bottom-up files store the last row first.
                int y = height < 0 ? stored : rows - 1 - stored;
                for (int x = 0; x < width; x++)
                {
                    int at = 54 + stored * stride + x * bytesPerPixel;
                    (file[at], file[at + 1], file[at + 2]) = ((byte)x, (byte)y, 7);
                    if (bytesPerPixel == 4)
                    {
                        file[at + 3] = 255;
                    }
                }
            }
        }

        return file;
    }

    /// <summary>A JPEG's markers up to its first scan header and straight to its end: a frame with no coded data.</summary>
    public static byte[] JpegHeaderOnly(int width, int height, bool progressive)
    {
        using var output = new MemoryStream();
        output.Write([0xFF, 0xD8]);
        // One quantisation table of ones.
        output.Write([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        output.Write(Enumerable.Repeat((byte)1, 64).ToArray());
        // The frame: 8-bit samples, three components at full resolution, table 0.
        output.Write([0xFF, progressive ? (byte)0xC2 : (byte)0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03,
            0x01, 0x11, 0x00, 0x02, 0x11, 0x00, 0x03, 0x11, 0x00]);
        // A DC table with one code of length 1 (category 0) and an AC table with one code (end of block).
        output.Write([0xFF, 0xC4, 0x00, 0x14, 0x00, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        output.Write([0xFF, 0xC4, 0x00, 0x14, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        output.Write(progressive
            ? [0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x00, 0x00, 0x00]
            : [0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x00, 0x3F, 0x00]);
        output.Write([0xFF, 0xD9]);
        return output.ToArray();
    }

    /// <summary>The JPEG with <paramref name="count"/> zero bytes of coded data after its scan header: blocks of one flat colour.</summary>
    public static byte[] WithCodedZeros(byte[] jpegHeaderOnly, int count) => [.. jpegHeaderOnly[..^2], .. new byte[count], 0xFF, 0xD9];

    /// <summary>The Ogg file with its last page's granule position replaced and the page checksum made again.</summary>
    public static byte[] WithLastGranule(byte[] ogg, long granule)
    {
        byte[] copy = (byte[])ogg.Clone();
        int last = copy.AsSpan().LastIndexOf("OggS"u8);
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(last + 6), granule);
        int segments = copy[last + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++)
        {
            length += copy[last + 27 + i];
        }

        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(last + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(last + 22), OggCrc(copy.AsSpan(last, length)));
        return copy;
    }

    /// <summary>A 110-byte MP3: an ID3v2 header declaring the given (sync-safe) tag size, then a few bytes.</summary>
    public static byte[] Mp3WithId3Size(byte a, byte b, byte c, byte d)
    {
        var file = new byte[110];
        "ID3"u8.CopyTo(file);
        (file[3], file[4], file[5], file[6], file[7], file[8], file[9]) = (4, 0, 0, a, b, c, d);
        return file;
    }

    private static void PngChunk(Stream output, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFF, type), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc;
    }

    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }
}
