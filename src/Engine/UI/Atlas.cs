namespace Tessaro.Engine;

/// <summary>A texture holding many sprites, each found by name.</summary>
public sealed class Atlas : Component
{
    // Not read-only: a copied atlas gets a list of its own.
    private List<SpriteData> _sprites = new();

    public Texture2D? Texture
    {
        get => SpriteMaterial?.MainTexture;
        set
        {
            SpriteMaterial ??= new Material("Unlit/Transparent Colored");
            SpriteMaterial.MainTexture = value;
        }
    }

    /// <summary>The material the atlas's sprites draw with; its main texture is the atlas texture.</summary>
    public Material? SpriteMaterial { get; set; }

    public List<SpriteData> SpriteList => _sprites;

    public SpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (SpriteData sprite in _sprites)
        {
            if (sprite.Name == name)
            {
                return sprite;
            }
        }

        return null;
    }

    public void GetListOfSprites(List<string> names)
    {
        names.Clear();
        foreach (SpriteData sprite in _sprites)
        {
            names.Add(sprite.Name);
        }
    }
}
