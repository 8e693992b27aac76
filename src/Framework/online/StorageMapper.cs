using System.Collections;

namespace Framework.Online;

/// <summary>
/// The entry point to blob storage by durability. Every durability gives the blob storage registered when
/// the mapper is first used; the table is then fixed for the process.
/// </summary>
public sealed class StorageMapper : IFileStorage
{
    private static Dictionary<StorageDurability, StorageMapper>? _storages;

    private readonly StorageDurability _durability;
    private IFileStorage? _storage;

    public StorageMapper(StorageDurability durability)
    {
        _durability = durability;
        _storage = GetBackend();
    }

    public StorageDurability Durability => _durability;

    public IFileStorage? BackendStorage => _storage;

    /// <summary>The storage that serves the durability (the backend itself, not the mapper).</summary>
    public static IFileStorage? GetStorage(StorageDurability durability) => Storages[durability]._storage;

    public IFileStorage? GetBackend() => ServiceComponent<BlobStorage>.Instance;

    public IEnumerator GetBlob(string name, OperationResult<Blob>? result) => _storage?.GetBlob(name, result) ?? Nothing();

    public IEnumerator GetBatch(IEnumerable<string> names, BatchOperationResult<Blob>? result) => _storage?.GetBatch(names, result) ?? Nothing();

    public IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob>? result) => _storage?.PutPlayerBlob(blob, result) ?? Nothing();

    public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob>? result) => Nothing();

    /// <summary>Replaces the backend of one durability; for tests.</summary>
    internal static void SetStorage(StorageDurability durability, IFileStorage? storage) => Storages[durability]._storage = storage;

    internal static void ResetForTests() => _storages = null;

    private static Dictionary<StorageDurability, StorageMapper> Storages => _storages ??= new Dictionary<StorageDurability, StorageMapper>
    {
        [StorageDurability.Best] = new StorageMapper(StorageDurability.Best),
        [StorageDurability.Medium] = new StorageMapper(StorageDurability.Medium),
        [StorageDurability.Volatile] = new StorageMapper(StorageDurability.Volatile),
    };

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
