namespace Tessaro.Engine;

/// <summary>A shader by name, with the most detailed level of its sub-shaders it may use.</summary>
public sealed class ShaderAsset : EngineObject
{
    public ShaderAsset(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The highest level of detail used; sub-shaders above it are skipped by the renderer.</summary>
    public int MaximumLOD { get; set; } = int.MaxValue;
}
