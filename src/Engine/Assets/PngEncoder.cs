/*
 * Builds the PNG in memory as a signature, an IHDR chunk, one IDAT chunk holding the whole
 * compressed image, and an empty IEND chunk. Encode prepares each chunk's data and WriteChunk
 * frames it. The format fixes this order, and no state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessaro.Engine;

/// <summary>Encodes 8-bit RGBA pixels (top row first) as a PNG file, in managed code.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        if (width < 1 || height < 1 || pixels.Length != width * height)
        {
            throw new ArgumentException("The pixels do not fill the image.", nameof(pixels));
        }
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA, one byte per channel. The last three header
        // bytes stay zero: deflate, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this scope must
            // close before raw is copied into IDAT.
            using (var zlib = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Byte 0 stays 0, the "no filter" tag that starts a PNG scanline, so pixel x
                // begins at 1 + x * 4.
                var row = new byte[1 + width * 4];
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var p = pixels[y * width + x];
                        var i = 1 + x * 4;
                        (row[i], row[i + 1], row[i + 2], row[i + 3]) = (p.R, p.G, p.B, p.A);
                    }
                    zlib.Write(row);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and data but not the length.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }
}
