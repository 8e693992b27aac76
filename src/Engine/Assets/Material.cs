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

    /// <summary>The shader's tags (such as "RenderType"), read by <see cref="GetTag"/>.</summary>
    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

    /// <summary>A copy of <paramref name="source"/>: same shader, texture, queue and tags.</summary>
    public Material(Material source)
        : this((source ?? throw new ArgumentNullException(nameof(source))).ShaderName)
    {
        Name = source.Name;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        foreach (var (key, value) in source.Tags)
        {
            Tags[key] = value;
        }
    }

    /// <summary>The tag's value; <paramref name="defaultValue"/> when the shader has none (there are no fallbacks here).</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "") =>
        Tags.TryGetValue(tag, out string? value) ? value : defaultValue;
}
