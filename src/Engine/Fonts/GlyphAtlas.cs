namespace Tessaro.Engine;

/// <summary>Where one rendered glyph is: its atlas page, its texture coordinates (v down) and its pixel box from the pen on the baseline (y up).</summary>
internal readonly record struct AtlasGlyph(Texture2D? Page, float U0, float V0, float U1, float V1, int Left, int Top, int Width, int Height);

/// <summary>
/// Atlases of rendered glyphs, keyed by chain font, glyph id and pixel size: a glyph is rendered from its
/// outline the first time it is drawn at a size and packed in rows on a page (white, coverage in alpha,
/// a pixel of space around each so filtering never bleeds). Pages are plain textures; the window host
/// uploads them like any other. Looking up a glyph already rendered allocates nothing.
/// </summary>
internal static class GlyphAtlas
{
    public const int PageSize = 1024;
    public const int MaxPixelSize = 256;
    private static readonly Dictionary<long, AtlasGlyph> Glyphs = new();
    private static readonly List<Texture2D> Pages = new();
    private static int _shelfX;
    private static int _shelfY;
    private static int _shelfHeight;

    /// <summary>Grows each time the atlas is emptied, so callers holding glyphs know to look them up again.</summary>
    public static int Epoch { get; private set; }

    /// <summary>The pages made so far.</summary>
    public static IReadOnlyList<Texture2D> AllPages => Pages;

    /// <summary>
    /// The glyph at <paramref name="pixelSize"/> pixels (the font size as labels give it: from the lowest
    /// descent to the highest ascent). A glyph with no outline has no page.
    /// </summary>
    public static AtlasGlyph Get(int font, uint glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (Pages.Count > 0 && Pages[0].IsDestroyed)
        {
            Reset();
        }

        long key = ((long)font << 48) | ((long)pixelSize << 32) | glyph;
        if (Glyphs.TryGetValue(key, out AtlasGlyph found))
        {
            return found;
        }

        AtlasGlyph made = Render(font, glyph, pixelSize);
        Glyphs[key] = made;
        return made;
    }

    public static void Reset()
    {
        foreach (Texture2D page in Pages)
        {
            if (!page.IsDestroyed)
            {
                EngineObject.DestroyImmediate(page);
            }
        }

        Pages.Clear();
        Glyphs.Clear();
        Epoch++;
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private static AtlasGlyph Render(int font, uint glyph, int pixelSize)
    {
        HarfBuzzSharp.Font? face = TextShaper.Face(font);
        if (face is null)
        {
            return default;
        }

        float scale = pixelSize * FontChain.UnitScale(font);
        GlyphRasterizer.Bitmap bitmap = GlyphRasterizer.Render(face, glyph, scale, PageSize - 2);
        if (bitmap.Width == 0)
        {
            return default;
        }

        (Texture2D page, int x, int y) = Place(bitmap.Width + 2, bitmap.Height + 2);
        for (int row = 0; row < bitmap.Height; row++)
        {
            for (int column = 0; column < bitmap.Width; column++)
            {
                byte alpha = bitmap.Coverage[row * bitmap.Width + column];
                page.SetPixel(x + 1 + column, y + 1 + row, new Color32(255, 255, 255, alpha));
            }
        }

        page.Apply();
        const float texel = 1f / PageSize;
        return new AtlasGlyph(page, (x + 1) * texel, (y + 1) * texel, (x + 1 + bitmap.Width) * texel, (y + 1 + bitmap.Height) * texel,
            bitmap.Left, bitmap.Top, bitmap.Width, bitmap.Height);
    }

    private static (Texture2D Page, int X, int Y) Place(int width, int height)
    {
        if (Pages.Count == 0 || _shelfX + width > PageSize && _shelfY + _shelfHeight + height > PageSize ||
            _shelfX + width <= PageSize && _shelfY + height > PageSize)
        {
            NewPage();
        }

        if (_shelfX + width > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        int x = _shelfX, y = _shelfY;
        _shelfX += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return (Pages[^1], x, y);
    }

    private static void NewPage()
    {
        var page = new Texture2D(PageSize, PageSize) { Name = "Glyph atlas " + Pages.Count };
        Pages.Add(page);
        _shelfX = _shelfY = _shelfHeight = 0;
    }
}
