using System.Globalization;

namespace Framework.Data;

/// <summary>
/// The text forms of the value records: members joined by "; " in the invariant culture, and read back
/// from the pieces between ';' (spaces around a piece allowed, extra pieces ignored).
/// </summary>
internal static class ValueText
{
    public const string Separator = "; ";

    // The general format with at most seven significant digits, as floats were always written.
    private const string Format = "G7";

    public static string Join<T>(params ReadOnlySpan<T> values)
        where T : IFormattable
    {
        var texts = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            texts[i] = values[i].ToString(Format, CultureInfo.InvariantCulture);
        }

        return string.Join(Separator, texts);
    }

    public static string[] Split(string str) => str.Split(';');

    /// <summary>The piece at <paramref name="index"/> as an integer; a missing piece throws <see cref="IndexOutOfRangeException"/>.</summary>
    public static int Int(string[] pieces, int index) => int.Parse(pieces[index], NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float Float(string[] pieces, int index) => float.Parse(pieces[index], NumberStyles.Float, CultureInfo.InvariantCulture);
}
