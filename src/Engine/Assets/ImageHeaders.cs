using System.Buffers.Binary;

namespace Tessaro.Engine;

/// <summary>
/// Reads the size a BMP or JPEG declares and checks it against the bytes the file holds, before the
/// decoder allocates the image: an uncompressed BMP must hold every row, and a JPEG must have at least one
/// bit of coded data for each 8x8 block it declares. A file that fails is refused, not decoded.
/// </summary>
internal static class ImageHeaders
{
    /// <summary>The declared size of a JPEG or BMP whose data backs it; false for anything else.</summary>
    public static bool TryReadBackedSize(ReadOnlySpan<byte> data, long pixelBudget, out int width, out int height)
    {
        width = height = 0;
        bool backed = MediaDecoding.ImageFileType(data) switch
        {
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
