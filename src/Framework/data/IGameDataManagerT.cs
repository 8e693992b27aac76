namespace QuilData;

/// <summary>A game-data table of rows <typeparamref name="T"/>.</summary>
public interface IGameDataManager<T> : IGameDataManager
    where T : GameData
{
    new List<T>? GetData();

    List<T> ResolveGameDataReference(IEnumerable<GameDataReference<T>> list);

    T? ResolveGameDataReference(GameDataReference<T> dataRef);
}
