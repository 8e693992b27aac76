namespace Tessaro.Engine;

/// <summary>
/// A 2D image held as RGBA pixels, top row first. It is decoded and edited without a window; the
/// drawing pass uploads it to the GPU the first time it is drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 x 1 pixels.");
        }

        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Name = "Texture2D";
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows each time the pixels change, so the drawing pass knows to upload them again.</summary>
    internal int Version { get; private set; }

    /// <summary>The GPU copy, owned by the drawing pass.</summary>
    internal object? GpuCopy { get; set; }

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 colour) => _pixels[y * Width + x] = colour;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException("The pixel count does not match the texture's size.", nameof(pixels));
        }

        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Marks the pixels as changed so that the next draw uploads them.</summary>
    public void Apply() => Version++;

    internal ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>A 1 x 1 texture of one colour.</summary>
    public static Texture2D Solid(Color32 colour)
    {
        var texture = new Texture2D(1, 1);
        texture._pixels[0] = colour;
        return texture;
    }

    /// <summary>Decodes PNG, JPEG or BMP bytes into a new texture; null when the bytes are not such an image.</summary>
    public static Texture2D? FromEncoded(byte[]? data) => data is null ? null : Decode(data);

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel " + x + "," + y + " is outside the " + Width + "x" + Height + " texture.");
        }

        return _pixels[y * Width + x];
    }

    /// <summary>Fills the texture with raw RGBA bytes (rows from the top); extra bytes are ignored.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < _pixels.Length * 4)
        {
            throw new ArgumentException("Not enough data provided: " + data.Length + " bytes for a " + Width + "x" + Height + " RGBA texture.", nameof(data));
        }

        for (int i = 0; i < _pixels.Length; i++)
        {
            _pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        }

        Apply();
    }

    /// <summary>A copy of the pixels as RGBA bytes, rows from the top.</summary>
    public byte[] GetRawTextureData()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            Color32 c = _pixels[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }

        return bytes;
    }

    /// <summary>Replaces the texture with an encoded image (PNG, JPEG, BMP...); false, texture unchanged, when it cannot be read.</summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null)
        {
            return false;
        }

        Texture2D? decoded = Decode(data);
        if (decoded is null)
        {
            return false;
        }

        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        Apply();
        return true;
    }

    /// <summary>Decodes an encoded image; null when the data is not an image that can be read.</summary>
    public static Texture2D? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!MediaDecoding.TryDecodeImage(data, out int width, out int height, out byte[] source))
        {
            return null;
        }

        var texture = new Texture2D(width, height);
        for (int i = 0; i < texture._pixels.Length; i++)
        {
            texture._pixels[i] = new Color32(source[i * 4], source[i * 4 + 1], source[i * 4 + 2], source[i * 4 + 3]);
        }

        return texture;
    }
}
