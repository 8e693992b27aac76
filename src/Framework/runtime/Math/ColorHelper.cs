using System.Globalization;
using Framework.Data;
using QuilWin;
using Tessaro.Engine;

/// <summary>
/// Colour helpers: hexadecimal text from integer channels and colour records, colours from text and
/// records, opacity changes, a blend along several colours, and a few named colours.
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

    private const string Hex3 = "{0:x2}{1:x2}{2:x2}";
    private const string Hex4 = "{0:x2}{1:x2}{2:x2}{3:x2}";

    [Obsolete]
    public static string IntToHexa(int r, int g, int b) => string.Format(CultureInfo.InvariantCulture, Hex3, r, g, b);

    [Obsolete]
    public static string IntToHexa(int r, int g, int b, int a) => string.Format(CultureInfo.InvariantCulture, Hex4, r, g, b, a);

    [Obsolete]
    public static string ToHexa(this Color3Data? data) =>
        data == null ? "ffffff" : string.Format(CultureInfo.InvariantCulture, Hex3, data.R, data.G, data.B);

    [Obsolete]
    public static string ToHexa(this Color4Data? data) =>
        data == null ? "ffffffff" : string.Format(CultureInfo.InvariantCulture, Hex4, data.R, data.G, data.B, data.A);

    [Obsolete]
    public static string ToHexa3(this Color4Data? data) =>
        data == null ? "ffffff" : string.Format(CultureInfo.InvariantCulture, Hex3, data.R, data.G, data.B);

    /// <summary>The colour the text names at full opacity; opaque white when the text is no colour.</summary>
    public static Color ToColor(this string value) => QLWUtils.ColorFromString(value, 1);

    [Obsolete]
    public static Color ToColor(this Color3Data? data) => data == null ? Color.White : new Color(data.R / 255f, data.G / 255f, data.B / 255f, 1);

    public static Color ToColor(this Color4Data? data) =>
        data == null ? Color.White : new Color(data.R / 255f, data.G / 255f, data.B / 255f, data.A / 255f);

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
}
