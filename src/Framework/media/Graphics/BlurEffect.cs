/*
 * Blurs a rendered image on a reduced copy, so that the box passes touch fewer pixels.
 * OnRenderImage averages the source down into a small buffer, runs pairs of horizontal and
 * vertical passes between that buffer and a scratch one, then enlarges the result into the
 * destination. Pixels lie row by row, at y * width + x, and both buffers are allocated anew on
 * every call.
 */
using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>
/// The blur image effect of a camera, run on the processor: the image is shrunk by 2 to the power of
/// <see cref="downsample"/>, box-blurred <see cref="iterations"/> times (each pass a 3 x 3 box widened by
/// <see cref="blurSize"/> pixels) and stretched back. It stands where a "Hidden/FastBlur" shader pass would.
/// </summary>
public sealed class BlurEffect : Behaviour, IImageEffect
{
    public const string ShaderName = "Hidden/FastBlur";

    public int downsample = 1;
    public float blurSize = 3f;
    public int iterations = 2;
    public ShaderAsset blurShader = new(ShaderName);

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // The clamp keeps the divisor between 1 and 256; downsample 3 gives 8, so a width of 640
        // becomes 80.
        int factor = 1 << System.Math.Clamp(downsample, 0, 8);
        int width = System.Math.Max(1, source.Width / factor);
        int height = System.Math.Max(1, source.Height / factor);
        var small = new Color32[width * height];
        Shrink(source.Pixels, source.Width, source.Height, small, width, height);
        var scratch = new Color32[small.Length];
        // The fraction is dropped and negatives count as 0: blurSize 0 gives radius 1, a 3-pixel
        // box, and 3 gives radius 4, 9 pixels.
        int radius = 1 + (int)MathF.Max(0f, blurSize);
        for (int i = 0; i < iterations; i++)
        {
            BoxPass(small, scratch, width, height, radius, horizontal: true);
            // Writing back into small leaves the result there after any number of iterations,
            // including none.
            BoxPass(scratch, small, width, height, radius, horizontal: false);
        }

        Stretch(small, width, height, destination.Pixels, destination.Width, destination.Height);
    }

    private static void Shrink(Color32[] from, int fromWidth, int fromHeight, Color32[] to, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Neighbouring cells meet without gaps: 11 pixels into 5 cells start at 0, 2, 4, 6
                // and 8, the last one taking three. Each cell holds at least one pixel, so n is
                // never 0.
                int x0 = x * fromWidth / width, x1 = System.Math.Max(x0 + 1, (x + 1) * fromWidth / width);
                int y0 = y * fromHeight / height, y1 = System.Math.Max(y0 + 1, (y + 1) * fromHeight / height);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    for (int xx = x0; xx < x1; xx++)
                    {
                        Color32 c = from[yy * fromWidth + xx];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                        n++;
                    }
                }

                to[y * width + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
    }

    /// <summary>
    /// The two arrays must differ, since later pixels still read their neighbours' old values.
    /// </summary>
    private static void BoxPass(Color32[] from, Color32[] to, int width, int height, int radius, bool horizontal)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int d = -radius; d <= radius; d++)
                {
                    // Past the border the edge pixel is repeated, so n is 2 * radius + 1
                    // everywhere.
                    int sx = horizontal ? System.Math.Clamp(x + d, 0, width - 1) : x;
                    int sy = horizontal ? y : System.Math.Clamp(y + d, 0, height - 1);
                    Color32 c = from[sy * width + sx];
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    a += c.A;
                    n++;
                }

                to[y * width + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
    }

    private static void Stretch(Color32[] from, int width, int height, Color32[] to, int toWidth, int toHeight)
    {
        for (int y = 0; y < toHeight; y++)
        {
            // Picks one source row without blending: 4 rows stretched to 8 are read as 0, 0, 1, 1,
            // 2, 2, 3, 3.
            int sy = System.Math.Min(height - 1, y * height / toHeight);
            for (int x = 0; x < toWidth; x++)
            {
                to[y * toWidth + x] = from[sy * width + System.Math.Min(width - 1, x * width / toWidth)];
            }
        }
    }
}
