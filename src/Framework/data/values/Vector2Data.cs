namespace Framework.Data;

/// <summary>A two-component vector; text form "X; Y".</summary>
public class Vector2Data
{
    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Sets the components from the pieces in order; a missing or malformed piece throws after the earlier ones are set.</summary>
    public void Parse(string str)
    {
        string[] pieces = ValueText.Split(str);
        X = ValueText.Float(pieces, 0);
        Y = ValueText.Float(pieces, 1);
    }

    public override string ToString() => ValueText.Join(X, Y);
}
