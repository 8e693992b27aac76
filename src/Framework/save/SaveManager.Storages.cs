namespace Framework.SaveManagement;

public partial class SaveManager
{
    /// <summary>The storage of that name, or none for an empty name or one that is not registered.</summary>
    public LocalStorage? GetStorage(string? name) =>
        !string.IsNullOrEmpty(name) && _storagesMap.TryGetValue(name, out LocalStorage? storage) ? storage : null;

    /// <summary>The named storage when it holds objects of exactly T, else none.</summary>
    public FileStorage<T>? GetStorage<T>(string? name)
        where T : SaveData => GetStorage(name) as FileStorage<T>;

    /// <summary>The first storage, in registry order, whose list holds exactly that class (a subclass does not match).</summary>
    public LocalStorage? GetStorage(Type? type)
    {
        if (type == null)
        {
            return null;
        }
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            if (storage.DataType == type)
            {
                return storage;
            }
        }
        return null;
    }

    public LocalStorage? GetStorageByFilename(string? filename)
    {
        if (string.IsNullOrEmpty(filename))
        {
            return null;
        }
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            if (string.Equals(storage.Filename, filename, StringComparison.Ordinal))
            {
                return storage;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes and registers a file storage of T. A name that is taken gives a storage that is returned but not
    /// registered, so the manager never updates or saves it. <paramref name="saveOnline"/> is not used.
    /// </summary>
    public FileStorage<T> AddStorage<T>(string name, string file, bool protect, bool saveOnline = false,
        SaveFrequency? frequencyType = null, float frequency = 0f)
        where T : SaveData
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }
        if (string.IsNullOrEmpty(file))
        {
            throw new ArgumentNullException(nameof(file));
        }
        var storage = (FileStorage<T>)CreateStorage(name, file, typeof(T), protect);
        if (frequencyType.HasValue)
        {
            storage.Timer = CreateTimer(frequencyType.Value, frequency);
        }
        return storage;
    }

    /// <summary>Makes a file storage for objects of <paramref name="dataType"/> and registers it.</summary>
    public LocalStorage CreateStorage(string name, string file, Type dataType, bool protect)
    {
        Type storageType = typeof(FileStorage<>).MakeGenericType(dataType);
        var storage = (LocalStorage)Activator.CreateInstance(storageType, name, file, protect)!;
        AddStorage(storage);
        return storage;
    }

    /// <summary>Gives the storage this manager as parent and registers it unless its name is taken.</summary>
    public void AddStorage(LocalStorage storage)
    {
        storage.Parent = this;
        _storagesMap.TryAdd(storage.Name, storage);
    }

    public bool RemoveStorage(string name) => _storagesMap.Remove(name);

    /// <summary>A frame timer of the value truncated towards zero, or a clock timer of the value in seconds.</summary>
    public static IStorageTimer? CreateTimer(SaveFrequency frequency, float value) => frequency switch
    {
        SaveFrequency.Frame => new FrameTimer((int)value),
        SaveFrequency.Seconds => new ClockTimer(value),
        _ => null,
    };

    /// <summary>Enables every local storage, then every online storage.</summary>
    public void ActivateStorages()
    {
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            storage.Enable();
        }
        foreach (OnlineStorage storage in _onlineStoragesMap.Values)
        {
            storage.Enable();
        }
    }

    /// <summary>Each registered storage with the number of saves it started since it was made.</summary>
    public List<LocalStorageStatistics> GetLocalStorageStatistics()
    {
        var statistics = new List<LocalStorageStatistics>(_storagesMap.Count);
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            statistics.Add(new LocalStorageStatistics(storage.Name, storage.SaveCount()));
        }
        return statistics;
    }

    /// <summary>The latest write time (local) of the files in the save folder; the minimum date when there are none.</summary>
    public DateTime GetLastLocalSaveDate()
    {
        DateTime latest = DateTime.MinValue;
        if (string.IsNullOrEmpty(SavePath) || !Directory.Exists(SavePath))
        {
            return latest;
        }
        foreach (string file in Directory.GetFiles(SavePath))
        {
            DateTime time = File.GetLastWriteTime(file);
            if (time > latest)
            {
                latest = time;
            }
        }
        return latest;
    }

    /// <summary>For each name (".dat" added when missing), the saved content of the storage of that file; unknown names are left out.</summary>
    public Dictionary<string, string?> GetSaveFilesContent(IEnumerable<string> filenames)
    {
        var contents = new Dictionary<string, string?>();
        foreach (string name in filenames)
        {
            string file = name.EndsWith(".dat", StringComparison.Ordinal) ? name : name + ".dat";
            LocalStorage? storage = GetStorageByFilename(file);
            if (storage == null)
            {
                Log.WarningCategory(LocalStorage.LogId, "No storage saves the file " + file);
                continue;
            }
            contents[name] = storage.GetSave();
        }
        return contents;
    }
}
