namespace Tessaro.Engine;

/// <summary>
/// An image a camera can draw into. After each render its pixels are also in <see cref="Texture"/>, a
/// texture widgets can show. Temporary render textures come from a small pool by size and depth.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    /// <summary>How many free temporary textures the pool keeps; more are released.</summary>
    public const int PoolCapacity = 8;

    private static readonly List<RenderTexture> Pool = new();
    private Texture2D? _texture;

    public RenderTexture(int width, int height, int depthBits = 0)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1 x 1 pixels.");
        }

        Width = width;
        Height = height;
        DepthBits = depthBits;
        Pixels = new Color32[width * height];
        Name = "RenderTexture";
    }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    /// <summary>Whether it was taken from the temporary pool (and is in use).</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>RGBA pixels, top row first.</summary>
    internal Color32[] Pixels { get; }

    /// <summary>The last rendered image as a texture (made on first use; destroyed with <see cref="Release"/>).</summary>
    public Texture2D Texture
    {
        get
        {
            if (!_texture)
            {
                _texture = new Texture2D(Width, Height) { Name = Name };
                _texture.SetPixels32(Pixels);
                _texture.Apply();
            }

            return _texture!;
        }
    }

    /// <summary>Copies the image into <paramref name="target"/> (as large as this texture or larger).</summary>
    public void ReadPixels(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int y = 0; y < Height && y < target.Height; y++)
        {
            for (int x = 0; x < Width && x < target.Width; x++)
            {
                target.SetPixel(x, y, Pixels[y * Width + x]);
            }
        }

        target.Apply();
    }

    /// <summary>Frees the texture it shows (its GPU copy goes with it); the pixels stay readable.</summary>
    public void Release()
    {
        if (_texture)
        {
            DestroyImmediate(_texture);
        }

        _texture = null;
    }

    /// <summary>Called after a camera drew into it: the shown texture follows the pixels.</summary>
    internal void Rendered()
    {
        if (_texture)
        {
            _texture!.SetPixels32(Pixels);
            _texture.Apply();
        }
    }

    /// <summary>A free temporary texture of that size and depth from the pool, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0)
    {
        for (int i = 0; i < Pool.Count; i++)
        {
            RenderTexture pooled = Pool[i];
            if (pooled.Width == width && pooled.Height == height && pooled.DepthBits == depthBits)
            {
                Pool.RemoveAt(i);
                pooled.IsTemporary = true;
                return pooled;
            }
        }

        return new RenderTexture(width, height, depthBits) { IsTemporary = true };
    }

    /// <summary>Gives a temporary texture back to the pool (a full pool releases it instead).</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary)
        {
            return;
        }

        texture.IsTemporary = false;
        if (Pool.Count >= PoolCapacity)
        {
            texture.Release();
            return;
        }

        Pool.Add(texture);
    }

    /// <summary>How many free temporary textures the pool holds.</summary>
    public static int PooledCount => Pool.Count;

    internal static void ResetForTests() => Pool.Clear();
}
