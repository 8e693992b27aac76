using Framework.Data;

namespace QuilData;

public sealed partial class GameDataBroker
{
    /// <summary>The reference's row through the manager of <typeparamref name="T"/>; no manager throws.</summary>
    public T? ResolveGameDataReference<T>(GameDataReference<T> dataRef)
        where T : GameData
    {
        IGameDataManager manager = RequireManager<T>();
        return manager is GameDataManager<T> typed
            ? typed.ResolveGameDataReference(dataRef)
            : (T?)manager.ResolveGameDataReference(dataRef);
    }

    /// <summary>The rows of the references that find one, in order; no manager throws.</summary>
    public List<T> ResolveGameDataReference<T>(List<GameDataReference<T>> list)
        where T : GameData
    {
        IGameDataManager manager = RequireManager<T>();
        if (manager is GameDataManager<T> typed)
        {
            return typed.ResolveGameDataReference(list);
        }

        List<object> rows = manager.ResolveGameDataReference(list);
        var result = new List<T>(rows.Count);
        foreach (object row in rows)
        {
            result.Add((T)row);
        }

        return result;
    }

    private IGameDataManager RequireManager<T>() =>
        GetManagerByDataType(typeof(T)) ?? throw new InvalidOperationException(DataMessages.ManagerNotFound(typeof(T)));
}
