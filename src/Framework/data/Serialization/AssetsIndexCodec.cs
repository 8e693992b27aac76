using Framework.AssetManagement;
using Framework.AssetManagement.Patch;

namespace Framework.Data.Serialization;

/// <summary>The asset index's stored form: the model serializer's Protocol Buffers form of the table.</summary>
public sealed class AssetsIndexCodec : IAssetsIndexCodec
{
    private readonly ProtobufSerializer _serializer = new();

    public byte[] Write(AssetsIndexTable table) => _serializer.Serialize(table);

    public AssetsIndexTable Read(byte[] bytes) => _serializer.Deserialize<AssetsIndexTable>(bytes) ?? new AssetsIndexTable();
}
