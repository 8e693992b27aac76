namespace Framework.Data;

/// <summary>A text as a record.</summary>
public class StringData
{
    public string? Content { get; set; }
}
