namespace QuilData;

/// <summary>A reference to a row of class <typeparamref name="T"/>; in data files, an object with the key "RefID".</summary>
public class GameDataReference<T> : GameDataReference
    where T : GameData
{
    public GameDataReference()
        : this(null, null)
    {
    }

    public GameDataReference(string? ID)
        : this(ID, null)
    {
    }

    public GameDataReference(T? data)
        : this(null, data)
    {
    }

    public GameDataReference(string? ID, T? data)
        : base(ID)
    {
        SetData(data);
    }

    /// <summary>
    /// The cached row, else the row found through the manager of <typeparamref name="T"/>, which is then
    /// cached; none when no manager is registered for the row class (nothing is cached then).
    /// </summary>
    public T? Resolve()
    {
        if (GetData() is T cached)
        {
            return cached;
        }

        IGameDataManager? manager = GameDataBroker.Instance.GetManagerByDataType(typeof(T));
        if (manager == null)
        {
            return null;
        }

        T? row = manager.ResolveGameDataReference(this) as T;
        SetData(row);
        return row;
    }

    public override string ToString() => string.IsNullOrEmpty(RefID) ? "Invalid Reference" : RefID + " ref";
}
