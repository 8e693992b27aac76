using System.Globalization;
using Framework.AssetManagement.Patch;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    // An enumeration is a 32-bit varint of its member's value. Only declared members are written or
    // accepted on read; the field header is the caller's.
    internal static void WriteTimeType(TimeData.TimeType value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, IsMember));

    internal static TimeData.TimeType ReadTimeType(ProtoReader reader) => Member((TimeData.TimeType)reader.ReadInt32(), IsMember);

    internal static void WriteTimeUnit(TimeUnit value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, IsMember));

    internal static TimeUnit ReadTimeUnit(ProtoReader reader) => Member((TimeUnit)reader.ReadInt32(), IsMember);

    internal static void WritePackageType(PackageType value, ProtoWriter writer) => writer.WriteInt32Value((int)Member(value, IsMember));

    internal static PackageType ReadPackageType(ProtoReader reader) => Member((PackageType)reader.ReadInt32(), IsMember);

    private static object _56(ProtoReader reader) => ReadTimeType(reader);

    private static object _57(ProtoReader reader) => ReadTimeUnit(reader);

    private static object _59(ProtoReader reader) => ReadPackageType(reader);

    private static bool IsMember(TimeData.TimeType value) => value is TimeData.TimeType.DURATION or TimeData.TimeType.DATE;

    private static bool IsMember(TimeUnit value) => value is >= TimeUnit.SECONDS and <= TimeUnit.MONTH;

    private static bool IsMember(PackageType value) => value is PackageType.Hotfix or PackageType.Content;

    /// <summary>The value when it is a declared member; any other fails with the enumeration error.</summary>
    internal static TEnum Member<TEnum>(TEnum value, Func<TEnum, bool> isMember)
        where TEnum : struct, Enum =>
        isMember(value)
            ? value
            : throw new ProtoException(SerializationMessages.NotAnEnumMember(typeof(TEnum), Convert.ToInt64(value, CultureInfo.InvariantCulture)));
}
