using System.Reflection;

namespace QuilData;

/// <summary>
/// A table of rows of one class, indexed by identifier. The first load adopts the given list; later loads
/// merge into it, a row replacing the one with the same identifier. The data files come from the class's
/// <see cref="GameDataManagerAttribute"/> and from <see cref="AddDataFile"/>, whose list is shared by every
/// manager over the same row class.
/// </summary>
public abstract class GameDataManager<T> : IGameDataManager
    where T : GameData
{
    private static readonly List<string> _filesURI = new();

    private readonly GameDataManagerAttribute? _managerAttribute;
    private readonly Dictionary<string, T> _gameDataIndex = new(StringComparer.Ordinal);
    private List<T>? _gameData;

    protected GameDataManager()
    {
        _managerAttribute = GetType().GetCustomAttribute<GameDataManagerAttribute>(inherit: false)
            ?? throw new InvalidOperationException(GetType().FullName + " needs a " + nameof(GameDataManagerAttribute));
    }

    public string Name => _managerAttribute?.Name ?? "";

    public Type DataType => typeof(T);

    public Type SerializedDataType => typeof(List<T>);

    /// <summary>Adds a data file to the class-wide file list of this row class.</summary>
    public static void AddDataFile(string file) => _filesURI.Add(file);

    public IReadOnlyCollection<string> GetKeys() => _gameDataIndex.Keys;

    public bool CanHandle(object? data) => data is List<T>;

    public void UpdateData(object data)
    {
        if (data is not List<T> rows)
        {
            return;
        }
        if (_gameData == null)
        {
            _gameData = rows;
            foreach (var row in rows)
            {
                Index(row);
            }
        }
        else
        {
            foreach (var row in rows)
            {
                Merge(row);
            }
        }
        OnDataUpdated();
    }

    public virtual void OnDataUpdated()
    {
    }

    public void ResetData()
    {
        _gameData = null;
        _gameDataIndex.Clear();
    }

    object? IGameDataManager.GetData() => _gameData;

    /// <summary>The live row list, or none before the first load.</summary>
    public List<T>? GetData() => _gameData;

    /// <summary>The row of that identifier, or none.</summary>
    public T? GetData(string id) => _gameDataIndex.TryGetValue(id, out var row) ? row : null;

    /// <summary>The attribute's files followed by the class-wide list, without repeats.</summary>
    public virtual List<string> GetDataFilesURI()
    {
        var files = new List<string>();
        if (_managerAttribute?.File is { Length: > 0 } file)
        {
            files.Add(file);
        }
        files.AddRange(_managerAttribute?.Files ?? []);
        foreach (var added in _filesURI)
        {
            if (!files.Contains(added))
            {
                files.Add(added);
            }
        }
        return files;
    }

    private void Index(T row)
    {
        if (row.ID != null)
        {
            _gameDataIndex[row.ID] = row;
        }
    }

    private void Merge(T row)
    {
        if (row.ID != null && _gameDataIndex.TryGetValue(row.ID, out var existing))
        {
            _gameData![_gameData.IndexOf(existing)] = row;
        }
        else
        {
            _gameData!.Add(row);
        }
        Index(row);
    }

    internal static void ResetFilesForTests() => _filesURI.Clear();
}
