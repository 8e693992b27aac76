using System.Numerics;

namespace Framework.Data;

/// <summary>A three-component vector; text form "X; Y; Z".</summary>
public class Vector3Data
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Z { get; set; }

    /// <summary>Sets the components from the pieces in order; a missing or malformed piece throws after the earlier ones are set.</summary>
    public void Parse(string str)
    {
        string[] pieces = ValueText.Split(str);
        X = ValueText.Float(pieces, 0);
        Y = ValueText.Float(pieces, 1);
        Z = ValueText.Float(pieces, 2);
    }

    public Vector3 ToVector3() => new(X, Y, Z);

    public override string ToString() => ValueText.Join(X, Y, Z);
}
