using Framework.Core;

namespace Framework.SaveManagement;

public partial class SaveManager
{
    /// <summary>One frame: each enabled storage ticks its timer and saves when it fires, unless auto-save is refused.</summary>
    public void Update()
    {
        if (!AllowStorageAutoSave())
        {
            return;
        }
        if (CanSaveLocally)
        {
            foreach (LocalStorage storage in _storagesMap.Values)
            {
                storage.Update();
            }
        }
        if (CanSaveOnline)
        {
            foreach (OnlineStorage storage in _onlineStoragesMap.Values)
            {
                storage.Update();
            }
        }
    }

    public void OnPause(bool status)
    {
        if (status)
        {
            SaveAll();
        }
    }

    public void OnQuit() => SaveAll();

    /// <summary>
    /// Saves synchronously, while local saving is on, every storage that is dirty or whose last write failed.
    /// The auto-save delegate and the start-up check are not consulted; a storage that fails does not keep
    /// the others from saving.
    /// </summary>
    public void SaveAll() => SaveEach(stop: false);

    /// <summary>As <see cref="SaveAll"/>, and every storage is disabled after its turn.</summary>
    public void SaveAllAndStop() => SaveEach(stop: true);

    private void SaveEach(bool stop)
    {
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            if (CanSaveLocally && (storage.IsDirty || storage.LastWriteFailed))
            {
                try
                {
                    storage.Save(false);
                }
                catch (Exception ex)
                {
                    Log.ExceptionCategory(LocalStorage.LogId, ex, "Saving " + storage + " failed");
                }
            }
            if (stop)
            {
                storage.Disable();
            }
        }
    }

    public void ForceOnlineSave(bool asyncSave)
    {
        foreach (OnlineStorage storage in _onlineStoragesMap.Values)
        {
            storage.Save(asyncSave);
        }
    }

    /// <summary>Deletes every storage's file together with its backups, so nothing comes back at the next start.</summary>
    public void DeleteAll()
    {
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            storage.Delete();
            storage.DeleteBackups();
        }
    }

    /// <summary>Deletes every save and stops the manager's per-frame updates; the application keeps running.</summary>
    public void DeleteAndQuit()
    {
        DeleteAll();
        if (SystemUpdater.Updater != null)
        {
            SystemUpdater.RemoveSystem(this);
        }
        Log.TraceCategory(LocalStorage.LogId, "Every save was deleted; saving stopped");
    }
}
