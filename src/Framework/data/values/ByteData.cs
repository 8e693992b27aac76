namespace Framework.Core;

/// <summary>A named byte buffer: <see cref="Id"/> names the data file or table the bytes stand for.</summary>
public class ByteData
{
    public string? Id { get; set; }

    public byte[]? Buffer { get; set; }
}
