/*
 * Writes and reads the small value records (text, numbers, vectors, colours, bytes, times) as
 * Protocol Buffers bodies without a header or length of their own. Serialize and Deserialize reach
 * each pair by its key; the writer emits numbered fields in ascending order, and the reader loops
 * over headers in whatever order they come, filling the given instance or a new one. Single-field
 * records loop by hand, the others hand a field callback to ReadRecord. No state is shared between
 * calls, but the numbers in a writer and its reader must stay equal.
 */
using Framework.Core;
using static Google.Protobuf.WireFormat;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    // Value records: every field is written, zeros included; only strings and byte arrays that are none
    // are left out.
    internal static void WriteStringData(StringData value, ProtoWriter writer)
    {
        // Without this check a derived instance would be written as a plain StringData, and its
        // class and extra members would be lost silently.
        CheckExact(value);
        writer.WriteString(1, value.Content);
    }

    /// <summary>
    /// Reads until the headers end. The record is made at the first field if none was given, and a
    /// second occurrence of field 1 replaces the first.
    /// </summary>
    internal static StringData ReadStringData(StringData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new StringData();
            if (field == 1)
            {
                value.Content = reader.ReadString();
            }
            else
            {
                // The unknown value has to be consumed, or the next header would be read from the
                // middle of it.
                reader.SkipField();
            }
        }

        // Null content is left out by the writer, so an empty body is a normal form and must still
        // give a record.
        return value ?? new StringData();
    }

    internal static void WriteIntData(IntData value, ProtoWriter writer)
    {
        CheckExact(value);
        // Zero is written too: an IntData of 0 takes the two bytes 08 00, not an empty body.
        writer.WriteInt32(1, value.value);
    }

    /// <summary>
    /// Given an existing record and an empty body, it returns that record with its number
    /// unchanged.
    /// </summary>
    internal static IntData ReadIntData(IntData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new IntData();
            if (field == 1)
            {
                value.value = reader.ReadInt32();
            }
            else
            {
                reader.SkipField();
            }
        }

        return value ?? new IntData();
    }

    internal static void WriteFloatData(FloatData value, ProtoWriter writer)
    {
        CheckExact(value);
        // A float is a header byte and four little-endian bytes: 1.0 becomes 0D 00 00 80 3F.
        writer.WriteFloat(1, value.value);
    }

    /// <summary>
    /// Same loop as ReadIntData, but the value is fixed at four bytes, so the field cannot switch
    /// between int and float without breaking stored data.
    /// </summary>
    internal static FloatData ReadFloatData(FloatData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new FloatData();
            if (field == 1)
            {
                value.value = reader.ReadFloat();
            }
            else
            {
                reader.SkipField();
            }
        }

        return value ?? new FloatData();
    }

    /// <summary>
    /// Both components are written even when zero, so the body is 10 bytes: two fields of one
    /// header byte and four value bytes.
    /// </summary>
    internal static void WriteVector2Data(Vector2Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.X);
        writer.WriteFloat(2, value.Y);
    }

    /// <summary>
    /// The lambda is static and gets record and input as arguments; it captures nothing, so reading
    /// a record needs no new closure.
    /// </summary>
    internal static Vector2Data ReadVector2Data(Vector2Data? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.X = input.ReadFloat(); return true;
                case 2: record.Y = input.ReadFloat(); return true;
                default: return false;
            }
        });

    /// <summary>
    /// W is field 4, after the vector part. Swapping numbers here alone would still read without an
    /// error but give a different rotation.
    /// </summary>
    internal static void WriteQuaternionData(QuaternionData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.X);
        writer.WriteFloat(2, value.Y);
        writer.WriteFloat(3, value.Z);
        writer.WriteFloat(4, value.W);
    }

    /// <summary>
    /// Fields may come in any order; a component that is absent keeps the value the record already
    /// had.
    /// </summary>
    internal static QuaternionData ReadQuaternionData(QuaternionData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.X = input.ReadFloat(); return true;
                case 2: record.Y = input.ReadFloat(); return true;
                case 3: record.Z = input.ReadFloat(); return true;
                case 4: record.W = input.ReadFloat(); return true;
                default: return false;
            }
        });

    /// <summary>
    /// Fields 1 and 2 match Vector2Data, so a Vector2Data body read as Vector3Data sets X and Y and
    /// leaves Z alone.
    /// </summary>
    internal static void WriteVector3Data(Vector3Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.X);
        writer.WriteFloat(2, value.Y);
        writer.WriteFloat(3, value.Z);
    }

    internal static Vector3Data ReadVector3Data(Vector3Data? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.X = input.ReadFloat(); return true;
                case 2: record.Y = input.ReadFloat(); return true;
                case 3: record.Z = input.ReadFloat(); return true;
                default: return false;
            }
        });

    /// <summary>Channels are plain varints, not bytes.</summary>
    internal static void WriteColor3Data(Color3Data value, ProtoWriter writer)
    {
        CheckExact(value);
        // A varint holds seven bits per byte, so channels above 127 take two: R = 200 is written
        // as 08 C8 01.
        writer.WriteInt32(1, value.R);
        writer.WriteInt32(2, value.G);
        writer.WriteInt32(3, value.B);
    }

    internal static Color3Data ReadColor3Data(Color3Data? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.R = input.ReadInt32(); return true;
                case 2: record.G = input.ReadInt32(); return true;
                case 3: record.B = input.ReadInt32(); return true;
                default: return false;
            }
        });

    /// <summary>
    /// The first three numbers equal those of Color3Data; alpha comes last as field 4.
    /// </summary>
    internal static void WriteColor4Data(Color4Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteInt32(1, value.R);
        writer.WriteInt32(2, value.G);
        writer.WriteInt32(3, value.B);
        writer.WriteInt32(4, value.A);
    }

    /// <summary>
    /// A body without field 4, such as one written from Color3Data, leaves A at the value the
    /// record was created or passed in with.
    /// </summary>
    internal static Color4Data ReadColor4Data(Color4Data? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.R = input.ReadInt32(); return true;
                case 2: record.G = input.ReadInt32(); return true;
                case 3: record.B = input.ReadInt32(); return true;
                case 4: record.A = input.ReadInt32(); return true;
                default: return false;
            }
        });

    /// <summary>The ByteData class has no sub-types in this form, so its class is not checked.</summary>
    internal static void WriteByteData(ByteData value, ProtoWriter writer)
    {
        writer.WriteString(1, value.Id);
        // A null buffer is left out altogether, and the reader then leaves Buffer untouched.
        writer.WriteBytes(2, value.Buffer);
    }

    /// <summary>Every occurrence of the buffer field is appended to the buffer already held.</summary>
    internal static ByteData ReadByteData(ByteData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.Id = input.ReadString(); return true;
                // The joined array must be assigned back. With 2 bytes held and a field of 3,
                // Buffer ends up with 5, so reading into a used record extends its buffer while Id
                // is replaced.
                case 2: record.Buffer = input.AppendBytes(record.Buffer); return true;
                default: return false;
            }
        });

    internal static void WriteTimeData(TimeData value, ProtoWriter writer)
    {
        CheckExact(value);
        // WriteTimeType emits the bare value, as it does for a top-level enumeration, so the
        // caller has to write the header first. Leaving it out would make the reader take the
        // value for a header.
        writer.WriteFieldHeader(1, WireType.Varint);
        WriteTimeType(value.Config, writer);
        writer.WriteInt32(2, value.Year);
        writer.WriteInt32(3, value.Month);
        writer.WriteInt32(4, value.Day);
        writer.WriteInt32(5, value.Hour);
        writer.WriteInt32(6, value.Minute);
        writer.WriteInt32(7, value.Second);
        // A bool is a varint of 0 or 1; false is written as well.
        writer.WriteBool(8, value.convertToUTC);
    }

    internal static TimeData ReadTimeData(TimeData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                // The header is already consumed by the time the callback runs, so ReadTimeType
                // reads just the value, mirroring the writer.
                case 1: record.Config = ReadTimeType(input); return true;
                case 2: record.Year = input.ReadInt32(); return true;
                case 3: record.Month = input.ReadInt32(); return true;
                case 4: record.Day = input.ReadInt32(); return true;
                case 5: record.Hour = input.ReadInt32(); return true;
                case 6: record.Minute = input.ReadInt32(); return true;
                case 7: record.Second = input.ReadInt32(); return true;
                case 8: record.convertToUTC = input.ReadBool(); return true;
                default: return false;
            }
        });

    /// <summary>Unit and length go through the two properties, which keep them in the record's proxy storage.</summary>
    internal static void WriteTimeLength(TimeLength value, ProtoWriter writer)
    {
        CheckExact(value);
        // The unit follows the same pattern as Config in WriteTimeData: header here, bare value
        // from WriteTimeUnit.
        writer.WriteFieldHeader(1, WireType.Varint);
        WriteTimeUnit(value.unit, writer);
        writer.WriteFloat(2, value.length);
    }

    internal static TimeLength ReadTimeLength(TimeLength? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                // Unit and length are set one by one as they arrive; if one is missing, the record
                // keeps what it had for it.
                case 1: record.unit = ReadTimeUnit(input); return true;
                case 2: record.length = input.ReadFloat(); return true;
                default: return false;
            }
        });
}
