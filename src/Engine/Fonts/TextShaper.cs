using HarfBuzzSharp;

namespace Tessaro.Engine;

/// <summary>One glyph the shaper chose: its id in the font, the character of the run it starts at, and its advance and offsets in font units.</summary>
internal readonly record struct ShapedGlyph(uint Glyph, int Cluster, int Advance, int OffsetX, int OffsetY);

/// <summary>
/// Shapes runs of text with HarfBuzz: one run has one font of the chain, one script and one direction,
/// and comes back as glyph ids with advances and offsets (right-to-left runs in visual order), so joined
/// Arabic forms, ligatures and Thai mark positions are the font's own. Results are cached per font,
/// script, direction and text, so text that does not change costs no shaping; the cache is emptied
/// when it grows past its bound. Main thread only.
/// </summary>
internal static class TextShaper
{
    private const int CacheLimit = 8192;
    private static readonly Dictionary<ShapeKey, ShapedGlyph[]> Cache = new(new ShapeKeyComparer());
    private static readonly List<HarfBuzzSharp.Font?> Faces = new();
    private static HarfBuzzSharp.Buffer? _buffer;
    private static IReadOnlyList<FontFile>? _facesOf;

    /// <summary>How many runs were shaped (not found in the cache) since start; benchmarks and tests read it.</summary>
    public static long ShapeCount { get; private set; }

    /// <summary>The glyphs of <paramref name="text"/> in font <paramref name="font"/> of the chain.</summary>
    public static ShapedGlyph[] Shape(ReadOnlySpan<int> text, int font, Script script, bool rightToLeft)
    {
        Face(font); // empties the cache when the chain was reloaded
        int[] scratch = Scratch(text);
        var key = new ShapeKey(scratch, text.Length, font, script, rightToLeft);
        if (Cache.TryGetValue(key, out ShapedGlyph[]? cached))
        {
            return cached;
        }

        ShapedGlyph[] shaped = ShapeNow(text, font, script, rightToLeft);
        if (Cache.Count >= CacheLimit)
        {
            Cache.Clear();
        }

        Cache[new ShapeKey(text.ToArray(), text.Length, font, script, rightToLeft)] = shaped;
        return shaped;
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
        _facesOf = null;
    }

    private static ShapedGlyph[] ShapeNow(ReadOnlySpan<int> text, int font, Script script, bool rightToLeft)
    {
        ShapeCount++;
        HarfBuzzSharp.Font? face = Face(font);
        if (face is null)
        {
            return [];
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
        var glyphs = new ShapedGlyph[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
        }

        return glyphs;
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
