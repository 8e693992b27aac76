/*
 * Turns each of the window system's enumerations into a number on the wire and back, with one
 * write and one read method per type. The checked pairs hand Enum.IsDefined to Member together
 * with the value, so the test runs before a number is written and after one is read. The methods
 * serve twice: Register hands them to the serializer as forms of their own, and the model writers
 * and readers use them for single fields. They write and expect the bare number; on the write side
 * WriteEnumField puts the field header in front.
 */
using static Framework.Data.Serialization.ProtobufSerializer;
using static Google.Protobuf.WireFormat;
using Framework.Data.Serialization;

namespace QuilWin;

// The window system's enumerations: 32-bit varints of the member's value, checked on write and on read,
// except the content anchor point, whose raw value always passes.
internal static partial class UIModelForms
{
    /// <summary>
    /// Label and button models share this pair, both at field 5. The number goes out without a
    /// header, so a model's writer has to call it through WriteEnumField.
    /// </summary>
    internal static void WriteQLWTextAlignment(QLWTextAlignment value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    /// <summary>
    /// The cast accepts any integer, which is why Member comes after it. The caller must already
    /// have read the field header.
    /// </summary>
    internal static QLWTextAlignment ReadQLWTextAlignment(ProtoReader reader) => Member((QLWTextAlignment)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWLabelOverflow(QLWLabelOverflow value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWLabelOverflow ReadQLWLabelOverflow(ProtoReader reader) => Member((QLWLabelOverflow)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWLabelEffect(QLWLabelEffect value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWLabelEffect ReadQLWLabelEffect(ProtoReader reader) => Member((QLWLabelEffect)reader.ReadInt32(), Enum.IsDefined);

    /// <summary>
    /// Enum.IsDefined knows declared members only: a sum of two members counts as undefined unless
    /// it has a member of its own.
    /// </summary>
    internal static void WriteQLWStretch(QLWStretch value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWStretch ReadQLWStretch(ProtoReader reader) => Member((QLWStretch)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWLabelVerticalAlign(QLWLabelVerticalAlign value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWLabelVerticalAlign ReadQLWLabelVerticalAlign(ProtoReader reader) => Member((QLWLabelVerticalAlign)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWInputType(QLWInputType value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWInputType ReadQLWInputType(ProtoReader reader) => Member((QLWInputType)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWKeyboardType(QLWKeyboardType value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWKeyboardType ReadQLWKeyboardType(ProtoReader reader) => Member((QLWKeyboardType)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWValidationType(QLWValidationType value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWValidationType ReadQLWValidationType(ProtoReader reader) => Member((QLWValidationType)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWReturnKeyBehaviour(QLWReturnKeyBehaviour value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWReturnKeyBehaviour ReadQLWReturnKeyBehaviour(ProtoReader reader) => Member((QLWReturnKeyBehaviour)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWScrollMovement(QLWScrollMovement value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWScrollMovement ReadQLWScrollMovement(ProtoReader reader) => Member((QLWScrollMovement)reader.ReadInt32(), Enum.IsDefined);

    /// <summary>Any 32-bit value is written and read as it is.</summary>
    internal static void WriteQLWAnchorPoint(QLWAnchorPoint value, ProtoWriter writer) => writer.WriteInt32Value((int)value);

    /// <summary>
    /// With the cast alone, a number that has no declared member is kept as an unnamed value, so
    /// code that switches on the anchor point can meet one.
    /// </summary>
    internal static QLWAnchorPoint ReadQLWAnchorPoint(ProtoReader reader) => (QLWAnchorPoint)reader.ReadInt32();

    internal static void WriteQLWScrollBarDirection(QLWScrollBarDirection value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWScrollBarDirection ReadQLWScrollBarDirection(ProtoReader reader) => Member((QLWScrollBarDirection)reader.ReadInt32(), Enum.IsDefined);

    internal static void WriteQLWCameraMode(QLWCameraMode value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, Enum.IsDefined));

    internal static QLWCameraMode ReadQLWCameraMode(ProtoReader reader) => Member((QLWCameraMode)reader.ReadInt32(), Enum.IsDefined);

    /// <summary>An enumeration field: its header, then the member's value.</summary>
    private static void WriteEnumField<TEnum>(int field, TEnum value, Action<TEnum, ProtoWriter> write, ProtoWriter writer)
    {
        // The header has to precede the value, since the readers choose their case by it. Field 5
        // as a varint gives the tag 5 * 8 + 0 = 40, a single byte; field 113 gives 904, which
        // takes two.
        writer.WriteFieldHeader(field, WireType.Varint);
        // No value is left out, so a member numbered 0 is written too.
        write(value, writer);
    }
}
