using Framework.Core;

namespace Framework.SaveManagement;

/// <summary>Answers whether storages may save automatically this frame.</summary>
public delegate bool AllowStorageAutoSaveDelegate();

/// <summary>
/// The save system: the registry of storages, their automatic saves once per frame, the synchronous save of
/// everything dirty on pause and quit, the changes held while local saving is off, and the change
/// dispatcher. Start-up runs its task "Saves"; the game switches local saving on once it has started.
/// </summary>
public partial class SaveManager : ISystem
{
    public const string SaveFolder = SavePaths.FolderName;
    public const string ConfigStorageName = "SaveConfig";
    public const string ConfigFile = "SaveConfig.dat";
    public const int ErrorNotificationDelaySeconds = 300;

    private static readonly object Locker = new();
    private static SaveManager? _instance;

    /// <summary>When true, local saving counts as off whatever <see cref="CanSaveLocally"/> was set to.</summary>
    public static bool blockSaving;

    private readonly Dictionary<string, LocalStorage> _storagesMap = new(StringComparer.Ordinal);
    private readonly Dictionary<OnlineStorageProvider, OnlineStorage> _onlineStoragesMap = new();
    private readonly SaveChangesDispatcher _changesDispatcher = new();
    private readonly List<SaveChangesInfo> _pendingChanges = new();
    private SaveConfiguration? _config;
    private readonly SaveRecovery _recovery = new();
    private bool _canSaveLocally;
    private AllowStorageAutoSaveDelegate? _allowStorageAutoSaveFn;

    private SaveManager()
    {
        CanSaveOnline = false;
        CanSaveLocally = true;
    }

    /// <summary>The single save manager, made on first use.</summary>
    public static SaveManager Instance
    {
        get
        {
            if (_instance == null)
            {
                lock (Locker)
                {
                    _instance ??= new SaveManager();
                }
            }
            return _instance;
        }
    }

    /// <summary>The start-up task "Saves" that sets up, loads and enables every storage.</summary>
    public static SaveManagerInitializer GetInitializeTask(SaveSystemParameters? parameters = null) => new(parameters);

    /// <summary>
    /// Whether reported changes are recorded and saved. Switching it on replays, once, the changes reported
    /// while it was off; switching it off keeps them pending.
    /// </summary>
    public bool CanSaveLocally
    {
        get => _canSaveLocally && !blockSaving;
        set
        {
            bool wasOn = CanSaveLocally;
            _canSaveLocally = value;
            if (!wasOn && CanSaveLocally)
            {
                NotifyPendingChanges();
            }
        }
    }

    public bool CanSaveOnline { get; set; }

    /// <summary>The full path of the save folder, set by the start-up task.</summary>
    public string? SavePath { get; private set; }

    /// <summary>The persistent data folder combined with the save folder name.</summary>
    public static string SaveDirectory => SavePaths.Folder;

    public IReadOnlyDictionary<string, LocalStorage> StoragesMap => _storagesMap;

    /// <summary>
    /// The storages whose last load found saves and could read none of them: they started empty and their
    /// files were kept aside (<see cref="LocalStorage.UnreadableFiles"/>).
    /// </summary>
    public IEnumerable<LocalStorage> UnreadableStorages => _storagesMap.Values.Where(storage => storage.LoadFoundOnlyUnreadableSaves);

    public SaveRecovery Recovery => _recovery;

    public IOnlineSupportProvider? OnlineSupport { get; set; }

    /// <summary>The save id of this installation, or none before the configuration is known.</summary>
    public string? Id => _config?.id;

    internal SaveConfiguration? Config => _config;

    public void SetAllowStorageAutoSaveDelegate(AllowStorageAutoSaveDelegate? fn) => _allowStorageAutoSaveFn = fn;

    public bool AllowStorageAutoSave() => _allowStorageAutoSaveFn == null || _allowStorageAutoSaveFn();

    public void RegisterPendingChange(SaveChangesInfo info) => _pendingChanges.Add(info);

    /// <summary>Hands every pending change back to its storage, in report order, and forgets them.</summary>
    public void NotifyPendingChanges()
    {
        foreach (SaveChangesInfo info in _pendingChanges)
        {
            info.Storage?.NotifyChanges(info);
        }
        _pendingChanges.Clear();
    }

    public void ClearPendingChanges() => _pendingChanges.Clear();

    internal int PendingChangesCount => _pendingChanges.Count;

    public void NotifyChanges(Framework.Collections.IQueue<SaveChangesInfo> changes) => _changesDispatcher.DispatchChanges(changes);

    public void NotifyChangeToStorages(SaveConfigurationField field)
    {
        foreach (LocalStorage storage in _storagesMap.Values)
        {
            storage.SaveConfigChange(field);
        }
    }

    internal static void ResetForTests()
    {
        lock (Locker)
        {
            _instance = null;
        }
        blockSaving = false;
        OnUnauthorizedException = null;
        OnOutOfMemoryException = null;
        lastUnauthorizedAccessDate = default;
        lastOutOfMemory = default;
    }
}
