/*
 * Turns PNG bytes into RGBA pixels in two stages. The first stage walks the chunks, fills one
 * Header with size, sample format, palette and colour key, and notes where each piece of
 * compressed data lies. The second joins those pieces in a pooled buffer, inflates them, undoes
 * each row's filter and expands the samples into the output array. The row code reads the Header
 * without checking it again, so chunk reading must have succeeded first. Bad input ends as a false
 * result, either returned directly or turned from a stream exception in TryDecode.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessaro.Engine;

/// <summary>
/// Decodes PNG files into RGBA bytes, 8 bits a channel, rows from the top: every colour type and bit depth,
/// palettes with transparency, transparent colour keys and interlacing. The image data is inflated one row
/// at a time straight into the finished pixels, so decoding holds the image once plus two rows, and data
/// that inflates to more or fewer bytes than the header's rows need is refused. 16-bit samples keep their
/// high byte; gamma and colour-space chunks are ignored.
/// </summary>
internal static class PngDecoder
{
    private const int SignatureLength = 8;

    /// <summary>Adam7: column start and step, row start and step of each of the seven passes.</summary>
    private static ReadOnlySpan<int> Passes => [0, 8, 0, 8, 4, 8, 0, 8, 0, 4, 4, 8, 2, 4, 0, 4, 0, 2, 2, 4, 1, 2, 0, 2, 0, 1, 1, 2];

    private sealed class Header
    {
        public int Width;
        public int Height;
        public int Depth;
        public int ColourType;
        public bool Interlaced;
        /// <summary>
        /// RGBA, with room for 256 entries whatever the file supplies, so any 8-bit index stays
        /// inside the array; entries the file leaves out remain 0, 0, 0, 0.
        /// </summary>
        public byte[] Palette = new byte[256 * 4];
        public int PaletteLength;
        /// <summary>
        /// One grey or three RGB values at the image's own depth, not scaled to 8 bits; null when
        /// no colour is keyed.
        /// </summary>
        public int[]? Key;

        /// <summary>
        /// A palette image has one channel, its index. The last case stands for type 6 only,
        /// because TryReadHeader refuses other types.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * Depth;
    }

    /// <summary>The pixels of a PNG; false when it is damaged, its data does not match its header, or it has more than <paramref name="pixelBudget"/> pixels.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, long pixelBudget, out int width, out int height, out byte[] rgba)
    {
        // The outputs hold their failure values until every row has decoded, so a false result
        // never hands out a partial image.
        width = height = 0;
        rgba = Array.Empty<byte>();
        var chunks = new List<Range>();
        if (!TryReadChunks(data, pixelBudget, chunks, out Header? header))
        {
            return false;
        }

        // The ranges are separate stretches of data, so their sum cannot exceed its length or
        // overflow.
        int total = 0;
        foreach (Range chunk in chunks)
        {
            total += chunk.End.Value - chunk.Start.Value;
        }

        // The rented array may be longer than asked for, which is why the stream below is limited
        // to total bytes.
        byte[] joined = ArrayPool<byte>.Shared.Rent(total);
        try
        {
            int at = 0;
            foreach (Range chunk in chunks)
            {
                data[chunk].CopyTo(joined.AsSpan(at));
                at += chunk.End.Value - chunk.Start.Value;
            }

            using var inflater = new ZLibStream(new MemoryStream(joined, 0, total, writable: false), CompressionMode.Decompress);
            // Sides of at most 8192 make this at most 8192 * 8192 * 4 = 268,435,456 bytes, which
            // also keeps later int offsets in range.
            byte[] pixels = new byte[(long)header.Width * header.Height * 4];
            if (!TryInflateRows(inflater, header, pixels))
            {
                return false;
            }

            (width, height, rgba) = (header.Width, header.Height, pixels);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Corrupt compressed data raises InvalidDataException; data that ends early raises
            // EndOfStreamException, which is an IOException.
            return false;
        }
        finally
        {
            // The inflater is disposed on leaving the try block, so nothing still reads the array
            // when it goes back to the pool.
            ArrayPool<byte>.Shared.Return(joined);
        }
    }

    /// <summary>The bytes a PNG's image data inflates to: each row's filter byte and packed samples, pass by pass when interlaced.</summary>
    internal static long ImageDataLength(long width, long height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced)
        {
            return Rows(width, height, bitsPerPixel);
        }

        // An 8x8 image at 8 bits takes 2 + 2 + 3 + 6 + 10 + 20 + 36 = 79 bytes over the seven
        // passes, against 8 * 9 = 72 without interlacing.
        long total = 0;
        for (int p = 0; p < Passes.Length; p += 4)
        {
            (long w, long h) = PassSize(width, height, p);
            total += Rows(w, h, bitsPerPixel);
        }

        return total;
    }

    /// <summary>
    /// Samples are padded to whole bytes: 10 pixels of 1 bit take 2 bytes plus the filter byte. An
    /// empty pass has no filter bytes either, hence the zero case.
    /// </summary>
    private static long Rows(long width, long height, int bitsPerPixel) =>
        width == 0 || height == 0 ? 0 : height * (1 + (width * bitsPerPixel + 7) / 8);

    /// <summary>
    /// Here pass is an offset into Passes, a multiple of four. Each side is (side - start) / step
    /// rounded up: with start 4 and step 8, width 4 gives 7 / 8 = 0 columns and width 5 gives 8 / 8
    /// = 1.
    /// </summary>
    private static (long Width, long Height) PassSize(long width, long height, int pass) =>
        ((width - Passes[pass] + Passes[pass + 1] - 1) / Passes[pass + 1], (height - Passes[pass + 2] + Passes[pass + 3] - 1) / Passes[pass + 3]);

    /// <summary>
    /// On true, the header is validated, at least one data range is listed, and a palette image has
    /// had its palette read.
    /// </summary>
    private static bool TryReadChunks(ReadOnlySpan<byte> data, long pixelBudget, List<Range> compressed, out Header header)
    {
        header = new Header();
        if (MediaDecoding.ImageFileType(data) != ".png")
        {
            return false;
        }

        bool haveHeader = false, havePalette = false;
        int position = SignatureLength;
        while (true)
        {
            // The smallest chunk is 12 bytes: length, type and checksum, 4 each. Running out
            // before IEND refuses the file.
            if (data.Length - position < 12)
            {
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[position..]);
            ReadOnlySpan<byte> type = data.Slice(position + 4, 4);
            int body = position + 8;
            // The check above keeps the right side from going negative, so the cast holds; passing
            // this test also means length fits an int for the casts below.
            if (length > (uint)(data.Length - body - 4))
            {
                return false;
            }

            ReadOnlySpan<byte> chunk = data.Slice(body, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                // The length is tested before the call because TryReadHeader indexes up to byte
                // 12.
                if (haveHeader || length != 13 || !TryReadHeader(chunk, pixelBudget, header))
                {
                    return false;
                }

                haveHeader = true;
            }
            else if (!haveHeader)
            {
                return false;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length > 256 * 3)
                {
                    return false;
                }

                header.PaletteLength = (int)length / 3;
                // Each listed entry becomes opaque here, so only a tRNS chunk that comes later can
                // change its alpha.
                for (int i = 0; i < header.PaletteLength; i++)
                {
                    (header.Palette[i * 4], header.Palette[i * 4 + 1], header.Palette[i * 4 + 2], header.Palette[i * 4 + 3]) =
                        (chunk[i * 3], chunk[i * 3 + 1], chunk[i * 3 + 2], 255);
                }

                havePalette = true;
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                ReadTransparency(chunk, header);
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The pieces form one zlib stream that may be split at any byte, so they are only
                // noted here and inflated after joining.
                compressed.Add(new Range(body, body + (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return compressed.Count > 0 && (header.ColourType != 3 || havePalette);
            }

            // Steps over the body and the 4 checksum bytes. Chunk types not handled above are
            // skipped this way too.
            position = body + (int)length + 4;
        }
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> chunk, long pixelBudget, Header header)
    {
        // Widened to long so that sizes above the int range reach the limit check as they are
        // instead of turning negative.
        long width = BinaryPrimitives.ReadUInt32BigEndian(chunk);
        long height = BinaryPrimitives.ReadUInt32BigEndian(chunk[4..]);
        (header.Depth, header.ColourType, header.Interlaced) = (chunk[8], chunk[9], chunk[12] == 1);
        bool depthValid = header.ColourType switch
        {
            0 => header.Depth is 1 or 2 or 4 or 8 or 16,
            3 => header.Depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => header.Depth is 8 or 16,
            _ => false,
        };
        // The sides are tested before the product, which is therefore at most 67,108,864 when
        // compared with the budget.
        if (!depthValid || chunk[10] != 0 || chunk[11] != 0 || chunk[12] > 1 ||
            width is < 1 or > MediaDecoding.MaxImageSide || height is < 1 or > MediaDecoding.MaxImageSide || width * height > pixelBudget)
        {
            return false;
        }

        (header.Width, header.Height) = ((int)width, (int)height);
        return true;
    }

    /// <summary>Alpha per palette entry, or the one grey or RGB value that is transparent.</summary>
    private static void ReadTransparency(ReadOnlySpan<byte> chunk, Header header)
    {
        // Palette entries beyond the chunk's length keep their alpha. Types 4 and 6 carry their
        // own alpha, so the chunk has no effect on them.
        if (header.ColourType == 3)
        {
            for (int i = 0; i < System.Math.Min(chunk.Length, 256); i++)
            {
                header.Palette[i * 4 + 3] = chunk[i];
            }
        }
        else if (header.ColourType == 0 && chunk.Length >= 2)
        {
            header.Key = [BinaryPrimitives.ReadUInt16BigEndian(chunk)];
        }
        else if (header.ColourType == 2 && chunk.Length >= 6)
        {
            header.Key = [BinaryPrimitives.ReadUInt16BigEndian(chunk), BinaryPrimitives.ReadUInt16BigEndian(chunk[2..]), BinaryPrimitives.ReadUInt16BigEndian(chunk[4..])];
        }
    }

    /// <summary>Reads, unfilters and expands every row (pass by pass when interlaced); the data must end exactly after the last row.</summary>
    private static bool TryInflateRows(Stream inflater, Header header, byte[] pixels)
    {
        // The distance filters look back for the left neighbour: 6 bytes for 16-bit RGB, and 1
        // when several pixels share a byte.
        int bytesPerPixel = System.Math.Max(1, header.BitsPerPixel / 8);
        // No pass is wider than the image, so two buffers of this size, plus the filter byte,
        // serve all passes.
        int widest = (int)((header.Width * (long)header.BitsPerPixel + 7) / 8);
        byte[] previous = new byte[widest + 1];
        byte[] current = new byte[widest + 1];
        Span<int> sample = stackalloc int[4];
        // Without interlacing the loop runs once, with start 0 and step 1 on both axes.
        for (int p = 0; p < (header.Interlaced ? Passes.Length : 4); p += 4)
        {
            (long passWidth, long passHeight) = header.Interlaced ? PassSize(header.Width, header.Height, p) : (header.Width, header.Height);
            (int x0, int dx, int y0, int dy) = header.Interlaced ? (Passes[p], Passes[p + 1], Passes[p + 2], Passes[p + 3]) : (0, 1, 0, 1);
            if (passWidth == 0 || passHeight == 0)
            {
                continue;
            }

            int rowLength = (int)((passWidth * header.BitsPerPixel + 7) / 8);
            // The first row of each pass is filtered against zeros, not against the last row of
            // the pass before.
            Array.Clear(previous);
            for (int y = 0; y < passHeight; y++)
            {
                Span<byte> row = current.AsSpan(0, rowLength + 1);
                inflater.ReadExactly(row);
                // The row is restored in place; after the swap below it is the row above for the
                // next one, whose filter needs restored bytes.
                if (!Unfilter(row[0], row[1..], previous.AsSpan(1, rowLength), bytesPerPixel))
                {
                    return false;
                }

                ExpandRow(header, row[1..], (int)passWidth, pixels, y0 + y * dy, x0, dx, sample);
                (previous, current) = (current, previous);
            }
        }

        // A further byte here means the data holds more than the header's rows need.
        return inflater.Read(current, 0, 1) == 0;
    }

    /// <summary>
    /// Additions wrap at 256, as the format requires: 200 + 100 gives 44. Rows run left to right
    /// because a byte's left neighbour must already be restored.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bytesPerPixel)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and stays as stored.
                for (int i = bytesPerPixel; i < row.Length; i++)
                {
                    row[i] += row[i - bytesPerPixel];
                }

                return true;
            case 2:
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }

                return true;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    // Held as int so the sum, up to 510, is not cut to a byte before halving.
                    int left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                    row[i] += (byte)((left + above[i]) >> 1);
                }

                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                    int b = above[i];
                    int c = i >= bytesPerPixel ? above[i - bytesPerPixel] : 0;
                    row[i] += (byte)Paeth(a, b, c);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c; ties go to a, then b,
    /// and must, to match the encoder. For 10, 20 and 12 the estimate is 18, the distances are 8, 2
    /// and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes one unfiltered row's pixels as RGBA at columns <paramref name="x0"/>, x0 + dx, ... of image row <paramref name="y"/>.</summary>
    private static void ExpandRow(Header header, ReadOnlySpan<byte> row, int count, byte[] pixels, int y, int x0, int dx, Span<int> sample)
    {
        int channels = header.Channels;
        int depth = header.Depth;
        long rowStart = (long)y * header.Width * 4;
        // These rows already have the output's layout, and a step of 1 leaves no gaps, so they are
        // copied whole.
        if (depth == 8 && channels == 4 && dx == 1)
        {
            row[..(count * 4)].CopyTo(pixels.AsSpan((int)rowStart, count * 4));
            return;
        }

        if (depth == 8 && header.Key is null && header.ColourType != 3)
        {
            // The common 8-bit forms without a colour key, sample by sample.
            for (int i = 0; i < count; i++)
            {
                int at = (int)(rowStart + (long)(x0 + i * dx) * 4);
                ReadOnlySpan<byte> s = row.Slice(i * channels, channels);
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = channels switch
                {
                    1 => (s[0], s[0], s[0], (byte)255),
                    2 => (s[0], s[0], s[0], s[1]),
                    3 => (s[0], s[1], s[2], (byte)255),
                    _ => (s[0], s[1], s[2], s[3]),
                };
            }

            return;
        }

        int max = (1 << System.Math.Min(depth, 8)) - 1;
        for (int i = 0; i < count; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                int index = i * channels + c;
                // Depths below 8 have one channel, packed from the high bits down. At depth 2,
                // index 5 is in byte 1 at bit offset 2, so the shift is 8 - 2 - 2 = 4.
                sample[c] = depth switch
                {
                    8 => row[index],
                    16 => BinaryPrimitives.ReadUInt16BigEndian(row[(index * 2)..]),
                    _ => (row[index * depth / 8] >> (8 - depth - (index * depth % 8))) & max,
                };
            }

            int at = (int)(rowStart + (long)(x0 + i * dx) * 4);
            // Compared before scaling: the 16-bit values 0x1234 and 0x12FF both shrink to 0x12,
            // yet only an exact match is transparent.
            bool keyed = header.Key is { } key && (channels == 1 ? sample[0] == key[0] : channels == 3 && sample[0] == key[0] && sample[1] == key[1] && sample[2] == key[2]);
            if (header.ColourType == 3)
            {
                header.Palette.AsSpan(sample[0] * 4, 4).CopyTo(pixels.AsSpan(at, 4));
                continue;
            }

            // At depth 2 the values 0 to 3 become 0, 85, 170 and 255, so the largest sample is
            // full brightness.
            for (int c = 0; c < channels; c++)
            {
                // Samples become 8 bits: 16-bit ones keep their high byte, smaller ones are scaled up.
                sample[c] = depth == 16 ? sample[c] >> 8 : depth < 8 ? sample[c] * 255 / max : sample[c];
            }

            (byte r, byte g, byte b, byte a) = channels switch
            {
                1 => ((byte)sample[0], (byte)sample[0], (byte)sample[0], keyed ? (byte)0 : (byte)255),
                2 => ((byte)sample[0], (byte)sample[0], (byte)sample[0], (byte)sample[1]),
                3 => ((byte)sample[0], (byte)sample[1], (byte)sample[2], keyed ? (byte)0 : (byte)255),
                _ => ((byte)sample[0], (byte)sample[1], (byte)sample[2], (byte)sample[3]),
            };
            (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (r, g, b, a);
        }
    }
}
