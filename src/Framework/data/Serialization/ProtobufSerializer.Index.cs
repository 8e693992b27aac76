using Framework.AssetManagement.Patch;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    /// <summary>The index: fields 1, 2, 3, 5 and 6, each map one pair per entry in the map's order.</summary>
    internal static void WriteAssetsIndexTable(AssetsIndexTable value, ProtoWriter writer)
    {
        WriteStringMap(1, value.Assets, writer);
        writer.WriteInt32(2, value.Version);
        if (value.Packages != null)
        {
            foreach (KeyValuePair<string, PackageInfo?> pair in value.Packages)
            {
                writer.WriteMessage(3, pair, WritePackagePair);
            }
        }

        writer.WriteString(5, value.AppVersion);
        WriteStringMap(6, value.PackagesByAsset, writer);
    }

    /// <summary>Pairs are added to the table's maps in file order; a repeated key or a pair without a key fails the read.</summary>
    internal static AssetsIndexTable ReadAssetsIndexTable(AssetsIndexTable? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new AssetsIndexTable();
            switch (field)
            {
                case 1:
                    value.Assets ??= new Dictionary<string, string?>(StringComparer.Ordinal);
                    ReadStringMapEntry(value.Assets, reader);
                    break;
                case 2:
                    value.Version = reader.ReadInt32();
                    break;
                case 3:
                    value.Packages ??= new Dictionary<string, PackageInfo?>(StringComparer.Ordinal);
                    KeyValuePair<string?, PackageInfo?> package = reader.ReadMessage(default(KeyValuePair<string?, PackageInfo?>), ReadPackagePair);
                    value.Packages.Add(package.Key!, package.Value);
                    break;
                case 5:
                    value.AppVersion = reader.ReadString();
                    break;
                case 6:
                    value.PackagesByAsset ??= new Dictionary<string, string?>(StringComparer.Ordinal);
                    ReadStringMapEntry(value.PackagesByAsset, reader);
                    break;
                default:
                    reader.SkipField();
                    break;
            }
        }

        return value ?? new AssetsIndexTable();
    }

    internal static void WritePackageInfo(PackageInfo value, ProtoWriter writer)
    {
        writer.WriteString(1, value.Name);
        writer.WriteInt32(2, value.Version);
        writer.WriteFieldHeader(3, Google.Protobuf.WireFormat.WireType.Varint);
        WritePackageType(value.Type, writer);
        writer.WriteInt32(4, value.generation);
    }

    internal static PackageInfo ReadPackageInfo(PackageInfo? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new PackageInfo();
            switch (field)
            {
                case 1: value.Name = reader.ReadString(); break;
                case 2: value.Version = reader.ReadInt32(); break;
                case 3: value.Type = ReadPackageType(reader); break;
                case 4: value.generation = reader.ReadInt32(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new PackageInfo();
    }

    /// <summary>A pair of strings: field 1 the key, field 2 the value, each left out when none.</summary>
    internal static void WriteKeyValuePair(string? key, string? value, ProtoWriter writer)
    {
        writer.WriteString(1, key);
        writer.WriteString(2, value);
    }

    /// <summary>A pair of a package name and its record: field 1 the name, field 2 the nested record.</summary>
    internal static void WriteKeyValuePair(string? key, PackageInfo? value, ProtoWriter writer)
    {
        writer.WriteString(1, key);
        if (value != null)
        {
            writer.WriteMessage(2, value, WritePackageInfo);
        }
    }

    /// <summary>A pair of strings, starting from the given key and value; fields other than 1 and 2 are skipped.</summary>
    internal static KeyValuePair<string?, string?> ReadKeyValuePair(string? key, string? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            switch (field)
            {
                case 1: key = reader.ReadString(); break;
                case 2: value = reader.ReadString(); break;
                default: reader.SkipField(); break;
            }
        }

        return new KeyValuePair<string?, string?>(key, value);
    }

    /// <summary>A pair of a package name and its record, starting from the given key and record.</summary>
    internal static KeyValuePair<string?, PackageInfo?> ReadKeyValuePair(string? key, PackageInfo? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            switch (field)
            {
                case 1: key = reader.ReadString(); break;
                case 2: value = reader.ReadMessage(value, ReadPackageInfo); break;
                default: reader.SkipField(); break;
            }
        }

        return new KeyValuePair<string?, PackageInfo?>(key, value);
    }

    private static void WriteStringPair(KeyValuePair<string, string?> pair, ProtoWriter writer) => WriteKeyValuePair(pair.Key, pair.Value, writer);

    private static void WritePackagePair(KeyValuePair<string, PackageInfo?> pair, ProtoWriter writer) => WriteKeyValuePair(pair.Key, pair.Value, writer);

    private static KeyValuePair<string?, PackageInfo?> ReadPackagePair(KeyValuePair<string?, PackageInfo?> start, ProtoReader reader) =>
        ReadKeyValuePair(start.Key, start.Value, reader);

    /// <summary>One pair message per entry of a map of strings; none or an empty map writes nothing.</summary>
    private static void WriteStringMap(int field, Dictionary<string, string?>? map, ProtoWriter writer)
    {
        if (map == null)
        {
            return;
        }

        foreach (KeyValuePair<string, string?> pair in map)
        {
            writer.WriteMessage(field, pair, WriteStringPair);
        }
    }

    /// <summary>Reads one pair into a map: a key already present throws the map's duplicate-key error, a missing key its null-key error.</summary>
    private static void ReadStringMapEntry(Dictionary<string, string?> map, ProtoReader reader)
    {
        KeyValuePair<string?, string?> pair = reader.ReadMessage(
            default(KeyValuePair<string?, string?>),
            static (start, r) => ReadKeyValuePair(start.Key, start.Value, r));
        map.Add(pair.Key!, pair.Value);
    }

    /// <summary>A pair of strings read at the top level, starting from the pair given.</summary>
    private static object _55(object? value, ProtoReader reader)
    {
        var start = value is KeyValuePair<string, string?> pair ? pair : default;
        KeyValuePair<string?, string?> read = ReadKeyValuePair(start.Key, start.Value, reader);
        return new KeyValuePair<string, string?>(read.Key!, read.Value);
    }

    /// <summary>A package pair read at the top level, starting from the pair given.</summary>
    private static object _58(object? value, ProtoReader reader)
    {
        var start = value is KeyValuePair<string, PackageInfo?> pair ? pair : default;
        KeyValuePair<string?, PackageInfo?> read = ReadKeyValuePair(start.Key, start.Value, reader);
        return new KeyValuePair<string, PackageInfo?>(read.Key!, read.Value);
    }
}
