namespace QuilData;

/// <summary>A game-data table, seen without its row class.</summary>
public interface IGameDataManager
{
    string Name { get; }

    /// <summary>The row class.</summary>
    Type DataType { get; }

    /// <summary>What a data file is read into: a list of the row class.</summary>
    Type SerializedDataType { get; }

    /// <summary>Whether <paramref name="data"/> is a list of this table's rows.</summary>
    bool CanHandle(object? data);

    /// <summary>Loads a list of rows, or merges it into the table by identifier.</summary>
    void UpdateData(object data);

    void OnDataUpdated();

    void ResetData();

    /// <summary>The row list, or none before the first load.</summary>
    object? GetData();

    /// <summary>The data files that feed the table.</summary>
    List<string> GetDataFilesURI();
}
