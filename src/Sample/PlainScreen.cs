using Framework.UI;
using Raylib_cs;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// What the sample shows until the window system draws the game's windows: its name, the screen that is
/// open, or, when start-up failed, a plain failure message.
/// </summary>
internal static class PlainScreen
{
    public static void Draw()
    {
        int size = System.Math.Max(20, EngineScreen.Height / 12);
        int centreY = (EngineScreen.Height - size) / 2;
        DrawCentred(AppInfo.ProductName, centreY, size, Raylib_cs.Color.RayWhite);

        int small = System.Math.Max(14, size / 3);
        string? failure = global::Sample.Main.Instance?.StartupFailureMessage;
        if (failure != null)
        {
            DrawCentred(failure, centreY + size + small, small, Raylib_cs.Color.Red);
            return;
        }

        string? screen = UIManager.Exists ? UIManager.Instance.Screens.LastOrDefault()?.Name : null;
        if (screen != null)
        {
            DrawCentred(screen, centreY + size + small, small, Raylib_cs.Color.LightGray);
        }
    }

    private static void DrawCentred(string text, int y, int size, Raylib_cs.Color colour)
    {
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (EngineScreen.Width - width) / 2, y, size, colour);
    }
}
