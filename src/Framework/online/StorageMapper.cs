namespace Framework.Online;

/// <summary>
/// Which file storage serves each durability. The online services map their storages when they start;
/// until then every durability has none.
/// </summary>
public static class StorageMapper
{
    private static readonly Dictionary<StorageDurability, IFileStorage> Storages = new();

    /// <summary>The storage mapped to <paramref name="durability"/>, or none.</summary>
    public static IFileStorage? GetStorage(StorageDurability durability) =>
        Storages.TryGetValue(durability, out var storage) ? storage : null;

    public static void SetStorage(StorageDurability durability, IFileStorage? storage)
    {
        if (storage == null)
        {
            Storages.Remove(durability);
        }
        else
        {
            Storages[durability] = storage;
        }
    }

    internal static void ResetForTests() => Storages.Clear();
}
