using Raylib_cs;

namespace Tessaro.Engine;

/// <summary>
/// An image held as RGBA pixels (4 bytes a pixel, rows from the top). Decoding needs no window; the
/// pixels go to the GPU only when the drawing pass first asks for them, and are sent again after a change.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;
    private Raylib_cs.Texture2D _gpu;
    private bool _uploaded;
    private bool _dirty = true;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes into a new texture; null when the bytes are not such an image.</summary>
    public static Texture2D? FromEncoded(byte[]? data)
    {
        var texture = new Texture2D(0, 0);
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>Replaces size and pixels with the decoded PNG or JPEG image; false (texture unchanged) when it cannot be read.</summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null || !MediaDecoding.TryDecodeImage(data, out int width, out int height, out byte[] pixels))
        {
            return false;
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        _dirty = true;
        return true;
    }

    /// <summary>Fills the texture with raw RGBA bytes (rows from the top); extra bytes are ignored.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < _pixels.Length)
        {
            throw new ArgumentException("Not enough data provided: " + data.Length + " bytes for a " + Width + "x" + Height + " RGBA texture.", nameof(data));
        }

        Array.Copy(data, _pixels, _pixels.Length);
        _dirty = true;
    }

    /// <summary>A copy of the pixels.</summary>
    public byte[] GetRawTextureData() => (byte[])_pixels.Clone();

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel " + x + "," + y + " is outside the " + Width + "x" + Height + " texture.");
        }

        int i = (y * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>
    /// The GPU copy, sent on first use and after any change. Call only from the drawing pass, while a
    /// window is open.
    /// </summary>
    internal unsafe Raylib_cs.Texture2D GetGpuTexture()
    {
        if (_dirty || !_uploaded)
        {
            ReleaseGpuTexture();
            fixed (byte* data = _pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = Width,
                    Height = Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                _gpu = Raylib.LoadTextureFromImage(image);
            }

            _uploaded = true;
            _dirty = false;
        }

        return _gpu;
    }

    /// <summary>Frees the GPU copy, if any (for a destroyed texture or before the window closes).</summary>
    internal void ReleaseGpuTexture()
    {
        if (_uploaded)
        {
            Raylib.UnloadTexture(_gpu);
            _uploaded = false;
            _dirty = true;
        }
    }
}
