/*
 * Holds a frame's pixels in managed memory, row by row, so they can be inspected, cropped or saved
 * after the frame is gone. Take fills an instance from the window, and Crop builds a smaller one
 * with its own array. Take has to run after the render batch is flushed and before the frame is
 * presented, as WindowHost does.
 */
using Raylib_cs;

namespace Tessaro.Engine;

/// <summary>The pixels of one drawn frame, top row first.</summary>
public sealed class ScreenCapture
{
    private ScreenCapture(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }

    /// <summary>
    /// Counted anew over the whole array at each read, so keep the result when it is needed
    /// repeatedly.
    /// </summary>
    public int DistinctColours => Pixels.Distinct().Count();

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public Color32 At(int x, int y) => Pixels[y * Width + x];

    /// <summary>The pixels of the rectangle from (<paramref name="x"/>, <paramref name="y"/>), y counted from the top row.</summary>
    public ScreenCapture Crop(int x, int y, int width, int height)
    {
        // Empty regions are refused, while one that ends exactly at the edge (x + width == Width)
        // passes.
        if (x < 0 || y < 0 || width < 1 || height < 1 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The region is not inside the capture.");
        }

        var pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            // Rows are contiguous, so each is one copy: at x = 10, y = 5 in an 800-wide capture,
            // row 0 starts at 4010.
            Array.Copy(Pixels, (y + row) * Width + x, pixels, row * width, width);
        }

        return new ScreenCapture(width, height, pixels);
    }

    /// <summary>Writes the capture as a PNG file.</summary>
    public unsafe void SavePng(string path)
    {
        // Pinned because native code reads the array directly, as four bytes per pixel in R, G, B,
        // A order.
        fixed (Color32* pixels = Pixels)
        {
            var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    internal static unsafe ScreenCapture Take()
    {
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Color* colours = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Color32[image.Width * image.Height];
                for (int i = 0; i < pixels.Length; i++)
                {
                    pixels[i] = new Color32(colours[i].R, colours[i].G, colours[i].B, colours[i].A);
                }

                return new ScreenCapture(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
