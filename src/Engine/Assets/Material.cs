namespace Tessaro.Engine;

/// <summary>A material as widgets and atlases hold it: a shader by name, a main texture and a render queue.</summary>
public sealed class Material : EngineObject
{
    public Material(string shaderName)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        Name = shaderName;
    }

    public string ShaderName { get; set; }

    public Texture2D? MainTexture { get; set; }

    public int RenderQueue { get; set; } = 3000;
}
