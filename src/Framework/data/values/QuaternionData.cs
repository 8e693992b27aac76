namespace Framework.Data;

/// <summary>A rotation's four components; text form "X; Y; Z; W".</summary>
public class QuaternionData
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Z { get; set; }

    public float W { get; set; }

    /// <summary>Sets the components from the pieces in order; a missing or malformed piece throws after the earlier ones are set.</summary>
    public void Parse(string str)
    {
        string[] pieces = ValueText.Split(str);
        X = ValueText.Float(pieces, 0);
        Y = ValueText.Float(pieces, 1);
        Z = ValueText.Float(pieces, 2);
        W = ValueText.Float(pieces, 3);
    }

    public override string ToString() => ValueText.Join(X, Y, Z, W);
}
