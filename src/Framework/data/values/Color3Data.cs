using Tessaro.Engine;

namespace Framework.Data;

/// <summary>A colour of three integer channels, 0 to 255 by convention (not enforced); text form "R; G; B".</summary>
public class Color3Data
{
    public int R { get; set; }

    public int G { get; set; }

    public int B { get; set; }

    /// <summary>Sets the channels from the pieces in order; fewer than three or a piece that is no integer throws after the earlier ones are set.</summary>
    public void Parse(string str)
    {
        string[] pieces = ValueText.Split(str);
        R = ValueText.Int(pieces, 0);
        G = ValueText.Int(pieces, 1);
        B = ValueText.Int(pieces, 2);
    }

    /// <summary>The engine colour of the channels divided by 255, opaque.</summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, 1f);

    public override string ToString() => ValueText.Join(R, G, B);
}
