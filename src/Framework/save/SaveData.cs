using System.Collections;
using System.Text.Json.Serialization;

namespace Framework.SaveManagement;

/// <summary>
/// The base of every record the game persists. Values live in a property store; the object knows the
/// storage whose list holds it and reports to that storage every change of its own properties and of the
/// saved objects nested in it. Saved objects nested in one another must form a tree.
/// </summary>
public abstract partial class SaveData
{
    private string? _storageName;
    private LocalStorage? _rootStorage;
    private readonly ObjectPropertiesStore? _propertiesStore;
    protected bool isInitialized;

    protected SaveData()
        : this(string.Empty, null)
    {
    }

    protected SaveData(string storage)
        : this(storage, null)
    {
    }

    /// <param name="createStore">Makes the object's store in place of the default one; it may make none.</param>
    protected SaveData(string storage, Func<SaveData, ObjectPropertiesStore?>? createStore)
    {
        _propertiesStore = createStore == null ? new ObjectPropertiesStore() : createStore(this);
        if (_propertiesStore != null)
        {
            _propertiesStore.Changed += OnPropertyChanged;
        }
        Storage = storage;
    }

    /// <summary>True when the object was read from a save file; copied down to nested saved objects.</summary>
    [JsonIgnore]
    public bool FromSave { get; set; }

    /// <summary>The name of the storage whose list holds the object; setting it moves the object there.</summary>
    [JsonIgnore]
    public string? Storage
    {
        get => _storageName;
        set
        {
            if (string.Equals(value, _storageName, StringComparison.Ordinal))
            {
                return;
            }
            RemoveFromStorage();
            if (string.IsNullOrEmpty(value))
            {
                return;
            }
            _storageName = value;
            LocalStorage? storage = SaveManager.Instance.GetStorage(value);
            if (storage == null)
            {
                Log.WarningCategory(LocalStorage.LogId, SaveMessages.UnknownStorage(value, GetType().Name));
            }
            RootStorage = storage;
            if (storage != null)
            {
                storage.PushData(this);
                storage.NotifyChanges(SaveOperationType.ItemAdded, this);
            }
        }
    }

    /// <summary>The storage that receives the changes; setting it sets it on every nested saved object too.</summary>
    [JsonIgnore]
    public LocalStorage? RootStorage
    {
        get => _rootStorage;
        set
        {
            _rootStorage = value;
            _propertiesStore?.ForEachSaveObject(child =>
            {
                if (child != null)
                {
                    child.FromSave = FromSave;
                    child.RootStorage = _rootStorage;
                }
            });
        }
    }

    [JsonIgnore]
    public IPropertiesStore? Store => _propertiesStore;

    /// <summary>The store's live map; writing into it changes values without any change event.</summary>
    [JsonIgnore]
    public Dictionary<string, object?>? PropertyDictionary => _propertiesStore?.PropertyDictionary;

    public bool HasProperty(string key) => _propertiesStore != null && _propertiesStore.HasProperty(key);

    public virtual object? GetProperty(string key) => GetPropertyImpl(key);

    public virtual void SetProperty(string key, object? value) => SetPropertyImpl(key, value);

    /// <summary>The stored value, or T's default (0, false, the zero date, none) when absent; another type raises a cast error.</summary>
    public T? GetProperty<T>(string key)
    {
        object? value = GetPropertyImpl(key);
        return value == null ? default : (T)value;
    }

    /// <summary>Stores the value and reports the change to the object's storage.</summary>
    public void SetProperty<T>(string key, T value) => SetPropertyImpl(key, value);

    /// <summary>Marks the object initialised and initialises the saved objects it holds, directly or in containers.</summary>
    public virtual void Initialize()
    {
        isInitialized = true;
        if (_propertiesStore == null)
        {
            return;
        }
        foreach (object? value in _propertiesStore.PropertyDictionary.Values)
        {
            switch (value)
            {
                case SaveData saved:
                    saved.Initialize();
                    break;
                case IDictionary dictionary:
                    foreach (object? element in dictionary.Values)
                    {
                        (element as SaveData)?.Initialize();
                    }
                    break;
                case IList list:
                    foreach (object? element in list)
                    {
                        (element as SaveData)?.Initialize();
                    }
                    break;
            }
        }
    }

    public virtual bool IsInitialized() => isInitialized;

    public void NotifyChange(bool immediate)
    {
    }

    protected virtual void SetPropertyImpl(string key, object? value) => _propertiesStore?.SetProperty<object?>(key, value);

    protected virtual object? GetPropertyImpl(string key) => _propertiesStore?.GetProperty(key);

    /// <summary>
    /// Moves an object just read from the storage's file into that storage: as setting <see cref="Storage"/>
    /// to its name, except that the object is in the list already and the storage is the one loading it.
    /// </summary>
    internal void JoinLoadedStorage(LocalStorage storage)
    {
        if (string.Equals(storage.Name, _storageName, StringComparison.Ordinal))
        {
            return;
        }
        RemoveFromStorage();
        _storageName = storage.Name;
        RootStorage = storage;
        storage.NotifyChanges(SaveOperationType.ItemAdded, this);
    }

    private void RemoveFromStorage()
    {
        if (string.IsNullOrEmpty(_storageName))
        {
            return;
        }
        LocalStorage? storage = _rootStorage;
        if (storage != null && storage.RemoveData(this))
        {
            storage.NotifyChanges(SaveOperationType.ItemDeleted, this);
        }
        RootStorage = null;
        _storageName = null;
    }

    private void OnPropertyChanged(SaveOperationType operation, object? data)
    {
        LocalStorage? root = _rootStorage;
        if (root == null)
        {
            return;
        }
        if (data is SaveData saved && !ReferenceEquals(saved, this))
        {
            if (operation == SaveOperationType.ItemDeleted)
            {
                saved.RootStorage = null;
            }
            else if (operation == SaveOperationType.ItemAdded)
            {
                saved.RootStorage = root;
            }
        }
        if (!ReferenceEquals(data, _propertiesStore))
        {
            root.NotifyChanges(operation, data);
        }
        root.NotifyChanges(SaveOperationType.ItemUpdated, this);
    }
}
