using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A colour held both as text and as a 32-bit value, with the named colours scripts use. The two are set
/// together and may disagree for a named colour (grey's text is "808080" but its value 127 per channel):
/// a conversion to text gives the text, a conversion to a colour gives the 32-bit value.
/// </summary>
public struct QLWColor : IEquatable<QLWColor>
{
    public static readonly QLWColor white = new("FFFFFF", new Color32(255, 255, 255, 255));
    public static readonly QLWColor black = new("000000", new Color32(0, 0, 0, 255));
    public static readonly QLWColor red = new("FF0000", new Color32(255, 0, 0, 255));
    public static readonly QLWColor green = new("00FF00", new Color32(0, 255, 0, 255));
    public static readonly QLWColor gray = new("808080", new Color32(127, 127, 127, 255));
    public static readonly QLWColor grey = gray;
    public static readonly QLWColor magenta = new("FF00FF", new Color32(255, 0, 255, 255));
    public static readonly QLWColor blue = new("0000FF", new Color32(0, 0, 255, 255));
    public static readonly QLWColor cyan = new("00FFFF", new Color32(0, 255, 255, 255));
    public static readonly QLWColor yellow = new("FFEA01", new Color32(255, 235, 4, 255));

    public string? colorString;
    public Color32 color32;

    /// <summary>From colour text; the value is the parsed colour, all zero for no text.</summary>
    public QLWColor(string? _colorString)
    {
        colorString = _colorString;
        color32 = _colorString == null ? default : QLWUtils.Color32FromString(_colorString);
    }

    public QLWColor(Color color)
    {
        colorString = QLWUtils.ColorToString(color);
        color32 = QLWUtils.ToColor32(color);
    }

    public QLWColor(Color32 color)
    {
        colorString = QLWUtils.ColorToString(color);
        color32 = color;
    }

    private QLWColor(string text, Color32 value)
    {
        colorString = text;
        color32 = value;
    }

    /// <summary>Alpha byte = the low 8 bits of <paramref name="opacity"/>.</summary>
    public void SetOpacity32(int opacity) => color32.A = (byte)opacity;

    /// <summary>Alpha byte = <paramref name="opacity"/> times 255, rounded to the nearest integer (halves to even).</summary>
    public void SetOpacity(float opacity) => color32.A = (byte)MathF.Round(opacity * 255, MidpointRounding.ToEven);

    public static implicit operator QLWColor(string? text) => new(text);

    public static implicit operator string?(QLWColor color) => color.colorString;

    public static implicit operator QLWColor(Color color) => new(color);

    public static implicit operator Color32(QLWColor color) => color.color32;

    public static implicit operator QLWColor(Color32 color) => new(color);

    public static implicit operator Color(QLWColor color) => color.color32;

    public static bool operator ==(QLWColor a, QLWColor b) => a.Equals(b);

    public static bool operator !=(QLWColor a, QLWColor b) => !a.Equals(b);

    /// <summary>Writes <paramref name="colorString"/> to the engine log.</summary>
    public static void TestMethod(string colorString) => EngineLog.Log(LogType.Log, colorString);

    public readonly bool Equals(QLWColor other) => colorString == other.colorString && color32 == other.color32;

    /// <summary>True for a string equal to the text, or a colour whose text and value are both equal.</summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        string text => text == colorString,
        QLWColor color => Equals(color),
        _ => false,
    };

    public override readonly int GetHashCode() => colorString?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override readonly string ToString() => colorString ?? string.Empty;
}
