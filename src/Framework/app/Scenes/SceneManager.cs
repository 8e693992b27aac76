using System.Reflection;
using Framework.Helpers;

namespace Framework.Scenes;

/// <summary>
/// Finds the scene classes by attribute and is where switching between scenes by name belongs. Switching
/// is not wired in this framework: the switch operations do nothing and the searches are not run.
/// </summary>
public class SceneManager
{
    private const string LevelSceneNameMissing = "Level Scene must have a name";
    private const string LoadingSceneNameMissing = "Loading scene must have a name";

    private static readonly object Locker = new();
    private static volatile SceneManager? _instance;

    private readonly Dictionary<string, Type> _scenesMap = new();
    private readonly Dictionary<string, LoadingSceneInfo> _loadingsMap = new();

    public static SceneManager Instance
    {
        get
        {
            if (_instance == null)
            {
                lock (Locker)
                {
                    _instance ??= new SceneManager();
                }
            }
            return _instance;
        }
    }

    /// <summary>Start-up's hook; there is nothing to set up.</summary>
    public static void Initialize()
    {
    }

    public void SwitchScene(string name)
    {
    }

    public void SwitchScene(string name, object? data)
    {
    }

    public void SwitchScene(string name, object? data, Action? onSceneReady)
    {
    }

    public void SwitchScene(string name, object? data, string? loadingScene, object? loadingData, Action? onSceneReady)
    {
    }

    internal void SearchScenes()
    {
        foreach (var type in AssemblyHelper.GetTypeByAttribute(typeof(SceneAttribute), typeof(LevelScene)))
        {
            if (type.GetCustomAttributes<SceneAttribute>(inherit: false).FirstOrDefault() is not { } attribute)
            {
                continue;
            }
            if (string.IsNullOrEmpty(attribute.Name))
            {
                throw new InvalidOperationException(LevelSceneNameMissing);
            }
            _scenesMap.Add(attribute.Name, type);
        }
    }

    internal void SearchLoadingScenes()
    {
        foreach (var type in AssemblyHelper.GetTypeByAttribute(typeof(LoadingSceneAttribute), typeof(LoadingScene)))
        {
            if (type.GetCustomAttributes<LoadingSceneAttribute>(inherit: false).FirstOrDefault() is not { } attribute)
            {
                continue;
            }
            if (string.IsNullOrEmpty(attribute.Name))
            {
                throw new InvalidOperationException(LoadingSceneNameMissing);
            }
            _loadingsMap.Add(attribute.Name, new LoadingSceneInfo(type));
        }
    }

    internal static void ResetForTests()
    {
        lock (Locker)
        {
            _instance = null;
        }
    }
}
