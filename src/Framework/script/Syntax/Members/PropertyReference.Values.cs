using System.Reflection;

namespace QuilScript;

// What the portable tier's value closures read of a member node to compute it as Eval computes it.
internal sealed partial class PropertyReference
{
    /// <summary>The node of the object read (a type constant for a static member).</summary>
    internal Expression Receiver => _varReference;

    /// <summary>True for a member read through a type.</summary>
    internal bool IsStaticMember => _isStatic;

    /// <summary>True when the member's value may be a type descriptor, which is checked at every read.</summary>
    internal bool ChecksTypeValue => _checksTypeValue;

    /// <summary>True for the length of a text, which a text being built answers without being produced.</summary>
    internal bool IsTextLength => _isTextLength;

    /// <summary>The field read and written, when the member is a field.</summary>
    internal FieldInfo? Field => _fieldInfo;
}
