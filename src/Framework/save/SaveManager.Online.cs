namespace Framework.SaveManagement;

public partial class SaveManager
{
    /// <summary>
    /// Sets up the online storage of an enabled provider that has none yet: its parameters, its timer, and
    /// its registration as listener of the changes it wants.
    /// </summary>
    public void AddOnlineStorage(OnlineStorageParameters parameters)
    {
        if (!parameters.Enable || _onlineStoragesMap.ContainsKey(parameters.OnlineProvider))
        {
            return;
        }
        OnlineStorage? storage = OnlineStorageFactory.CreateProvider(parameters.OnlineProvider);
        if (storage == null)
        {
            return;
        }
        storage.SetParameters(parameters.Parameters.ToDictionary());
        storage.Timer = CreateTimer(parameters.SaveFrequency, parameters.FrequencyValue);
        _onlineStoragesMap[parameters.OnlineProvider] = storage;
        _changesDispatcher.AddListener(storage, storage.ListeningOperations);
    }

    public void ListFiles(string userId, RequestFilesCallback? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.ListFiles(userId, callback);
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    public void GetUserSave(string userId, RequestFilesCallback? callback, string? bucket = null)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.GetUserSave(userId, callback, bucket);
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    public void GetUserFile(string userId, string file, RequestFilesCallback? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.GetUserFile(userId, file, callback, null);
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    public void GetUserFile(string userId, IList<string> files, RequestFilesCallback? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.GetUserFile(userId, files, callback, null);
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    public void HasOnlineSave(string userId, Action<bool>? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.HasOnlineSave(userId, callback);
        }
        else
        {
            callback?.Invoke(false);
        }
    }

    public void HasSupportSaveAsync(string userId, Action<bool>? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.HasSupportSaveAsync(userId, callback);
        }
        else
        {
            callback?.Invoke(false);
        }
    }

    public void GetSupportSaveAsync(string userId, RequestFilesCallback? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.GetSupportSaveAsync(userId, callback);
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    public void DeleteSupportSaveAsync(string userId, Action? callback)
    {
        if (OnlineSupport != null)
        {
            OnlineSupport.DeleteSupportSaveAsync(userId, callback);
        }
        else
        {
            callback?.Invoke();
        }
    }
}
