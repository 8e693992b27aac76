namespace Framework.Data;

/// <summary>A single-precision number as a record.</summary>
public class FloatData
{
    public float value { get; set; }
}
