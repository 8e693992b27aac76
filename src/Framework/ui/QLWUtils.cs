using Tessaro.Engine;

namespace QuilWin;

/// <summary>Conversions between the window system's texts and the widget toolkit's values, with caches that keep colour parsing off the per-frame path.</summary>
public static class QLWUtils
{
    /// <summary>
    /// The colour a hexadecimal text names ("RRGGBB", "#RRGGBB", "0xRRGGBB", with 3, 4, 6 or 8 digits),
    /// its alpha multiplied by <paramref name="opacity"/>; opaque white when the text is no such colour.
    /// Parsed colours are cached under the exact text given.
    /// </summary>
    public static Color ColorFromString(string? colorStr, float opacity = 1) => ColorHelper.ColorFromString(colorStr, opacity);
}
