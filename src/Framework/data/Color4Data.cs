namespace Framework.Data;

/// <summary>A colour record of four integer channels, 0 to 255 by convention (not enforced).</summary>
public class Color4Data
{
    public int R { get; set; }

    public int G { get; set; }

    public int B { get; set; }

    public int A { get; set; }
}
