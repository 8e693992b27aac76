using System.Reflection;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.SaveManagement;

public partial class SaveManager
{
    /// <summary>
    /// The work of the task "Saves". The storages are loaded while disabled and with local saving off, so
    /// that reading the files records no change; they are enabled at the end, and changes reported from then
    /// on wait until the game switches local saving on.
    /// </summary>
    internal void InitializeSaves(SaveSystemParameters? parameters)
    {
        SavePath = SavePaths.Folder;
        Directory.CreateDirectory(SavePath);

        FileStorage<SaveConfiguration> configStorage =
            AddStorage<SaveConfiguration>(ConfigStorageName, ConfigFile, true);
        configStorage.Initialize();
        RequireCipher(configStorage);
        DiscoverStorages();
        _recovery.Initialize(parameters?.SaveRecovery);

        CanSaveLocally = false;
        CanSaveOnline = false;

        configStorage.LoadSync();
        bool freshInstall = configStorage.Data.Count == 0;
        if (freshInstall)
        {
            _config = new SaveConfiguration { id = Guid.NewGuid().ToString() };
            _config.Storage = ConfigStorageName;
        }
        else
        {
            _config = configStorage.Data[0];
        }

        foreach (LocalStorage storage in _storagesMap.Values)
        {
            storage.Initialize();
            RequireCipher(storage);
        }
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            storage.LoadSync();
        }
        // The second load replaces the configuration storage's list; keep the object that is in it, so that
        // later changes of the configuration are the ones saved.
        if (GetStorage<SaveConfiguration>(ConfigStorageName) is { Data.Count: > 0 } reloaded)
        {
            _config = reloaded.Data[0];
        }

        if (parameters != null)
        {
            foreach (OnlineStorageParameters online in parameters.OnlineStorages ?? [])
            {
                AddOnlineStorage(online);
            }
            OnlineSupport = parameters.SupportProvider;
        }

        ActivateStorages();
        if (freshInstall)
        {
            // A new id is written with the first save of everything dirty (pause or quit), never by start-up.
            GetStorage(ConfigStorageName)?.SetAsDirty();
        }
        SystemUpdater.AddSystem(this);
    }

    /// <summary>
    /// A protected storage without a cipher would fail every write while the game runs on as if saving
    /// worked, so the save start-up stops here instead, naming the setting that gives the cipher.
    /// </summary>
    private static void RequireCipher(LocalStorage storage)
    {
        if (storage.LacksCipher)
        {
            throw new InvalidOperationException(SaveMessages.NoPassPhraseComplements(storage.Filename));
        }
    }

    /// <summary>One protected file storage, with its timer, per storage declared on a concrete saved class.</summary>
    private void DiscoverStorages()
    {
        foreach (Type type in SaveServices.SavedClasses())
        {
            foreach (StorageAttribute attribute in type.GetCustomAttributes<StorageAttribute>(inherit: false))
            {
                LocalStorage storage = CreateStorage(attribute.Name, attribute.File, type, true);
                storage.Timer = CreateTimer(attribute.SaveFrequency, attribute.Frequency);
            }
        }
    }
}
