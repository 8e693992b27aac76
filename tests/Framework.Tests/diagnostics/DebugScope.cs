using Framework;
using Framework.Diagnostics;
using Framework.Helpers;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.diagnostics;

/// <summary>
/// A fresh engine for one debug-window test: a 1280 x 720 screen, the developer tools on, the window
/// system knowing the debug black screen and the localisation test screen, and the log front's lines kept.
/// </summary>
internal sealed class DebugScope : IDisposable
{
    public DebugScope(bool developer = true)
    {
        Host = new HeadlessHost();
        Reset();
        EngineScreen.Width = 1280;
        EngineScreen.Height = 720;
        DeveloperTools.Enabled = developer;
        QLWWindowManager.Instantiate().RegisterWindow(new[] { DebugHelperGUI<LogGUIHelper>.BlackScreenName, LocalizationFontTester.ScreenName }.Select(name => new QLWContainerModel { Id = name }).ToList(), "debug");
        Log.RegisterLogCallback(Collect);
    }

    public HeadlessHost Host { get; }

    public List<(LogType Type, string Message)> Lines { get; } = new();

    public IEnumerable<string?> Opened => UIManager.Instance.AllScreens.Select(s => s.Id);

    /// <summary>Presses and releases the mouse at (x, y) (GUI pixels, y down) over two frames.</summary>
    public void Click(float x, float y)
    {
        EngineInput.SetMousePosition(new System.Numerics.Vector2(x, EngineScreen.Height - y));
        EngineInput.SetMouseButton(0, true);
        Host.Step();
        EngineInput.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>Clicks the control whose text the last GUI pass drew; fails when it is not on screen.</summary>
    public void Click(string text)
    {
        System.Numerics.Vector2 at = Find(text) ?? throw new InvalidOperationException("\"" + text + "\" is not drawn.");
        Click(at.X, at.Y);
    }

    /// <summary>Where the last GUI pass drew the text <paramref name="text"/> (the centre of its first glyph's line), or null.</summary>
    public static System.Numerics.Vector2? Find(string text)
    {
        UIDrawList list = Gui.DrawList;
        text = text.Replace(" ", string.Empty, StringComparison.Ordinal); // spaces draw nothing
        for (int i = 0; i + text.Length <= list.CommandCount; i++)
        {
            bool match = true;
            for (int k = 0; k < text.Length && match; k++)
            {
                match = list.Commands[i + k].Codepoint == text[k];
            }

            if (match)
            {
                DrawCommand c = list.Commands[i];
                return (c.P0 + c.P2) / 2;
            }
        }

        return null;
    }

    public void Dispose()
    {
        Log.UnregisterLogCallback(Collect);
        Host.Dispose();
        Reset();
    }

    private static void Reset() => global::Framework.Core.FrameworkState.ResetForTests();

    private void Collect(string message, string? stack, LogType type) => Lines.Add((type, message));
}
