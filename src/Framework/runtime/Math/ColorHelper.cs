using System.Globalization;
using Framework.Collections;
using Tessaro.Engine;

/// <summary>
/// Colour helpers: hexadecimal text from integer channels, colours from hexadecimal text (cached),
/// opacity changes, a blend along several colours, and a few named colours.
/// </summary>
public static class ColorHelper
{
    public static readonly Color whiteClear = new(1, 1, 1, 0);
    public static readonly Color white50 = new(1, 1, 1, 0.5f);
    public static readonly Color black50 = new(0, 0, 0, 0.5f);
    public static readonly Color orange = new(1, 0.5f, 0, 1);
    public static readonly Color pink = new(1, 0, 1, 1);
    public static readonly Color niceBlue = new(0.25f, 0.75f, 1, 1);
    public static readonly Color nicePurple = new(0.5f, 0.5f, 1, 1);
    public static readonly Color purple = new(0.5f, 0, 1, 1);

    private static readonly DictionaryNotReleased<string, Color> colorStringCache = new(32);

    // Colour texts come from UI files and scripts (a script can make a new one every frame), so the cache
    // keeps at most this many texts; later ones are parsed each time.
    internal const int MaxCachedColorStrings = 4096;

    internal static int CachedColorStringCount => colorStringCache.Count;

    private const string Hex3 = "{0:x2}{1:x2}{2:x2}";
    private const string Hex4 = "{0:x2}{1:x2}{2:x2}{3:x2}";

    [Obsolete]
    public static string IntToHexa(int r, int g, int b) => string.Format(CultureInfo.InvariantCulture, Hex3, r, g, b);

    [Obsolete]
    public static string IntToHexa(int r, int g, int b, int a) => string.Format(CultureInfo.InvariantCulture, Hex4, r, g, b, a);

    /// <summary>The colour the text names at full opacity; opaque white when the text is no colour.</summary>
    public static Color ToColor(this string value) => ColorFromString(value, 1);

    public static Color To50PercentOpacity(this Color _color) => new(_color.R, _color.G, _color.B, 0.5f);

    public static Color SetOpacity(this Color _color, float _opacity) => new(_color.R, _color.G, _color.B, _opacity);

    /// <summary>Keeps the low eight bits of <paramref name="_opacity"/> as the alpha byte.</summary>
    public static Color32 SetOpacity(this Color32 _color, int _opacity) => new(_color.R, _color.G, _color.B, unchecked((byte)_opacity));

    /// <summary>A blend along evenly spaced colour stops on [0, 1]; opaque black for no colours.</summary>
    public static Color MultipleLerp(this Color[] _values, float _time)
    {
        if (_values.Length == 0)
        {
            return Color.Black;
        }
        float f = MathHelper.Stops(_values.Length, _time, out int i, out int j);
        return Color.Lerp(_values[i], _values[j], f);
    }

    /// <summary>
    /// The colour a hexadecimal text names ("RRGGBB", "#RRGGBB", "0xRRGGBB", with 3, 4, 6 or 8 digits),
    /// its alpha multiplied by <paramref name="opacity"/>; opaque white when the text is no such colour.
    /// Parsed colours are cached under the exact text given.
    /// </summary>
    public static Color ColorFromString(string? colorStr, float opacity = 1)
    {
        Color color;
        if (colorStr == null)
        {
            color = Color.White;
        }
        else if (!colorStringCache.TryGetValue(colorStr, out color))
        {
            string text = colorStr.Replace("0x", "#", StringComparison.Ordinal);
            if (text.Length > 0 && text[0] != '#')
            {
                text = "#" + text;
            }
            color = TryParseHtmlColor(text, out Color parsed) ? parsed : Color.White;
            if (colorStringCache.Count < MaxCachedColorStrings)
            {
                colorStringCache.Add(colorStr, color);
            }
        }
        color.A *= opacity;
        return color;
    }

    /// <summary>"#" followed by RGB, RGBA, RRGGBB or RRGGBBAA hexadecimal digits; alpha is opaque when absent.</summary>
    private static bool TryParseHtmlColor(string text, out Color color)
    {
        color = Color.White;
        if (text.Length < 2 || text[0] != '#')
        {
            return false;
        }
        ReadOnlySpan<char> digits = text.AsSpan(1);
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }
        switch (digits.Length)
        {
            case 3:
                color = Short(value >> 8, value >> 4, value, 0xF);
                return true;
            case 4:
                color = Short(value >> 12, value >> 8, value >> 4, value);
                return true;
            case 6:
                color = Long(value >> 16, value >> 8, value, 0xFF);
                return true;
            case 8:
                color = Long(value >> 24, value >> 16, value >> 8, value);
                return true;
            default:
                return false;
        }
    }

    private static Color Short(uint r, uint g, uint b, uint a) => Long((r & 0xF) * 17, (g & 0xF) * 17, (b & 0xF) * 17, (a & 0xF) * 17);

    private static Color Long(uint r, uint g, uint b, uint a) =>
        new((r & 0xFF) / 255f, (g & 0xFF) / 255f, (b & 0xFF) / 255f, (a & 0xFF) / 255f);
}
