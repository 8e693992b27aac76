using QuilWin;

namespace Framework.UI;

public partial class UIManager
{
    /// <summary>The layers the game names; any other integer is a layer too.</summary>
    public enum UILayer
    {
        Background = -1,
        Default = 0,
        SimplePopup = 1,
        Navigation = 2,
        Popup = 3,
        Overlay = 4,
        Debug = 1000,
    }

    /// <summary>One screen of the stack.</summary>
    public sealed class OpenWindowConfig
    {
        public OpenWindowConfig(QLWContainer window, object? context, int layer)
        {
            Window = window;
            Context = context;
            Layer = layer;
        }

        public QLWContainer Window { get; }

        public object? Context { get; }

        public int Layer { get; }

        public override string ToString() => Window.ToString();
    }
}

/// <summary>The texts of the UI manager's reports.</summary>
internal static class UIManagerMessages
{
    public static string InvalidScreen(QLWElement screen) => "Could not close invalid screen " + screen;

    public static string StaleScreen(string? id) => "Window isn't opened but is still referenced in Screen stack: " + id;
}
