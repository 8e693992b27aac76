namespace Framework.Data.Serialization;

/// <summary>
/// A failure of the Protocol Buffers form: a malformed, truncated or too deeply nested buffer, a value
/// outside its enumeration, a row or model that cannot be created, or a model graph that nests without end.
/// </summary>
public sealed class ProtoException : Exception
{
    public ProtoException(string message)
        : base(message)
    {
    }

    public ProtoException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
