namespace Tessaro.Engine;

/// <summary>Text drawn as a mesh in the 3D scene (as opposed to a UI label).</summary>
public class TextMesh : Component
{
    public string Text { get; set; } = string.Empty;
}
