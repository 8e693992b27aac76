/*
 * Connects the manager to online saving in two independent ways. Start-up passes each configured
 * provider to AddOnlineStorage, which fills the map that Update and ForceOnlineSave walk;
 * ActivateStorages enables those storages afterwards. The support requests do not touch that map:
 * each goes through Forward to OnlineSupport, which start-up sets after adding the storages.
 */
namespace Framework.SaveManagement;

public partial class SaveManager
{
    /// <summary>
    /// Sets up the online storage of an enabled provider that has none yet: its parameters, its timer, and
    /// its registration as listener of the changes it wants.
    /// </summary>
    public void AddOnlineStorage(OnlineStorageParameters parameters)
    {
        // The first entry that yields a storage wins: a later one for the same provider is
        // ignored, even with another frequency.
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
        // A Frame value is truncated, so 2.9 gives a timer of 2 frames; a frequency other than
        // Frame or Seconds gives none.
        storage.Timer = CreateTimer(parameters.SaveFrequency, parameters.FrequencyValue);
        _onlineStoragesMap[parameters.OnlineProvider] = storage;
        // Listening starts last, so no dispatched change reaches a storage still without its
        // parameters and timer.
        _changesDispatcher.AddListener(storage, storage.ListeningOperations);
    }

    public void ListFiles(string userId, RequestFilesCallback? callback) =>
        Forward(provider => provider.ListFiles(userId, callback), () => callback?.Invoke(null));

    public void GetUserSave(string userId, RequestFilesCallback? callback, string? bucket = null) =>
        Forward(provider => provider.GetUserSave(userId, callback, bucket), () => callback?.Invoke(null));

    public void GetUserFile(string userId, string file, RequestFilesCallback? callback) =>
        Forward(provider => provider.GetUserFile(userId, file, callback, null), () => callback?.Invoke(null));

    public void GetUserFile(string userId, IList<string> files, RequestFilesCallback? callback) =>
        Forward(provider => provider.GetUserFile(userId, files, callback, null), () => callback?.Invoke(null));

    /// <summary>
    /// False can also mean that no provider is set, so it does not prove the user has no online
    /// save.
    /// </summary>
    public void HasOnlineSave(string userId, Action<bool>? callback) =>
        Forward(provider => provider.HasOnlineSave(userId, callback), () => callback?.Invoke(false));

    public void HasSupportSaveAsync(string userId, Action<bool>? callback) =>
        Forward(provider => provider.HasSupportSaveAsync(userId, callback), () => callback?.Invoke(false));

    public void GetSupportSaveAsync(string userId, RequestFilesCallback? callback) =>
        Forward(provider => provider.GetSupportSaveAsync(userId, callback), () => callback?.Invoke(null));

    /// <summary>
    /// The callback carries no result and also runs when no provider was there to delete anything.
    /// </summary>
    public void DeleteSupportSaveAsync(string userId, Action? callback) =>
        Forward(provider => provider.DeleteSupportSaveAsync(userId, callback), () => callback?.Invoke());

    /// <summary>Asks the support provider; without one the caller's callback is answered at once with nothing.</summary>
    private void Forward(Action<IOnlineSupportProvider> request, Action answerWithout)
    {
        if (OnlineSupport != null)
        {
            request(OnlineSupport);
        }
        else
        {
            answerWithout();
        }
    }
}
