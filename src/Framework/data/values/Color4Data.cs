namespace Framework.Data;

/// <summary>A colour of four integer channels, 0 to 255 by convention (not enforced); text form "R; G; B; A".</summary>
public class Color4Data
{
    public int R { get; set; }

    public int G { get; set; }

    public int B { get; set; }

    public int A { get; set; }

    /// <summary>Sets the channels from the pieces in order; fewer than four or a piece that is no integer throws after the earlier ones are set.</summary>
    public void Parse(string str)
    {
        string[] pieces = ValueText.Split(str);
        R = ValueText.Int(pieces, 0);
        G = ValueText.Int(pieces, 1);
        B = ValueText.Int(pieces, 2);
        A = ValueText.Int(pieces, 3);
    }

    public override string ToString() => ValueText.Join(R, G, B, A);
}
