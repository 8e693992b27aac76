using System.Globalization;
using Framework.Collections;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>Conversions between the window system's texts and the widget toolkit's values, with caches that keep colour parsing off the per-frame path.</summary>
public static class QLWUtils
{
    private static readonly DictionaryNotReleased<string, Color> colorStringCache = new(32);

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
            colorStringCache.Add(colorStr, color);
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
