/*
 * Parses a font's tables once, then answers glyph and advance queries from memory. Load runs the
 * private constructor, which finds the tables, copies out the vertical metrics and advances, and
 * turns the best character map into either _ranges (format 12) or _format4 with _format4Glyphs;
 * the file's bytes are not kept. Queries go through GlyphIndex, which caches what LookUp finds.
 * Glyph 0 means a missing character throughout, and the numbers in the file are big-endian.
 */
using System.Buffers.Binary;

namespace Tessaro.Engine;

/// <summary>
/// The metrics of one TrueType or OpenType font file, read without a window: which characters it has
/// (its character map), how far each advances and its vertical metrics. Text is laid out with these
/// numbers, headless or not, and drawn with the same file.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Indexed by glyph id, in font units. It can be shorter than the font's glyph count, which
    /// Advance allows for.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly int _unitsPerEm;
    /// <summary>
    /// Filled only from a format 12 map. Unless Constant is set, glyph ids count up from Glyph
    /// across the range.
    /// </summary>
    private readonly List<(uint First, uint Last, int Glyph, bool Constant)> _ranges = new();
    private readonly Dictionary<int, int> _glyphCache = new();
    private ushort[]? _format4Glyphs;
    /// <summary>
    /// Null when a format 12 map was chosen. RangeIndex is the segment's own position, which LookUp
    /// needs to resolve RangeOffset.
    /// </summary>
    private (ushort End, ushort Start, short Delta, ushort RangeOffset, int RangeIndex)[]? _format4;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        var tables = ReadTables(data);
        ReadOnlySpan<byte> head = Table(data, tables, "head");
        ReadOnlySpan<byte> hhea = Table(data, tables, "hhea");
        _unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        Ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        ReadOnlySpan<byte> hmtx = Table(data, tables, "hmtx");
        _advances = new ushort[metrics];
        // A record is 4 bytes, the advance and then a 2-byte side bearing, which is skipped.
        for (int i = 0; i < metrics; i++)
        {
            _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
        }

        ReadCharacterMap(Table(data, tables, "cmap"));
    }

    public string Path { get; }

    public int Ascent { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int UnitsPerEm => _unitsPerEm;

    /// <summary>Reads a font file; null (and a logged error) when it is missing or not a font.</summary>
    public static FontFile? Load(string path)
    {
        // In a damaged file a slice past the end throws ArgumentOutOfRangeException, which the
        // ArgumentException case covers; a missing table or map throws InvalidDataException.
        try
        {
            return new FontFile(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or IndexOutOfRangeException)
        {
            EngineLog.Log(LogType.Error, "Could not read the font " + path + ": " + e.Message);
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>The advance of a character at <paramref name="size"/>: a size is the height from the lowest descent to the highest ascent.</summary>
    public float Advance(int codepoint, float size)
    {
        int glyph = GlyphIndex(codepoint);
        // Glyphs past the last record share its advance, as the format lets a run of equal widths
        // be stored once.
        int units = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
        // With Ascent 1069 and Descent -293 the height is 1362 units, so an advance of 681 at size
        // 20 gives 10. Max keeps the divisor positive.
        return units * size / Math.Max(1, Ascent - Descent);
    }

    /// <summary>Height of the ascent at <paramref name="size"/>.</summary>
    public float AscentAt(float size) => Ascent * size / Math.Max(1, Ascent - Descent);

    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int cached))
        {
            return cached;
        }

        // Misses are cached as 0 too, so an absent character is searched for once.
        int glyph = LookUp((uint)codepoint);
        _glyphCache[codepoint] = glyph;
        return glyph;
    }

    private int LookUp(uint codepoint)
    {
        foreach (var (first, last, glyph, constant) in _ranges)
        {
            if (codepoint >= first && codepoint <= last)
            {
                // A range starting at 0x41 with glyph 36 maps 0x43 to 38.
                return constant ? glyph : glyph + (int)(codepoint - first);
            }
        }

        // Format 4 holds 16-bit codes, so higher characters exist only in a format 12 map.
        if (_format4 is null || codepoint > 0xFFFF)
        {
            return 0;
        }

        foreach (var (end, start, delta, rangeOffset, rangeIndex) in _format4)
        {
            if (codepoint > end || codepoint < start)
            {
                continue;
            }

            if (rangeOffset == 0)
            {
                // The sum wraps modulo 65536, as the format defines: code 65 with delta -36 gives
                // glyph 29.
                return (ushort)(codepoint + delta);
            }

            // The offset counts from the segment's own slot in the range-offset array.
            int index = rangeOffset / 2 + (int)(codepoint - start) - (_format4.Length - rangeIndex);
            // With 3 segments, segment 1, an offset of 4 bytes and a character 2 past the start,
            // the index is 4 / 2 + 2 - (3 - 1) = 2. A stored 0 means no glyph, so the delta must
            // not be added to it.
            if (index < 0 || index >= _format4Glyphs!.Length || _format4Glyphs[index] == 0)
            {
                return 0;
            }

            return (ushort)(_format4Glyphs[index] + delta);
        }

        return 0;
    }

    private void ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> record = cmap[(4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Format 12 outranks format 4 because it also reaches characters above 0xFFFF. Rank 0
            // is never chosen, as bestRank starts at 0.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked maps.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        ReadOnlySpan<byte> sub = cmap[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            // Groups are 12 bytes each after a 16-byte header: first code, last code, first glyph.
            for (int g = 0; g < groups; g++)
            {
                ReadOnlySpan<byte> group = sub[(16 + g * 12)..];
                _ranges.Add((BinaryPrimitives.ReadUInt32BigEndian(group), BinaryPrimitives.ReadUInt32BigEndian(group[4..]),
                    (int)BinaryPrimitives.ReadUInt32BigEndian(group[8..]), false));
            }

            return;
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(sub[2..]);
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        // Four parallel arrays follow a 14-byte header, with 2 bytes of padding after the end
        // codes. For 3 segments they start at 14, 22, 28 and 34, and the glyph array at 40.
        var table = new (ushort, ushort, short, ushort, int)[segments];
        for (int s = 0; s < segments; s++)
        {
            table[s] = (BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + s * 2)..]),
                BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + segments * 2 + s * 2)..]),
                BinaryPrimitives.ReadInt16BigEndian(sub[(16 + segments * 4 + s * 2)..]),
                BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + segments * 6 + s * 2)..]),
                s);
        }

        int glyphArray = 16 + segments * 8;
        // Limited by both the declared length and the bytes present, so a length that overstates
        // the table reads no further than the data.
        int glyphCount = Math.Max(0, (Math.Min(length, sub.Length) - glyphArray) / 2);
        var glyphs = new ushort[glyphCount];
        for (int i = 0; i < glyphCount; i++)
        {
            glyphs[i] = BinaryPrimitives.ReadUInt16BigEndian(sub[(glyphArray + i * 2)..]);
        }

        _format4 = table;
        _format4Glyphs = glyphs;
    }

    /// <summary>
    /// The directory starts at byte 12 with 16-byte records: tag, checksum (skipped), offset,
    /// length. A repeated tag keeps its last record.
    /// </summary>
    private static Dictionary<string, (int Offset, int Length)> ReadTables(byte[] data)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int at = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 12)));
        }

        return tables;
    }

    /// <summary>
    /// The length is cut at the end of the file; an offset beyond it throws, which Load turns into
    /// null.
    /// </summary>
    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var t) ? data.AsSpan(t.Offset, Math.Min(t.Length, data.Length - t.Offset))
            : throw new InvalidDataException("no " + tag + " table");
}
