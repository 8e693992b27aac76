using System.Globalization;

namespace QuilWin.Editors;

/// <summary>An opaque colour as editing tools keep it: three bytes, red first.</summary>
public struct QLWColor
{
    private const string LengthMessage = "Array must have a length of 3.";

    public byte Red;
    public byte Green;
    public byte Blue;

    public QLWColor(byte red, byte green, byte blue)
    {
        Red = red;
        Green = green;
        Blue = blue;
    }

    public QLWColor(byte[] rgb)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        if (rgb.Length != 3)
        {
            throw new ArgumentException(LengthMessage, nameof(rgb));
        }
        (Red, Green, Blue) = (rgb[0], rgb[1], rgb[2]);
    }

    /// <summary>From a 32-bit value whose bytes, least significant first, are blue, green and red; the top byte is ignored.</summary>
    public QLWColor(int value)
    {
        Blue = (byte)value;
        Green = (byte)(value >> 8);
        Red = (byte)(value >> 16);
    }

    /// <summary>From six hexadecimal digits RRGGBB without prefix; none reads as black, unparsable text leaves black.</summary>
    public QLWColor(string? hex)
        : this(int.TryParse(hex ?? "000000", NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value) ? value : 0)
    {
    }

    public readonly byte[] GetRGB() => [Red, Green, Blue];

    /// <summary>Alpha 255 in the top byte, then red, green, blue.</summary>
    public readonly int GetARGB() => unchecked((int)0xFF000000) | (Red << 16) | (Green << 8) | Blue;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", Red, Green, Blue);
}
