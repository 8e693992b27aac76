namespace Framework.SaveManagement;

public abstract partial class SaveData
{
    /// <summary>The read-only list of the named storage of T (loaded again first when <paramref name="forceLoad"/>), or none.</summary>
    public static IReadOnlyList<T>? LoadLocally<T>(bool forceLoad, string storageName)
        where T : SaveData
    {
        FileStorage<T>? storage = SaveManager.Instance.GetStorage<T>(storageName);
        if (storage == null)
        {
            return null;
        }
        if (forceLoad)
        {
            storage.LoadSync();
        }
        return storage.Data;
    }

    /// <summary>The first object of the named storage of T, or none.</summary>
    public static T? LoadSingleInstanceLocally<T>(bool forceLoad, string storageName)
        where T : SaveData
    {
        IReadOnlyList<T>? data = LoadLocally<T>(forceLoad, storageName);
        return data is { Count: > 0 } ? data[0] : null;
    }

    /// <summary>The first object of the named storage, in list order, whose id is <paramref name="objectId"/>.</summary>
    public static T? LoadObjectWithId<T>(string objectId, string storageName)
        where T : SaveObject
    {
        LocalStorage? storage = SaveManager.Instance.GetStorage(storageName);
        if (storage == null)
        {
            return null;
        }
        foreach (SaveData item in storage.GetData())
        {
            if (item is T saved && string.Equals(saved.ObjectId, objectId, StringComparison.Ordinal))
            {
                return saved;
            }
        }
        return null;
    }

    /// <summary>Makes this object the only one of the named storage of T and saves it; its own storage name stays.</summary>
    public void SaveLocally<T>(bool saveAsync, string storageName)
        where T : SaveData
    {
        FileStorage<T>? storage = SaveManager.Instance.GetStorage<T>(storageName);
        if (storage == null)
        {
            return;
        }
        storage.Clear();
        storage.Push((T)this);
        storage.Save(saveAsync);
    }
}
