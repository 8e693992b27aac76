using System.Reflection;
using Framework.Helpers;
using Framework.SaveManagement;
using Framework.Task;

namespace Framework.Core;

/// <summary>
/// Finds the game logics by type scan, takes each from its save storage when one holds it or creates it,
/// initialises them in discovery order and hands them out by class. Only the creation of the provider is
/// locked; everything else runs on the main thread.
/// </summary>
public class GameLogicProvider : IGameLogicSource
{
    public const string TaskName = "GameLogics";

    private static readonly object Locker = new();
    private static GameLogicProvider? _instance;

    // Insertion order is discovery order: entries are only added or replaced, never removed.
    private readonly Dictionary<Type, GameLogicInfo> _gameLogicMaps = new();

    public static GameLogicProvider Instance => LockedInstance.Get(ref _instance, Locker, Create);

    /// <summary>Drops the provider; the next <see cref="Instance"/> is a fresh, empty one.</summary>
    public static void Reset()
    {
        lock (Locker)
        {
            _instance = null;
            FrameworkState.GameLogics = null;
        }
    }

    private static GameLogicProvider Create()
    {
        var provider = new GameLogicProvider();
        FrameworkState.GameLogics = provider;
        return provider;
    }

    /// <summary>The task "GameLogics", bound to the provider that exists now.</summary>
    public static SimpleTask GetInitializeTask() => new(TaskName, Instance.Initialize);

    public void Initialize()
    {
        PlayerWiring.Install();
        HookWiring.Install();
        SearchGameLogic();
        InitializeGameLogics();
    }

    /// <summary>The instance registered for class T; none when T was not found. A registered instance of another class is a cast error.</summary>
    public T? GetLogic<T>()
        where T : class =>
        _gameLogicMaps.TryGetValue(typeof(T), out var info) && info.GameLogic != null ? (T)info.GameLogic : null;

    /// <summary>The registered classes and what is known of them, in discovery order.</summary>
    public IReadOnlyDictionary<Type, GameLogicInfo> GameLogics => _gameLogicMaps;

    /// <summary>
    /// Puts <paramref name="item"/> in place of the instance registered for its class (a downloaded save
    /// replacing local data), then initialises it. An item whose class was never found is ignored.
    /// </summary>
    public void SetLogic(IGameLogic? item)
    {
        if (item == null || !_gameLogicMaps.TryGetValue(item.GetType(), out var info))
        {
            return;
        }
        var replaced = info.GameLogic;
        info.GameLogic = item;
        // Logics that are not saved objects have no storage to carry over.
        if (item is SaveData saved)
        {
            saved.FromSave = true;
            saved.Storage = (replaced as SaveData)?.Storage;
        }
        item.Initialize();
        item.OnDataUpdated();
    }

    public void OnDataUpdated()
    {
        foreach (var info in _gameLogicMaps.Values)
        {
            info.GameLogic?.OnDataUpdated();
        }
    }

    private void SearchGameLogic()
    {
        foreach (var type in TypeDetector.Current.GetTypeByParent<IGameLogic>(true))
        {
            if (_gameLogicMaps.ContainsKey(type))
            {
                continue;
            }
            var info = GetLogicInfo(type);
            IGameLogic? logic = null;
            if (info.IsFromSave)
            {
                logic = GetLogicFromSave(info.SaveStorage!);
            }
            if (logic == null)
            {
                logic = (IGameLogic)Activator.CreateInstance(type, nonPublic: true)!;
                info.IsFromSave = false;
            }
            if (logic is SaveData saved)
            {
                saved.Storage = info.SaveStorage;
            }
            info.GameLogic = logic;
            _gameLogicMaps.Add(type, info);
        }
    }

    private static GameLogicInfo GetLogicInfo(Type type)
    {
        var attributes = type.GetCustomAttributes<StorageAttribute>(inherit: false).ToArray();
        return attributes.Length == 0
            ? new GameLogicInfo(false, null)
            : new GameLogicInfo(true, attributes[^1].Name);
    }

    private static IGameLogic? GetLogicFromSave(string storageName)
    {
        var storage = SaveManager.Instance.GetStorage(storageName)
            ?? throw new ArgumentException(string.Format(StartupMessages.StorageNotFound, storageName));
        var data = storage.GetData();
        if (data.Count == 0 || data[0] == null)
        {
            return null;
        }
        return (IGameLogic)data[0];
    }

    private void InitializeGameLogics()
    {
        foreach (var info in _gameLogicMaps.Values)
        {
            info.GameLogic?.Initialize();
        }
    }
}
