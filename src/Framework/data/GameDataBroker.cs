using Framework;
using Framework.AssetManagement;
using Framework.Core;
using Framework.Data;

namespace QuilData;

/// <summary>
/// The one registry of the game-data table managers of the process: which manager serves a manager class,
/// a row class, a data file or a name. A manager's position in the registration order is its handle in
/// every map and never changes. Managers register during the start-up task "QLDs", or earlier on their
/// own first use, and stay for the whole process.
/// </summary>
public sealed partial class GameDataBroker : ISystem
{
    private readonly List<IGameDataManager> _managers = new();
    private readonly Dictionary<Type, int> _dataManagerMap = new();
    private readonly Dictionary<Type, int> _managersByDataTypeMap = new();
    private readonly Dictionary<string, int> _managersByFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _managersByName = new(StringComparer.Ordinal);

    private GameDataBroker()
    {
    }

    public static GameDataBroker Instance { get; } = new();

    /// <summary>A new array of the managers in registration order.</summary>
    public IGameDataManager[] Managers => _managers.ToArray();

    /// <summary>The local root of the read-only app data, against which managers list their files.</summary>
    internal static string DataRoot => PathHelper.GetAssetPath(AssetOrigin.StreamingAssets);

    /// <summary>
    /// Registers the manager under its class, row class, name and data files. A second manager of a
    /// registered class is ignored. A manager any of whose keys another manager holds already is logged
    /// and not registered at all (nothing is added for it). True when the manager's class is registered.
    /// </summary>
    public bool RegisterManager(IGameDataManager manager)
    {
        Type type = manager.GetType();
        if (_dataManagerMap.ContainsKey(type))
        {
            return true;
        }

        string name = manager.Name ?? string.Empty;
        List<string>? files = manager.GetDataFilesURI(DataRoot);
        string? clash = _managersByDataTypeMap.ContainsKey(manager.DataType) ? manager.DataType.ToString()
            : _managersByName.ContainsKey(name) ? name
            : files?.Find(_managersByFile.ContainsKey);
        if (clash != null)
        {
            Log.ErrorCategory(DataMessages.LogId, DataMessages.DuplicateRegistration, type, clash);
            return false;
        }

        int position = _managers.Count;
        _managers.Add(manager);
        _dataManagerMap.Add(type, position);
        _managersByDataTypeMap.Add(manager.DataType, position);
        _managersByName.Add(name, position);
        foreach (string file in files ?? [])
        {
            // A manager listing one file twice feeds it twice; the map keeps the first.
            _managersByFile.TryAdd(file, position);
        }

        return true;
    }

    /// <summary>
    /// Maps one more data file (without extension) to the manager, registering the manager first when its
    /// class is not registered yet. A file already mapped stays with its manager.
    /// </summary>
    public void RegisterManagerForFile(IGameDataManager manager, string file)
    {
        if (RegisterManager(manager))
        {
            _managersByFile.TryAdd(file, _dataManagerMap[manager.GetType()]);
        }
    }

    internal bool IsRegistered(Type managerType) => _dataManagerMap.ContainsKey(managerType);

    public void UnregisterManagerForFile(string file) => _managersByFile.Remove(file);

    /// <summary>The registered manager whose class is exactly <typeparamref name="T"/>, or none.</summary>
    public T? GetManager<T>()
        where T : class, IGameDataManager =>
        _dataManagerMap.TryGetValue(typeof(T), out int position) ? (T)_managers[position] : null;

    /// <summary>The manager whose row class is exactly <paramref name="dataType"/>, or none.</summary>
    public IGameDataManager? GetManagerByDataType(Type dataType) =>
        _managersByDataTypeMap.TryGetValue(dataType, out int position) ? _managers[position] : null;

    public IGameDataManager? GetManagerByDataType<T>()
        where T : GameData => GetManagerByDataType(typeof(T));

    /// <summary>The manager owning the file; the file's extension is ignored.</summary>
    public IGameDataManager? GetManagerByFile(string file) =>
        _managersByFile.TryGetValue(DataPaths.RemoveExtension(file), out int position) ? _managers[position] : null;

    public IGameDataManager? GetManagerByName(string name) =>
        _managersByName.TryGetValue(name, out int position) ? _managers[position] : null;

    /// <summary>The list type a file is read into, or none when no manager owns the file.</summary>
    public Type? GetSerializedTypeByFile(string file) => GetManagerByFile(file)?.SerializedDataType;

    /// <summary>The row list of the row class's manager (none before its first load); no manager throws.</summary>
    public object? GetDatas(Type dataType) =>
        (GetManagerByDataType(dataType) ?? throw new InvalidOperationException(DataMessages.ManagerNotFound(dataType))).GetData();

    public List<T>? GetDatas<T>()
        where T : GameData => (List<T>?)GetDatas(typeof(T));

    public void ResetData()
    {
        foreach (IGameDataManager manager in _managers)
        {
            manager.ResetData();
        }
    }

    public void ResetData(Type dataType) => GetManagerByDataType(dataType)?.ResetData();

    public void ResetData<T>()
        where T : GameData => ResetData(typeof(T));

    /// <summary>
    /// Feeds tables delivered as named buffers: each buffer is processed, and the result goes to the
    /// manager owning the buffer's <see cref="ByteData.Id"/> (a buffer without one is dropped).
    /// </summary>
    public void UpdateData(object data, Func<ByteData, object?> process)
    {
        foreach (ByteData buffer in (IEnumerable<ByteData>)data)
        {
            object? processed = process(buffer);
            IGameDataManager? manager = buffer.Id == null ? null : GetManagerByFile(buffer.Id);
            if (manager != null)
            {
                manager.UpdateData(processed);
                Log.TraceCategory(DataMessages.LogId, DataMessages.SuccessfullyUpdated, manager.Name);
            }
        }
    }

    public void Update()
    {
    }

    public void OnPause(bool status)
    {
    }

    public void OnQuit()
    {
        _managersByDataTypeMap.Clear();
        _managers.Clear();
        _dataManagerMap.Clear();
        _managersByFile.Clear();
        _managersByName.Clear();
    }

    internal static void ResetForTests() => Instance.OnQuit();
}
