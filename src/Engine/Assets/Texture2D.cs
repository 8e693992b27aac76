using System.Runtime.InteropServices;

namespace Tessaro.Engine;

/// <summary>
/// A 2D image held as RGBA pixels, top row first. It is decoded and edited without a window; the
/// drawing pass uploads it to the GPU the first time it is drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>The default of <see cref="MaxDecodedPixels"/>: 4096 x 4096.</summary>
    public const long DefaultMaxDecodedPixels = 4096L * 4096;

    // RGBA bytes, 4 a pixel: a decoded image is kept in the array its decoder made, not copied.
    private byte[] _rgba;

    public Texture2D(int width, int height)
        : this(width, height, new byte[CheckedSize(width, height) * 4])
    {
    }

    private Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
        Name = "Texture2D";
    }

    /// <summary>
    /// The most pixels an encoded image may decode to (width times height). Decoding holds the whole image
    /// in memory, so a file that declares more is refused instead of read.
    /// </summary>
    public static long MaxDecodedPixels { get; set; } = DefaultMaxDecodedPixels;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows each time the pixels change, so the drawing pass knows to upload them again.</summary>
    internal int Version { get; private set; }

    /// <summary>The GPU copy, owned by the drawing pass.</summary>
    internal object? GpuCopy { get; set; }

    private Span<Color32> Colours => MemoryMarshal.Cast<byte, Color32>(_rgba.AsSpan());

    public Color32 GetPixel(int x, int y) => Colours[y * Width + x];

    public void SetPixel(int x, int y, Color32 colour) => Colours[y * Width + x] = colour;

    public Color32[] GetPixels32() => Colours.ToArray();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Colours.Length)
        {
            throw new ArgumentException("The pixel count does not match the texture's size.", nameof(pixels));
        }

        pixels.CopyTo(Colours);
    }

    /// <summary>Marks the pixels as changed so that the next draw uploads them.</summary>
    public void Apply() => Version++;

    internal ReadOnlySpan<Color32> Pixels => Colours;

    /// <summary>A 1 x 1 texture of one colour.</summary>
    public static Texture2D Solid(Color32 colour)
    {
        var texture = new Texture2D(1, 1);
        texture.Colours[0] = colour;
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

        return Colours[y * Width + x];
    }

    /// <summary>Fills the texture with raw RGBA bytes (rows from the top); extra bytes are ignored.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < _rgba.Length)
        {
            throw new ArgumentException("Not enough data provided: " + data.Length + " bytes for a " + Width + "x" + Height + " RGBA texture.", nameof(data));
        }

        data.AsSpan(0, _rgba.Length).CopyTo(_rgba);

        Apply();
    }

    /// <summary>A copy of the pixels as RGBA bytes, rows from the top.</summary>
    public byte[] GetRawTextureData() => (byte[])_rgba.Clone();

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
        _rgba = decoded._rgba;
        Apply();
        return true;
    }

    /// <summary>
    /// Decodes an encoded image; null when the data is not an image that can be read, declares more than
    /// its bytes hold, or is larger than <see cref="MaxDecodedPixels"/>.
    /// </summary>
    public static Texture2D? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return MediaDecoding.TryDecodeImage(data, MaxDecodedPixels, out int width, out int height, out byte[] rgba)
            ? new Texture2D(width, height, rgba)
            : null;
    }

    internal static void ResetForTests() => MaxDecodedPixels = DefaultMaxDecodedPixels;

    private static int CheckedSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 x 1 pixels.");
        }

        long pixels = (long)width * height;
        if (pixels > Array.MaxLength / 4)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A " + width + "x" + height + " texture is too large to hold.");
        }

        return (int)pixels;
    }
}
