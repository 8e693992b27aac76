namespace Tessaro.Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>The operation of an asynchronous scene load: done when the scene is loaded.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    public Scene? Scene { get; private set; }

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        Finish();
    }
}

/// <summary>
/// Named scenes, each built by a registered factory. A single load destroys every object that was not
/// kept with <see cref="EngineObject.DontDestroyOnLoad"/>; an additive load keeps what is there.
/// </summary>
public static class EngineScenes
{
    private static readonly Dictionary<string, Action<Scene>> Factories = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene was built and its objects woke.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static Scene ActiveScene => EngineLoop.World.ActiveScene;

    public static int SceneCount => EngineLoop.World.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => EngineLoop.World.LoadedScenes[index];

    public static Scene? GetSceneByName(string name)
    {
        foreach (Scene scene in EngineLoop.World.LoadedScenes)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    public static bool IsRegistered(string name) => Factories.ContainsKey(name);

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Factories[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>Loads a scene now. An unknown name is logged and nothing changes.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(name, mode);

    /// <summary>Loads a scene at the start of the next frame; the operation is done once it is loaded.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation();
        EngineLoop.World.QueueSceneLoad(name, mode, operation);
        return operation;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.Handle < 0)
        {
            return false;
        }

        EngineLoop.World.ActiveScene = scene;
        return true;
    }

    public static bool UnloadScene(Scene scene) => EngineLoop.World.UnloadScene(scene);

    internal static Scene? LoadNow(string name, LoadSceneMode mode)
    {
        if (!Factories.TryGetValue(name, out Action<Scene>? factory))
        {
            EngineLog.Log(LogType.Error, "Scene '" + name + "' couldn't be loaded because it has not been registered.");
            return null;
        }

        Scene scene = EngineLoop.World.LoadScene(name, mode, factory);
        Action<Scene, LoadSceneMode>? handlers = SceneLoaded;
        if (handlers is not null)
        {
            foreach (Action<Scene, LoadSceneMode> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(scene, mode);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }

        return scene;
    }

    internal static void Reset()
    {
        Factories.Clear();
        SceneLoaded = null;
    }
}
