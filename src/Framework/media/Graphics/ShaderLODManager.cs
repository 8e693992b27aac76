using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>A named set of shaders that share one level of detail.</summary>
public sealed class ShaderGroup
{
    public string name = string.Empty;
    public int lod = 600;
    public ShaderAsset?[] shaders = [];

    /// <summary>Stores <paramref name="newLod"/> and applies it.</summary>
    public void Update(int newLod)
    {
        lod = newLod;
        Update();
    }

    /// <summary>Gives every listed shader the stored level of detail.</summary>
    public void Update()
    {
        foreach (ShaderAsset? shader in shaders)
        {
            if (shader != null)
            {
                shader.MaximumLOD = lod;
            }
        }
    }
}

/// <summary>Applies shader detail levels to named groups of shaders set up in the scene.</summary>
public sealed class ShaderLODManager : ComponentSingleton<ShaderLODManager>
{
    public int generalLOD = 600;
    public List<ShaderGroup> shaderGroups = new();

    /// <summary>Sets one level for every group.</summary>
    public void ChangeLOD(int lod)
    {
        generalLOD = lod;
        foreach (ShaderGroup group in shaderGroups)
        {
            group.Update(generalLOD);
        }
    }

    /// <summary>Re-applies each group's own level.</summary>
    public void ChangeLOD()
    {
        foreach (ShaderGroup group in shaderGroups)
        {
            group.Update();
        }
    }

    public void QualityChanged()
    {
    }

    protected internal override void Start() => ChangeLOD(generalLOD);
}
