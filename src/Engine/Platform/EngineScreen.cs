namespace Tessaro.Engine;

/// <summary>Screen facts. The window host keeps them in step with the window; headless they are settings.</summary>
public static class EngineScreen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static Rect? _safeArea;

    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    /// <summary>The part of the screen not covered by notches or system bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public static float Dpi { get; set; } = 96f;

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        _safeArea = null;
        Dpi = 96f;
    }
}
