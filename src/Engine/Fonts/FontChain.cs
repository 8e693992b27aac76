namespace Tessaro.Engine;

/// <summary>
/// The fonts text is drawn with: a chain of font files tried in order for each character, so that one
/// label can mix scripts. Every font name a game asks for (the built-in "Arial.ttf" among them) resolves
/// to this chain. The files are looked up in <see cref="Folder"/> (by default the "Fonts" folder next
/// to the program). Without any file, text is measured with estimated widths and drawn with the
/// window library's own font.
/// </summary>
public static class FontChain
{
    /// <summary>The chain's files, in the order they are tried.</summary>
    public static readonly string[] DefaultFiles =
    [
        "NotoSans-Regular.ttf",
        "NotoSansArabic-Regular.ttf",
        "NotoSansThai-Regular.ttf",
        "DroidSansFallbackFull.ttf",
        "NanumSquareR.ttf",
    ];

    /// <summary>Ranges drawn with a chosen file first, so that a script keeps one look (Korean with its own font).</summary>
    private static readonly (int First, int Last, string File)[] Preferred =
    [
        (0x1100, 0x11FF, "NanumSquareR.ttf"),
        (0x3130, 0x318F, "NanumSquareR.ttf"),
        (0xAC00, 0xD7AF, "NanumSquareR.ttf"),
    ];

    private static readonly Dictionary<int, int> FontOfCharacter = new();
    private static List<FontFile>? _fonts;
    private static string _folder = System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>Where the chain's files are; changing it reloads the chain.</summary>
    public static string Folder
    {
        get => _folder;
        set
        {
            _folder = value ?? throw new ArgumentNullException(nameof(value));
            _fonts = null;
            FontOfCharacter.Clear();
            TextShaper.Reset();
            GlyphAtlas.Reset();
        }
    }

    /// <summary>The loaded fonts; empty when none of the files could be read.</summary>
    public static IReadOnlyList<FontFile> Fonts => _fonts ??= LoadChain();

    /// <summary>Index in <see cref="Fonts"/> of the first font that has the character; -1 when none has it.</summary>
    public static int FontFor(int codepoint)
    {
        if (FontOfCharacter.TryGetValue(codepoint, out int index))
        {
            return index;
        }

        index = -1;
        IReadOnlyList<FontFile> fonts = Fonts;
        foreach (var (first, last, file) in Preferred)
        {
            if (codepoint >= first && codepoint <= last)
            {
                for (int i = 0; i < fonts.Count && index < 0; i++)
                {
                    if (fonts[i].Path.EndsWith(file, StringComparison.Ordinal) && fonts[i].HasGlyph(codepoint))
                    {
                        index = i;
                    }
                }
            }
        }

        for (int i = 0; i < fonts.Count && index < 0; i++)
        {
            if (fonts[i].HasGlyph(codepoint))
            {
                index = i;
            }
        }

        FontOfCharacter[codepoint] = index;
        return index;
    }

    /// <summary>True when some font of the chain has the character.</summary>
    public static bool Covers(int codepoint) => FontFor(codepoint) >= 0;

    /// <summary>How far a character advances at <paramref name="size"/> layout units.</summary>
    public static float Advance(int codepoint, float size)
    {
        int font = FontFor(codepoint);
        if (font >= 0)
        {
            return Fonts[font].Advance(codepoint, size);
        }

        return IsWide(codepoint) ? size : size * 0.55f;
    }

    /// <summary>
    /// Layout units per font unit of chain font <paramref name="font"/> at one unit of size: a size is
    /// the em of every font, so the scripts of one label match and a CJK character is as wide as the size.
    /// </summary>
    public static float UnitScale(int font)
    {
        IReadOnlyList<FontFile> fonts = Fonts;
        return font < 0 || font >= fonts.Count ? 0f : 1f / Math.Max(1, fonts[font].UnitsPerEm);
    }

    /// <summary>Distance from the top of a line to the baseline of the first font, at <paramref name="size"/>.</summary>
    public static float Ascent(int font, float size) =>
        font >= 0 && font < Fonts.Count ? Fonts[font].AscentAt(size) : size * 0.8f;

    /// <summary>True for the characters of scripts that are written without spaces, which a line may break between.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    internal static void ResetForTests() => Folder = System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    private static List<FontFile> LoadChain()
    {
        var fonts = new List<FontFile>();
        foreach (string file in DefaultFiles)
        {
            string path = System.IO.Path.Combine(_folder, file);
            if (File.Exists(path) && FontFile.Load(path) is { } font)
            {
                fonts.Add(font);
            }
        }

        if (fonts.Count == 0)
        {
            EngineLog.Log(LogType.Warning, "No font of the fallback chain was found in " + _folder + "; text uses the built-in font.");
        }

        return fonts;
    }
}
