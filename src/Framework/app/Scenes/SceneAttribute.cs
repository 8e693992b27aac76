namespace Framework.Scenes;

/// <summary>Marks a level-scene class and names it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class SceneAttribute : Attribute
{
    public string? Name { get; set; }
}
