using System.Globalization;
using System.Text;
using Framework.Collections;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>Conversions between the window system's texts and the widget toolkit's values, with caches that keep colour parsing off the per-frame path.</summary>
public static partial class QLWUtils
{
    public const int DefaultTextSize = 12;

    private const string NoAnchor = "None";
    private const string AnchorSeparator = ", ";
    private const int MarkupColourLength = 6;

    /// <summary>When true, element destruction stops early: the application is quitting.</summary>
    public static bool IsQuittingApplication;

    private static readonly StringBuilder bs = new(26);
    private static readonly Dictionary<Color, string> stringColorCache = new(ColorComparer.Instance);

    /// <summary>
    /// The colour a hexadecimal text names ("RRGGBB", "#RRGGBB", "0xRRGGBB", with 3, 4, 6 or 8 digits),
    /// its alpha multiplied by <paramref name="opacity"/>; opaque white when the text is no such colour.
    /// Parsed colours are cached under the exact text given.
    /// </summary>
    public static Color ColorFromString(string? colorStr, float opacity = 1) => ColorHelper.ColorFromString(colorStr, opacity);

    /// <summary>The 32-bit form of <see cref="ColorFromString"/>: each channel clamped to 0..1, times 255, truncated.</summary>
    public static Color32 Color32FromString(string? colorStr, float opacity = 1) => ToColor32(ColorFromString(colorStr, opacity));

    /// <summary>"0x" and RRGGBB of the colour (each channel times 255, truncated); alpha is not written. Texts are cached per exact colour.</summary>
    public static string ColorToString(Color color)
    {
        if (!stringColorCache.TryGetValue(color, out string? text))
        {
            text = string.Format(CultureInfo.InvariantCulture, "0x{0:X2}{1:X2}{2:X2}", (int)(color.R * 255), (int)(color.G * 255), (int)(color.B * 255));
            stringColorCache[color] = text;
        }
        return text;
    }

    /// <summary>
    /// Adds <paramref name="additiveValue"/> to each channel of the colour text (without "0x"), giving the
    /// digits RRGGBB without prefix. Channels are not clamped: one above 255 takes three digits.
    /// </summary>
    public static string StringColorAdditive(string colorStr, float additiveValue)
    {
        ArgumentNullException.ThrowIfNull(colorStr);
        uint value = uint.Parse(colorStr.Replace("0x", string.Empty, StringComparison.Ordinal).Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return Channel(value >> 16) + Channel(value >> 8) + Channel(value);

        string Channel(uint channel) => ((int)(((channel & 0xFF) / 255f + additiveValue) * 255)).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The colouring rule of labels: when <paramref name="value"/> carries colour markup (its first "[" and
    /// first "]" seven apart) and <paramref name="color"/> is given, the label's colour is wrapped around
    /// the text, unless the markup already opens with that colour. False when the text has no such markup.
    /// </summary>
    public static bool ConvertBBCode(string? value, string? color, out string? result)
    {
        result = value;
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }
        int open = value.IndexOf('[', StringComparison.Ordinal);
        int close = value.IndexOf(']', StringComparison.Ordinal);
        if (open < 0 || close < 0 || close - open != MarkupColourLength + 1 || string.IsNullOrEmpty(color))
        {
            return false;
        }
        if (value.AsSpan(open + 1, MarkupColourLength).SequenceEqual(color))
        {
            return true;
        }
        result = "[" + color + "]" + value + "[-]";
        return true;
    }

    /// <summary>Anchor flags from their names separated by commas, any case, blanks allowed; none for no text. An unknown name raises.</summary>
    public static AnchorBitfield ConvertAnchorBitField(string? anchor) =>
        string.IsNullOrEmpty(anchor) ? AnchorBitfield.None : Enum.Parse<AnchorBitfield>(anchor, ignoreCase: true);

    /// <summary>The names of the set flags in the order Top, Bottom, Left, Right, joined by ", "; "None" for no flag.</summary>
    public static string ConvertAnchorBitField(AnchorBitfield anchor)
    {
        if ((anchor & (AnchorBitfield.Top | AnchorBitfield.Bottom | AnchorBitfield.Left | AnchorBitfield.Right)) == 0)
        {
            return NoAnchor;
        }
        bs.Clear();
        Append(AnchorBitfield.Top);
        Append(AnchorBitfield.Bottom);
        Append(AnchorBitfield.Left);
        Append(AnchorBitfield.Right);
        bs.Length -= AnchorSeparator.Length;
        return bs.ToString();

        void Append(AnchorBitfield flag)
        {
            if ((anchor & flag) != 0)
            {
                bs.Append(flag.ToString()).Append(AnchorSeparator);
            }
        }
    }

    /// <summary>The anchor flags of a content anchor point; the centre is anchored to all four edges.</summary>
    public static AnchorBitfield ConvertAnchorPoint(QLWAnchorPoint anchorPoint) => anchorPoint switch
    {
        QLWAnchorPoint.TopLeft => AnchorBitfield.Top | AnchorBitfield.Left,
        QLWAnchorPoint.Top => AnchorBitfield.Top,
        QLWAnchorPoint.TopRight => AnchorBitfield.Top | AnchorBitfield.Right,
        QLWAnchorPoint.Left => AnchorBitfield.Left,
        QLWAnchorPoint.Center => AnchorBitfield.Top | AnchorBitfield.Bottom | AnchorBitfield.Left | AnchorBitfield.Right,
        QLWAnchorPoint.Right => AnchorBitfield.Right,
        QLWAnchorPoint.BottomLeft => AnchorBitfield.Bottom | AnchorBitfield.Left,
        QLWAnchorPoint.Bottom => AnchorBitfield.Bottom,
        QLWAnchorPoint.BottomRight => AnchorBitfield.Bottom | AnchorBitfield.Right,
        _ => AnchorBitfield.None,
    };

    /// <summary>
    /// A rectangle centred on the screen's middle moved to screen coordinates (from the top when
    /// <paramref name="origineTop"/>), then widened by <paramref name="margin"/>.
    /// </summary>
    public static Rect GetRectScreenToViewport(Rect rect, bool origineTop = false, Rect margin = default)
    {
        float x = rect.X + EngineScreen.Width * 0.5f;
        float y = origineTop ? EngineScreen.Height * 0.5f - rect.Y - rect.Height : rect.Y + EngineScreen.Height * 0.5f;
        return new Rect(x + margin.X, y + margin.Y, rect.Width + margin.Width, rect.Height + margin.Height);
    }

    /// <summary>Each channel clamped to 0..1, times 255 and truncated.</summary>
    internal static Color32 ToColor32(Color color) => new(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    private static byte Byte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255);

    /// <summary>Colours equal when each channel is exactly equal.</summary>
    public sealed class ColorComparer : IEqualityComparer<Color>
    {
        public static readonly ColorComparer Instance = new();

        public bool Equals(Color x, Color y) => x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;

        public int GetHashCode(Color obj) => obj.GetHashCode();
    }
}
