namespace Tessaro.Engine;

/// <summary>An image a camera can draw into, read back as a <see cref="Texture2D"/>.</summary>
public sealed class RenderTexture : EngineObject
{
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

    /// <summary>RGBA pixels, top row first.</summary>
    internal Color32[] Pixels { get; }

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
}
