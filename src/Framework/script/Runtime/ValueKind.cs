namespace QuilScript;

/// <summary>How a <see cref="ScriptValue"/> holds its value: inline for the common primitives, else as a reference.</summary>
public enum ValueKind : byte
{
    Null,
    Reference,
    Boolean,
    Byte,
    Int16,
    Int32,
    Int64,
    UInt64,
    Single,
    Double,
    Char,

    /// <summary>A text being built by appends; its run-time type is the text type.</summary>
    Text,
}
