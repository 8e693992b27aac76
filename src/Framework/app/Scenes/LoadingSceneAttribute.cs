namespace Framework.Scenes;

/// <summary>Marks a loading-scene class, names it and names its assets file.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class LoadingSceneAttribute : SceneAttribute
{
    public string? AssetsFile { get; set; }
}
