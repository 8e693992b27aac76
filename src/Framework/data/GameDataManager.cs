using System.Reflection;
using Framework.Core;
using Framework.Data;

namespace QuilData;

/// <summary>
/// A table of rows of one class, indexed by <see cref="GameData.ID"/>. The first accepted update adopts
/// the given list itself as the table; later updates merge into it in place, a row replacing the row of
/// the same identifier where it stands and new identifiers appended in order. The data files come from
/// the class-wide list filled by <see cref="AddDataFile"/> (shared by every manager over the same row
/// class) or, while that list is empty, from the class's own <see cref="GameDataManagerAttribute"/>.
/// </summary>
public partial class GameDataManager<T> : IGameDataManager<T>
    where T : GameData
{
    private static readonly List<string> _filesURI = new();

    // Each closed manager type joins the framework-wide reset on its first use.
    static GameDataManager() => FrameworkState.Track(ResetFilesForTests);

    private readonly Dictionary<string, T> _gameDataIndex = new(StringComparer.Ordinal);
    private readonly GameDataManagerAttribute? _managerAttribute;
    private readonly string _name = string.Empty;
    private List<T>? _gameData;

    /// <summary>Reads the concrete class's own attribute; a class without one cannot be built.</summary>
    protected GameDataManager()
    {
        _managerAttribute = GetType().GetCustomAttribute<GameDataManagerAttribute>(inherit: false)
            ?? throw new InvalidOperationException(DataMessages.AttributeMissing(GetType()));
    }

    /// <summary>A manager with a name of its own; <paramref name="fileURI"/> joins the class-wide file list.</summary>
    public GameDataManager(string name, string fileURI)
    {
        _name = name;
        _filesURI.Add(fileURI);
    }

    public string Name => _name.Length > 0 ? _name : _managerAttribute?.Name ?? string.Empty;

    public Type DataType => typeof(T);

    public Type SerializedDataType => typeof(List<T>);

    /// <summary>The number of rows; 0 while there is no table.</summary>
    public int Count => _gameData?.Count ?? 0;

    /// <summary>The row of that identifier; none for a null key, an unknown one or before the first load.</summary>
    public T? this[string key] => Get(key);

    /// <summary>The row at that position; none while there is no table, out of range otherwise throws.</summary>
    public T? this[int index] => Get(index);

    /// <summary>Adds a data file (extension allowed) to the class-wide list of this row class; the configuration's bindings call it.</summary>
    public static void AddDataFile(string streamingAssetFilePath) => _filesURI.Add(streamingAssetFilePath);

    public T? Get(string? key) => key != null && _gameDataIndex.TryGetValue(key, out T? row) ? row : null;

    public T? Get(int index) => _gameData?[index];

    public List<T>? GetData() => _gameData;

    object? IGameDataManager.GetData() => _gameData;

    public IReadOnlyCollection<string> GetKeys() => _gameDataIndex.Keys;

    public bool CanHandle(object? data) => data is List<T>;

    public void UpdateData(object? data)
    {
        if (data is not List<T> rows)
        {
            return;
        }

        // A null element is no row: it is dropped rather than kept in the table.
        rows.RemoveAll(row => row == null);
        if (_gameData == null)
        {
            _gameData = rows;
            _gameDataIndex.Clear();
            foreach (T row in rows)
            {
                if (row.ID != null)
                {
                    _gameDataIndex[row.ID] = row;
                }
            }
        }
        else
        {
            foreach (T row in rows)
            {
                Merge(row);
            }
        }

        OnDataUpdated();
    }

    public virtual void OnDataUpdated()
    {
    }

    /// <summary>Drops the table (the list object itself is left as it is) and empties the index.</summary>
    public void ResetData()
    {
        _gameData = null;
        _gameDataIndex.Clear();
    }

    /// <summary>
    /// The class-wide file list without extensions, in the order added; while it is empty, the files the
    /// attribute names. Computed anew on every call.
    /// </summary>
    public virtual List<string>? GetDataFilesURI(string assetsRoot)
    {
        if (_filesURI.Count == 0)
        {
            return _managerAttribute?.ResolveDataPath(false, assetsRoot) ?? [];
        }

        var files = new List<string>(_filesURI.Count);
        foreach (string file in _filesURI)
        {
            files.Add(DataPaths.RemoveExtension(file));
        }

        return files;
    }

    private void Merge(T row)
    {
        if (row.ID == null)
        {
            return;
        }

        int position = _gameDataIndex.TryGetValue(row.ID, out T? old) ? PositionOf(old) : -1;
        if (position >= 0)
        {
            _gameData![position] = row;
        }
        else
        {
            _gameData!.Add(row);
        }

        _gameDataIndex[row.ID] = row;
    }

    // By identity: a row class may define its own equality.
    private int PositionOf(T row)
    {
        for (int i = 0; i < _gameData!.Count; i++)
        {
            if (ReferenceEquals(_gameData[i], row))
            {
                return i;
            }
        }

        return -1;
    }

    internal static void ResetFilesForTests() => _filesURI.Clear();
}
