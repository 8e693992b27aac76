namespace QuilData;

/// <summary>A game-data table, seen without its row class.</summary>
public interface IGameDataManager
{
    /// <summary>The identifiers of the indexed rows, as a live view of the index.</summary>
    IReadOnlyCollection<string> GetKeys();

    /// <summary>Whether <paramref name="data"/> is a list of this table's row class.</summary>
    bool CanHandle(object? data);

    /// <summary>Loads a list of rows, or merges it into the table by identifier; anything else is ignored.</summary>
    void UpdateData(object? data);

    /// <summary>Runs after every accepted update.</summary>
    void OnDataUpdated();

    void ResetData();

    /// <summary>The live row list, or none before the first load.</summary>
    object? GetData();

    List<object> ResolveGameDataReference(IEnumerable<GameDataReference> list);

    object? ResolveGameDataReference(GameDataReference dataRef);

    string Name { get; }

    /// <summary>The data files that feed the table, without extension, relative to <paramref name="assetsRoot"/>.</summary>
    List<string>? GetDataFilesURI(string assetsRoot);

    /// <summary>The row class.</summary>
    Type DataType { get; }

    /// <summary>What a data file is read into: a list of the row class.</summary>
    Type SerializedDataType { get; }
}
