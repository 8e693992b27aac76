using System.Globalization;
using Framework.AssetManagement.Patch;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    // An enumeration is a 32-bit varint of its member's value. Only declared members are written or
    // accepted on read; the field header is the caller's.
    internal static void WriteTimeType(TimeData.TimeType value, ProtoWriter writer)
    {
        Check(value, IsMember(value));
        writer.WriteInt32Value((int)value);
    }

    internal static TimeData.TimeType ReadTimeType(ProtoReader reader)
    {
        var value = (TimeData.TimeType)reader.ReadInt32();
        Check(value, IsMember(value));
        return value;
    }

    internal static void WriteTimeUnit(TimeUnit value, ProtoWriter writer)
    {
        Check(value, IsMember(value));
        writer.WriteInt32Value((int)value);
    }

    internal static TimeUnit ReadTimeUnit(ProtoReader reader)
    {
        var value = (TimeUnit)reader.ReadInt32();
        Check(value, IsMember(value));
        return value;
    }

    internal static void WritePackageType(PackageType value, ProtoWriter writer)
    {
        Check(value, IsMember(value));
        writer.WriteInt32Value((int)value);
    }

    internal static PackageType ReadPackageType(ProtoReader reader)
    {
        var value = (PackageType)reader.ReadInt32();
        Check(value, IsMember(value));
        return value;
    }

    private static object _56(ProtoReader reader) => ReadTimeType(reader);

    private static object _57(ProtoReader reader) => ReadTimeUnit(reader);

    private static object _59(ProtoReader reader) => ReadPackageType(reader);

    private static bool IsMember(TimeData.TimeType value) => value is TimeData.TimeType.DURATION or TimeData.TimeType.DATE;

    private static bool IsMember(TimeUnit value) => value is >= TimeUnit.SECONDS and <= TimeUnit.MONTH;

    private static bool IsMember(PackageType value) => value is PackageType.Hotfix or PackageType.Content;

    /// <summary>A value that is no declared member fails with the enumeration error.</summary>
    private static void Check<TEnum>(TEnum value, bool declared)
        where TEnum : struct, Enum
    {
        if (!declared)
        {
            throw new ProtoException(SerializationMessages.NotAnEnumMember(typeof(TEnum), Convert.ToInt64(value, CultureInfo.InvariantCulture)));
        }
    }
}
