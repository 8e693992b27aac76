namespace QuilData;

/// <summary>The one registry of the game-data table managers of the process, one manager per class.</summary>
public class GameDataBroker
{
    private static GameDataBroker? _instance;

    private readonly Dictionary<Type, IGameDataManager> _managers = new();

    public static GameDataBroker Instance => _instance ??= new GameDataBroker();

    /// <summary>The managers in registration order.</summary>
    public IReadOnlyCollection<IGameDataManager> Managers => _managers.Values;

    /// <summary>The registered manager of class <typeparamref name="T"/>, or none.</summary>
    public T? GetManager<T>()
        where T : class, IGameDataManager =>
        _managers.TryGetValue(typeof(T), out var manager) ? (T)manager : null;

    /// <summary>Registers <paramref name="manager"/> under its class unless one of that class is registered already.</summary>
    public bool Register(IGameDataManager manager) => _managers.TryAdd(manager.GetType(), manager);

    internal static void ResetForTests() => _instance = null;
}
