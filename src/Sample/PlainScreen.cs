using Raylib_cs;
using Tessaro.Engine;

namespace Sample;

/// <summary>What the sample shows before any window of the game is open: its name on a plain screen.</summary>
internal static class PlainScreen
{
    public static void Draw()
    {
        string title = AppInfo.ProductName;
        int size = System.Math.Max(20, EngineScreen.Height / 12);
        int width = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (EngineScreen.Width - width) / 2, (EngineScreen.Height - size) / 2, size, Raylib_cs.Color.RayWhite);
    }
}
