using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessaro.Engine;

/// <summary>
/// Reads the size an image file declares and checks it against the bytes the file holds, before the
/// decoder allocates the image: an uncompressed BMP must hold every row, a PNG's image data must inflate
/// to exactly its rows and filter bytes (never further), and a JPEG must have at least one bit of coded
/// data for each 8x8 block it declares. A file that fails is refused, not decoded.
/// </summary>
internal static class ImageHeaders
{
    /// <summary>The declared size of a PNG, JPEG or BMP whose data backs it; false for anything else.</summary>
    public static bool TryReadBackedSize(ReadOnlySpan<byte> data, long pixelBudget, out int width, out int height)
    {
        width = height = 0;
        bool backed = MediaDecoding.ImageFileType(data) switch
        {
            ".png" => TryReadPng(data, pixelBudget, out width, out height),
            ".jpg" => TryReadJpeg(data, pixelBudget, out width, out height),
            ".bmp" => TryReadBmp(data, pixelBudget, out width, out height),
            _ => false,
        };
        if (!backed)
        {
            width = height = 0;
        }

        return backed;
    }

    private static bool WithinBudget(long width, long height, long pixelBudget) =>
        width is >= 1 and <= MediaDecoding.MaxImageSide && height is >= 1 and <= MediaDecoding.MaxImageSide &&
        width * height <= pixelBudget;

    private static bool TryReadPng(ReadOnlySpan<byte> data, long pixelBudget, out int width, out int height)
    {
        width = height = 0;
        const int SignatureLength = 8;
        int position = SignatureLength;
        bool haveHeader = false;
        int depth = 0, colourType = 0;
        bool interlaced = false;
        var compressed = new List<Range>();
        while (true)
        {
            if (data.Length - position < 12)
            {
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[position..]);
            ReadOnlySpan<byte> type = data.Slice(position + 4, 4);
            int body = position + 8;
            if (length > (uint)(data.Length - body - 4))
            {
                return false;
            }

            ReadOnlySpan<byte> chunk = data.Slice(body, (int)length);
            if (!haveHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return false;
                }

                long w = BinaryPrimitives.ReadUInt32BigEndian(chunk);
                long h = BinaryPrimitives.ReadUInt32BigEndian(chunk[4..]);
                depth = chunk[8];
                colourType = chunk[9];
                interlaced = chunk[12] == 1;
                if (!WithinBudget(w, h, pixelBudget) || chunk[10] != 0 || chunk[11] != 0 || chunk[12] > 1 || !ValidPngDepth(colourType, depth))
                {
                    return false;
                }

                (width, height, haveHeader) = ((int)w, (int)h, true);
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Add(new Range(body, body + (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            position = body + (int)length + 4;
        }

        if (compressed.Count == 0)
        {
            return false;
        }

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long needed = PngImageDataLength(width, height, channels * depth, interlaced);
        return InflatesTo(data, compressed, needed);
    }

    private static bool ValidPngDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>The bytes a PNG's image data inflates to: each row's filter byte and packed samples, pass by pass when interlaced.</summary>
    internal static long PngImageDataLength(long width, long height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced)
        {
            return Rows(width, height, bitsPerPixel);
        }

        // The seven passes of Adam7: column start and step, row start and step.
        ReadOnlySpan<int> passes = [0, 8, 0, 8, 4, 8, 0, 8, 0, 4, 4, 8, 2, 4, 0, 4, 0, 2, 2, 4, 1, 2, 0, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            long w = (width - passes[p] + passes[p + 1] - 1) / passes[p + 1];
            long h = (height - passes[p + 2] + passes[p + 3] - 1) / passes[p + 3];
            total += Rows(System.Math.Max(0, w), System.Math.Max(0, h), bitsPerPixel);
        }

        return total;
    }

    /// <summary>
    /// Inflates the image data into a small scratch buffer, counting, and stops as soon as it passes
    /// <paramref name="needed"/>: data that inflates to more (or less) than the rows need is refused.
    /// </summary>
    private static bool InflatesTo(ReadOnlySpan<byte> data, List<Range> chunks, long needed)
    {
        int total = 0;
        foreach (Range chunk in chunks)
        {
            total += chunk.End.Value - chunk.Start.Value;
        }

        byte[] joined = ArrayPool<byte>.Shared.Rent(total);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int at = 0;
            foreach (Range chunk in chunks)
            {
                ReadOnlySpan<byte> part = data[chunk];
                part.CopyTo(joined.AsSpan(at));
                at += part.Length;
            }

            using var inflater = new ZLibStream(new MemoryStream(joined, 0, total, writable: false), CompressionMode.Decompress);
            long inflated = 0;
            int read;
            while ((read = inflater.Read(scratch, 0, scratch.Length)) > 0)
            {
                inflated += read;
                if (inflated > needed)
                {
                    return false;
                }
            }

            return inflated == needed;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
            ArrayPool<byte>.Shared.Return(joined);
        }
    }

    private static bool TryReadBmp(ReadOnlySpan<byte> data, long pixelBudget, out int width, out int height)
    {
        width = height = 0;
        const int FileHeaderLength = 14;
        if (data.Length < FileHeaderLength + 12)
        {
            return false;
        }

        uint pixelOffset = BinaryPrimitives.ReadUInt32LittleEndian(data[10..]);
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        long w, h;
        int bitsPerPixel;
        uint compression = 0;
        if (headerLength == 12)
        {
            w = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
            h = BinaryPrimitives.ReadUInt16LittleEndian(data[20..]);
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(data[24..]);
        }
        else if (headerLength is 40 or 56 or 108 or 124 && data.Length >= FileHeaderLength + 40)
        {
            w = BinaryPrimitives.ReadInt32LittleEndian(data[18..]);
            // A negative height is a top-down image: rows are stored from the top.
            h = System.Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(data[22..]));
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(data[28..]);
            compression = BinaryPrimitives.ReadUInt32LittleEndian(data[30..]);
        }
        else
        {
            return false;
        }

        // Uncompressed rows or rows with colour masks; run-length and embedded formats are not read.
        if (!WithinBudget(w, h, pixelBudget) || bitsPerPixel is not (1 or 4 or 8 or 16 or 24 or 32) || compression is not (0 or 3))
        {
            return false;
        }

        long stride = (w * bitsPerPixel + 31) / 32 * 4;
        if (pixelOffset < FileHeaderLength + headerLength || pixelOffset + stride * h > data.Length)
        {
            return false;
        }

        (width, height) = ((int)w, (int)h);
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, long pixelBudget, out int width, out int height)
    {
        width = height = 0;
        long blocks = 0;
        int position = 2;
        while (data.Length - position >= 4)
        {
            if (data[position] != 0xFF)
            {
                return false;
            }

            byte marker = data[position + 1];
            if (marker == 0xFF)
            {
                // Fill bytes before a marker.
                position++;
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                position += 2;
                continue;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(position + 2)..]);
            if (length < 2 || length > data.Length - position - 2)
            {
                return false;
            }

            ReadOnlySpan<byte> segment = data.Slice(position + 4, length - 2);
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                if (blocks > 0 || !TryCountJpegBlocks(segment, pixelBudget, out width, out height, out blocks))
                {
                    return false;
                }
            }
            else if (marker == 0xDA)
            {
                // The coded data follows the first scan's header: it holds at least one bit per block.
                long coded = data.Length - (position + 2 + length);
                return blocks > 0 && coded * 8 >= blocks;
            }
            else if (marker is (>= 0xC3 and <= 0xCF) and not (0xC4 or 0xC8 or 0xCC) || marker == 0xD9)
            {
                // Lossless, hierarchical and arithmetic-coded frames are not read; an end before any scan holds no image.
                return false;
            }

            position += 2 + length;
        }

        return false;
    }

    /// <summary>The frame's size and its count of 8x8 blocks over all components.</summary>
    private static bool TryCountJpegBlocks(ReadOnlySpan<byte> frame, long pixelBudget, out int width, out int height, out long blocks)
    {
        width = height = 0;
        blocks = 0;
        if (frame.Length < 6)
        {
            return false;
        }

        long h = BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        long w = BinaryPrimitives.ReadUInt16BigEndian(frame[3..]);
        int components = frame[5];
        if (!WithinBudget(w, h, pixelBudget) || components is not (1 or 3 or 4) || frame.Length < 6 + components * 3)
        {
            return false;
        }

        int maxH = 1, maxV = 1;
        for (int c = 0; c < components; c++)
        {
            int sampling = frame[6 + c * 3 + 1];
            if (sampling >> 4 is < 1 or > 4 || (sampling & 15) is < 1 or > 4)
            {
                return false;
            }

            maxH = System.Math.Max(maxH, sampling >> 4);
            maxV = System.Math.Max(maxV, sampling & 15);
        }

        for (int c = 0; c < components; c++)
        {
            int sampling = frame[6 + c * 3 + 1];
            long cw = (w * (sampling >> 4) + maxH - 1) / maxH;
            long ch = (h * (sampling & 15) + maxV - 1) / maxV;
            blocks += ((cw + 7) / 8) * ((ch + 7) / 8);
        }

        (width, height) = ((int)w, (int)h);
        return true;
    }
}
