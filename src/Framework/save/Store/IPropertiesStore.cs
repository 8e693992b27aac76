namespace Framework.SaveManagement;

/// <summary>Raised by a property store for every change; <paramref name="data"/> is the value concerned or the store itself.</summary>
public delegate void PropertyStoreChangedEventHandler(SaveOperationType operation, object? data);

/// <summary>The property bag of a saved object.</summary>
public interface IPropertiesStore
{
    event PropertyStoreChangedEventHandler? Changed;

    void SetProperty<T>(string key, T value);

    T? GetProperty<T>(string key);

    /// <summary>Calls the action for every saved object held by the store's values, nested in containers or not.</summary>
    void ForEachSaveObject(Action<SaveData?> action);
}
