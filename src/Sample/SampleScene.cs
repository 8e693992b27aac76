using Tessaro.Engine;

namespace Sample;

/// <summary>The sample's first scene: the main object carrying the game's main component, and the main camera.</summary>
public static class SampleScene
{
    public const string Name = "Main";
    internal const string MainObjectName = "Main";
    internal const string MainCameraName = "Main Camera";

    /// <summary>Registers the scene and the sample's identity with the engine.</summary>
    public static void Register()
    {
        AppInfo.ProductName = "Tessaro Sample";
        AppInfo.Identifier = "com.tessaro.sample";
        EngineScenes.Register(Name, Build);
    }

    /// <summary>Loads the first scene: the main component wakes and runs the start-up sequence.</summary>
    public static void Load() => EngineScenes.LoadScene(Name);

    private static void Build(Scene scene)
    {
        new SceneObject(MainCameraName) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject(MainObjectName).AddComponent<Main>();
    }
}
