namespace Tessaro.Engine;

/// <summary>
/// Pictures of the screen as PNG files. A caller asks with <see cref="RequestFrame"/> before the frame is
/// drawn and reads <see cref="CapturePng"/> at its end; a host that draws delivers that frame. Without
/// one (headless runs) the picture is a black frame of the screen's size.
/// </summary>
public static class ScreenShots
{
    private static bool _requested;
    private static (int Width, int Height, Color32[] Pixels)? _delivered;

    /// <summary>Asks the host to keep the pixels of the frame it draws next.</summary>
    public static void RequestFrame() => _requested = true;

    /// <summary>The PNG of the frame delivered since the request, or of a black frame when none was.</summary>
    public static byte[] CapturePng()
    {
        if (_delivered is { } frame)
        {
            _delivered = null;
            return PngEncoder.Encode(frame.Width, frame.Height, frame.Pixels);
        }
        var width = Math.Max(1, EngineScreen.Width);
        var height = Math.Max(1, EngineScreen.Height);
        var black = new Color32[width * height];
        Array.Fill(black, new Color32(0, 0, 0, 255));
        return PngEncoder.Encode(width, height, black);
    }

    /// <summary>For the host: whether a frame was asked for; the request is taken.</summary>
    internal static bool TakeRequest()
    {
        var requested = _requested;
        _requested = false;
        return requested;
    }

    /// <summary>For the host: the pixels (top row first) of the frame it drew.</summary>
    internal static void Deliver(int width, int height, Color32[] pixels) => _delivered = (width, height, pixels);

    internal static void Reset()
    {
        _requested = false;
        _delivered = null;
    }
}
