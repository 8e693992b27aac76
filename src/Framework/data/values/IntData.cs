namespace Framework.Data;

/// <summary>A 32-bit integer as a record.</summary>
public class IntData
{
    public int value { get; set; }
}
