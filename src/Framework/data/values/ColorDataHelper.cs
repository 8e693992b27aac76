/*
 * Converts colour records to hexadecimal text or engine colours through extension methods that
 * accept null and then give white, opaque where there is alpha.
 */
using System.Globalization;
using Tessaro.Engine;

namespace Framework.Data;

/// <summary>Hexadecimal text and engine colours from the colour records of the game data.</summary>
public static class ColorDataHelper
{
    /// <summary>
    /// Two digits is a minimum, not a limit: 255, 128, 0 gives "ff8000", but a channel of 256 gives
    /// "100" and lengthens the text.
    /// </summary>
    private const string Hex3 = "{0:x2}{1:x2}{2:x2}";
    private const string Hex4 = "{0:x2}{1:x2}{2:x2}{3:x2}";

    [Obsolete]
    public static string ToHexa(this Color3Data? data) =>
        data == null ? "ffffff" : string.Format(CultureInfo.InvariantCulture, Hex3, data.R, data.G, data.B);

    [Obsolete]
    public static string ToHexa(this Color4Data? data) =>
        data == null ? "ffffffff" : string.Format(CultureInfo.InvariantCulture, Hex4, data.R, data.G, data.B, data.A);

    [Obsolete]
    public static string ToHexa3(this Color4Data? data) =>
        data == null ? "ffffff" : string.Format(CultureInfo.InvariantCulture, Hex3, data.R, data.G, data.B);

    /// <summary>
    /// Color3Data's own ToColor wins in data.ToColor(), so this null-tolerant version runs only
    /// when called as ColorDataHelper.ToColor(data).
    /// </summary>
    [Obsolete]
    public static Color ToColor(this Color3Data? data) => data == null ? Color.White : new Color(data.R / 255f, data.G / 255f, data.B / 255f, 1);

    public static Color ToColor(this Color4Data? data) =>
        data == null ? Color.White : new Color(data.R / 255f, data.G / 255f, data.B / 255f, data.A / 255f);
}
