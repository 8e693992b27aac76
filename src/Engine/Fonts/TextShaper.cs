using HarfBuzzSharp;

namespace Tessaro.Engine;

/// <summary>One glyph the shaper chose: its id in the font, the character of the run it starts at, and its advance and offsets in font units.</summary>
internal readonly record struct ShapedGlyph(uint Glyph, int Cluster, int Advance, int OffsetX, int OffsetY);

/// <summary>
/// Shapes runs of text with HarfBuzz: one run has one font of the chain, one script and one direction,
/// and comes back as glyph ids with advances and offsets (right-to-left runs in visual order), so joined
/// Arabic forms, ligatures and Thai mark positions are the font's own. Results are cached per font,
/// script, direction and text, so text that does not change costs no shaping. The cache holds a fixed
/// number of entries and a new text takes the place of the oldest, reusing its arrays, so shaping new
/// text allocates nothing once the cache is full and its arrays have grown. Main thread only.
/// </summary>
internal static class TextShaper
{
    private const int CacheLimit = 8192;
    private static readonly Dictionary<ShapeKey, int> Cache = new(CacheLimit, new ShapeKeyComparer());
    private static readonly Entry?[] Entries = new Entry?[CacheLimit];
    private static int _nextEntry;
    private static long _shapings;
    private static long _layoutStart;
    private static readonly List<HarfBuzzSharp.Font?> Faces = new();
    private static HarfBuzzSharp.Buffer? _buffer;
    private static IReadOnlyList<FontFile>? _facesOf;

    /// <summary>How many runs were shaped (not found in the cache) since start; benchmarks and tests read it.</summary>
    public static long ShapeCount { get; private set; }

    /// <summary>
    /// Starts the shaping of one text's runs: the glyphs handed out from here on stay as they are until
    /// the next call, however many runs the text has.
    /// </summary>
    public static void BeginText() => _layoutStart = _shapings;

    /// <summary>
    /// The glyphs of <paramref name="text"/> in font <paramref name="font"/> of the chain. They belong to
    /// the cache: read them before the next text is shaped (<see cref="BeginText"/>).
    /// </summary>
    public static ArraySegment<ShapedGlyph> Shape(ReadOnlySpan<int> text, int font, Script script, bool rightToLeft)
    {
        Face(font); // empties the cache when the chain was reloaded
        int[] scratch = Scratch(text);
        var key = new ShapeKey(scratch, text.Length, font, script, rightToLeft);
        if (Cache.TryGetValue(key, out int found))
        {
            Entry hit = Entries[found]!;
            return new ArraySegment<ShapedGlyph>(hit.Glyphs, 0, hit.GlyphCount);
        }

        int slot = _nextEntry;
        _nextEntry = (_nextEntry + 1) % CacheLimit;
        Entry? entry = Entries[slot];
        if (entry is not null && entry.InUse)
        {
            Cache.Remove(entry.Key);
        }

        // An entry shaped for the text being laid out may still be read: it keeps its arrays.
        if (entry is null || entry.Shaped >= _layoutStart)
        {
            entry = new Entry();
            Entries[slot] = entry;
        }

        ShapeNow(text, font, script, rightToLeft, entry);
        if (entry.Text.Length < text.Length)
        {
            entry.Text = new int[Math.Max(text.Length, 8)];
        }

        text.CopyTo(entry.Text);
        entry.Key = new ShapeKey(entry.Text, text.Length, font, script, rightToLeft);
        entry.InUse = true;
        entry.Shaped = _shapings++;
        Cache[entry.Key] = slot;
        return new ArraySegment<ShapedGlyph>(entry.Glyphs, 0, entry.GlyphCount);
    }

    /// <summary>The HarfBuzz font of chain font <paramref name="font"/>; null when it could not be opened.</summary>
    public static HarfBuzzSharp.Font? Face(int font)
    {
        IReadOnlyList<FontFile> files = FontChain.Fonts;
        if (!ReferenceEquals(files, _facesOf))
        {
            Reset();
            _facesOf = files;
        }

        while (Faces.Count < files.Count)
        {
            Faces.Add(Open(files[Faces.Count].Path));
        }

        return font >= 0 && font < Faces.Count ? Faces[font] : null;
    }

    /// <summary>Forgets the fonts and the cache (when the chain changes).</summary>
    public static void Reset()
    {
        foreach (HarfBuzzSharp.Font? face in Faces)
        {
            face?.Dispose();
        }

        Faces.Clear();
        Cache.Clear();
        foreach (Entry? entry in Entries)
        {
            if (entry is not null)
            {
                entry.InUse = false;
            }
        }

        _facesOf = null;
    }

    private static void ShapeNow(ReadOnlySpan<int> text, int font, Script script, bool rightToLeft, Entry entry)
    {
        ShapeCount++;
        entry.GlyphCount = 0;
        HarfBuzzSharp.Font? face = Face(font);
        if (face is null)
        {
            return;
        }

        _buffer ??= new HarfBuzzSharp.Buffer();
        _buffer.ClearContents();
        _buffer.AddCodepoints(text);
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.Script = script;
        _buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        face.Shape(_buffer);
        ReadOnlySpan<GlyphInfo> infos = _buffer.GetGlyphInfoSpan();
        ReadOnlySpan<GlyphPosition> positions = _buffer.GetGlyphPositionSpan();
        if (entry.Glyphs.Length < infos.Length)
        {
            entry.Glyphs = new ShapedGlyph[Math.Max(infos.Length, 8)];
        }

        for (int i = 0; i < infos.Length; i++)
        {
            entry.Glyphs[i] = new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
        }

        entry.GlyphCount = infos.Length;
    }

    /// <summary>One cached run: its key (over its own copy of the text) and its glyphs.</summary>
    private sealed class Entry
    {
        public int[] Text = [];
        public ShapedGlyph[] Glyphs = [];
        public int GlyphCount;
        public ShapeKey Key;
        public bool InUse;
        public long Shaped = -1;
    }

    private static HarfBuzzSharp.Font? Open(string path)
    {
        try
        {
            using Blob blob = Blob.FromFile(path);
            using var face = new Face(blob, 0);
            var font = new HarfBuzzSharp.Font(face);
            font.SetFunctionsOpenType();
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Log(LogType.Error, "Could not open the font " + path + " for shaping: " + e.Message);
            return null;
        }
    }

    private static int[] _scratch = new int[256];

    private static int[] Scratch(ReadOnlySpan<int> text)
    {
        if (_scratch.Length < text.Length)
        {
            _scratch = new int[Math.Max(text.Length, _scratch.Length * 2)];
        }

        text.CopyTo(_scratch);
        return _scratch;
    }

    private readonly struct ShapeKey(int[] text, int length, int font, Script script, bool rightToLeft)
    {
        public readonly int[] Text = text;
        public readonly int Length = length;
        public readonly int Font = font;
        public readonly uint Script = script;
        public readonly bool RightToLeft = rightToLeft;
    }

    private sealed class ShapeKeyComparer : IEqualityComparer<ShapeKey>
    {
        public bool Equals(ShapeKey a, ShapeKey b) =>
            a.Length == b.Length && a.Font == b.Font && a.Script == b.Script && a.RightToLeft == b.RightToLeft &&
            a.Text.AsSpan(0, a.Length).SequenceEqual(b.Text.AsSpan(0, b.Length));

        public int GetHashCode(ShapeKey key)
        {
            var hash = new HashCode();
            hash.Add(key.Font);
            hash.Add(key.Script);
            hash.Add(key.RightToLeft);
            hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(key.Text.AsSpan(0, key.Length)));
            return hash.ToHashCode();
        }
    }
}
