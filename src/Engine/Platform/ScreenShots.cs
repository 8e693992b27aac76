namespace Tessaro.Engine;

/// <summary>
/// Pictures of the screen as PNG files. A host that draws gives the last drawn frame through
/// <see cref="FrameSource"/>; without one (headless runs) the picture is a black frame of the screen's size.
/// </summary>
public static class ScreenShots
{
    /// <summary>The last drawn frame's size and pixels (top row first), or none.</summary>
    public static Func<(int Width, int Height, Color32[] Pixels)?>? FrameSource { get; set; }

    public static byte[] CapturePng()
    {
        if (FrameSource?.Invoke() is { } frame)
        {
            return PngEncoder.Encode(frame.Width, frame.Height, frame.Pixels);
        }
        var width = Math.Max(1, EngineScreen.Width);
        var height = Math.Max(1, EngineScreen.Height);
        var black = new Color32[width * height];
        Array.Fill(black, new Color32(0, 0, 0, 255));
        return PngEncoder.Encode(width, height, black);
    }

    internal static void Reset() => FrameSource = null;
}
