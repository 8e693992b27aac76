using System.Reflection;
using Framework.Core;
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
    private static SceneManager? _instance;

    private readonly Dictionary<string, Type> _scenesMap = new();
    private readonly Dictionary<string, LoadingSceneInfo> _loadingsMap = new();

    public static SceneManager Instance => LockedInstance.Get(ref _instance, Locker, () => new SceneManager());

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
        foreach (var (name, type) in FindNamedScenes<SceneAttribute>(typeof(LevelScene), LevelSceneNameMissing))
        {
            _scenesMap.Add(name, type);
        }
    }

    internal void SearchLoadingScenes()
    {
        foreach (var (name, type) in FindNamedScenes<LoadingSceneAttribute>(typeof(LoadingScene), LoadingSceneNameMissing))
        {
            _loadingsMap.Add(name, new LoadingSceneInfo(type));
        }
    }

    /// <summary>
    /// The classes derived from <paramref name="parent"/> that carry <typeparamref name="TAttribute"/>
    /// themselves, with the name of their first such attribute; an empty name is an error.
    /// </summary>
    private static IEnumerable<(string Name, Type Type)> FindNamedScenes<TAttribute>(Type parent, string nameMissing)
        where TAttribute : SceneAttribute
    {
        foreach (var type in AssemblyHelper.GetTypeByAttribute(typeof(TAttribute), parent))
        {
            if (type.GetCustomAttributes<TAttribute>(inherit: false).FirstOrDefault() is not { } attribute)
            {
                continue;
            }
            if (string.IsNullOrEmpty(attribute.Name))
            {
                throw new InvalidOperationException(nameMissing);
            }
            yield return (attribute.Name, type);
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
