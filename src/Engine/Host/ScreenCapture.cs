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

    public int DistinctColours => Pixels.Distinct().Count();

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
