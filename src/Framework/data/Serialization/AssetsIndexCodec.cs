using Framework.AssetManagement;
using Framework.AssetManagement.Patch;

namespace Framework.Data.Serialization;

/// <summary>The asset index's stored form: the model serializer's Protocol Buffers form of the table.</summary>
public sealed class AssetsIndexCodec : IAssetsIndexCodec
{
    private readonly ProtobufSerializer _serializer = new();

    public byte[] Write(AssetsIndexTable table) => _serializer.Serialize(table);

    /// <summary>
    /// The table stored in <paramref name="bytes"/>. Any input that is not a valid index fails with
    /// <see cref="ProtoException"/>: a pair without a key or a repeated key (which the maps refuse with
    /// their own errors) is a damaged file like any other.
    /// </summary>
    public AssetsIndexTable Read(byte[] bytes)
    {
        try
        {
            return _serializer.Deserialize<AssetsIndexTable>(bytes) ?? new AssetsIndexTable();
        }
        catch (ArgumentException e)
        {
            throw new ProtoException(SerializationMessages.InvalidIndexEntry(e.Message), e);
        }
    }
}
