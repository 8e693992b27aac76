namespace Framework.Core;

/// <summary>
/// The process-wide record of the game's state, its loading state and a small bag of shared named values.
/// Only the creation of the instance is locked; the states, the bag and the events belong to the main
/// thread, though subscribing is safe from any thread.
/// </summary>
public class GameApplication
{
    private static readonly object Locker = new();
    private static GameApplication? _instance;

    private readonly Dictionary<string, object?> _properties = new();
    private GameState _gameState = GameState.Start;
    private LoadingState _loadingState = LoadingState.SearchingPatch;
    private EventHandler? _gameStateChanged;
    private EventHandler? _loadingStateChanged;

    public static GameApplication Instance => LockedInstance.Get(ref _instance, Locker, () => new GameApplication());

    /// <summary>Raised on every write of <see cref="GameState"/>, also when the value does not change.</summary>
    public event EventHandler GameStateChanged
    {
        add => AtomicDelegate.Add(ref _gameStateChanged, value);
        remove => AtomicDelegate.Remove(ref _gameStateChanged, value);
    }

    /// <summary>Raised on every write of <see cref="LoadingState"/>, also when the value does not change.</summary>
    public event EventHandler LoadingStateChanged
    {
        add => AtomicDelegate.Add(ref _loadingStateChanged, value);
        remove => AtomicDelegate.Remove(ref _loadingStateChanged, value);
    }

    public GameState GameState
    {
        get => _gameState;
        internal set
        {
            _gameState = value;
            _gameStateChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    public LoadingState LoadingState
    {
        get => _loadingState;
        internal set
        {
            _loadingState = value;
            _loadingStateChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>The value stored under <paramref name="key"/>; the default of T when absent or none. A value of another type is a cast error.</summary>
    public T? GetProperty<T>(string key) =>
        _properties.TryGetValue(key, out var value) && value != null ? (T)value : default;

    public void SetProperty<T>(string key, T value) => _properties[key] = value;

    internal static void ResetForTests()
    {
        lock (Locker)
        {
            _instance = null;
        }
    }
}
