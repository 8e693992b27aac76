using Framework.Core;
using static Google.Protobuf.WireFormat;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    // Value records: every field is written, zeros included; only strings and byte arrays that are none
    // are left out.
    internal static void WriteStringData(StringData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Content);
    }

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
                reader.SkipField();
            }
        }

        return value ?? new StringData();
    }

    internal static void WriteIntData(IntData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteInt32(1, value.value);
    }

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
        writer.WriteFloat(1, value.value);
    }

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

    internal static void WriteVector2Data(Vector2Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.X);
        writer.WriteFloat(2, value.Y);
    }

    internal static Vector2Data ReadVector2Data(Vector2Data? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new Vector2Data();
            switch (field)
            {
                case 1: value.X = reader.ReadFloat(); break;
                case 2: value.Y = reader.ReadFloat(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new Vector2Data();
    }

    internal static void WriteQuaternionData(QuaternionData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.X);
        writer.WriteFloat(2, value.Y);
        writer.WriteFloat(3, value.Z);
        writer.WriteFloat(4, value.W);
    }

    internal static QuaternionData ReadQuaternionData(QuaternionData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QuaternionData();
            switch (field)
            {
                case 1: value.X = reader.ReadFloat(); break;
                case 2: value.Y = reader.ReadFloat(); break;
                case 3: value.Z = reader.ReadFloat(); break;
                case 4: value.W = reader.ReadFloat(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QuaternionData();
    }

    internal static void WriteVector3Data(Vector3Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.X);
        writer.WriteFloat(2, value.Y);
        writer.WriteFloat(3, value.Z);
    }

    internal static Vector3Data ReadVector3Data(Vector3Data? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new Vector3Data();
            switch (field)
            {
                case 1: value.X = reader.ReadFloat(); break;
                case 2: value.Y = reader.ReadFloat(); break;
                case 3: value.Z = reader.ReadFloat(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new Vector3Data();
    }

    /// <summary>Channels are plain varints, not bytes.</summary>
    internal static void WriteColor3Data(Color3Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteInt32(1, value.R);
        writer.WriteInt32(2, value.G);
        writer.WriteInt32(3, value.B);
    }

    internal static Color3Data ReadColor3Data(Color3Data? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new Color3Data();
            switch (field)
            {
                case 1: value.R = reader.ReadInt32(); break;
                case 2: value.G = reader.ReadInt32(); break;
                case 3: value.B = reader.ReadInt32(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new Color3Data();
    }

    internal static void WriteColor4Data(Color4Data value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteInt32(1, value.R);
        writer.WriteInt32(2, value.G);
        writer.WriteInt32(3, value.B);
        writer.WriteInt32(4, value.A);
    }

    internal static Color4Data ReadColor4Data(Color4Data? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new Color4Data();
            switch (field)
            {
                case 1: value.R = reader.ReadInt32(); break;
                case 2: value.G = reader.ReadInt32(); break;
                case 3: value.B = reader.ReadInt32(); break;
                case 4: value.A = reader.ReadInt32(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new Color4Data();
    }

    /// <summary>The ByteData class has no sub-types in this form, so its class is not checked.</summary>
    internal static void WriteByteData(ByteData value, ProtoWriter writer)
    {
        writer.WriteString(1, value.Id);
        writer.WriteBytes(2, value.Buffer);
    }

    /// <summary>Every occurrence of the buffer field is appended to the buffer already held.</summary>
    internal static ByteData ReadByteData(ByteData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new ByteData();
            switch (field)
            {
                case 1: value.Id = reader.ReadString(); break;
                case 2: value.Buffer = reader.AppendBytes(value.Buffer); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new ByteData();
    }

    internal static void WriteTimeData(TimeData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFieldHeader(1, WireType.Varint);
        WriteTimeType(value.Config, writer);
        writer.WriteInt32(2, value.Year);
        writer.WriteInt32(3, value.Month);
        writer.WriteInt32(4, value.Day);
        writer.WriteInt32(5, value.Hour);
        writer.WriteInt32(6, value.Minute);
        writer.WriteInt32(7, value.Second);
        writer.WriteBool(8, value.convertToUTC);
    }

    internal static TimeData ReadTimeData(TimeData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new TimeData();
            switch (field)
            {
                case 1: value.Config = ReadTimeType(reader); break;
                case 2: value.Year = reader.ReadInt32(); break;
                case 3: value.Month = reader.ReadInt32(); break;
                case 4: value.Day = reader.ReadInt32(); break;
                case 5: value.Hour = reader.ReadInt32(); break;
                case 6: value.Minute = reader.ReadInt32(); break;
                case 7: value.Second = reader.ReadInt32(); break;
                case 8: value.convertToUTC = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new TimeData();
    }

    /// <summary>Unit and length go through the two properties, which keep them in the record's proxy storage.</summary>
    internal static void WriteTimeLength(TimeLength value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFieldHeader(1, WireType.Varint);
        WriteTimeUnit(value.unit, writer);
        writer.WriteFloat(2, value.length);
    }

    internal static TimeLength ReadTimeLength(TimeLength? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new TimeLength();
            switch (field)
            {
                case 1: value.unit = ReadTimeUnit(reader); break;
                case 2: value.length = reader.ReadFloat(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new TimeLength();
    }
}
