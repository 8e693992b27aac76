namespace Tessaro.Engine;

public enum KeyboardStatus
{
    Visible,
    Done,
    Canceled,
    LostFocus,
}

/// <summary>
/// The platform's on-screen keyboard. The desktop has none: this stand-in holds the text and status a
/// caller polls, and <see cref="ReadDesktopInput"/> drives it from the desktop keyboard and mouse (typed
/// characters are added, Backspace removes one, Enter is done, Escape cancels, a mouse press elsewhere loses
/// focus). Tests set <see cref="text"/> and <see cref="status"/> directly.
/// </summary>
public sealed class OnScreenKeyboard
{
    private OnScreenKeyboard(string text, KeyboardType type, bool autocorrection, bool multiline)
    {
        this.text = text;
        Type = type;
        Autocorrection = autocorrection;
        Multiline = multiline;
    }

    /// <summary>Hides the input field above the keyboard, on platforms that have one.</summary>
    public static bool hideInput { get; set; }

    /// <summary>The keyboard opened last, or none.</summary>
    public static OnScreenKeyboard? Current { get; private set; }

#pragma warning disable IDE1006 // the platform keyboard's member names
    public string text { get; set; }

    public KeyboardStatus status { get; set; } = KeyboardStatus.Visible;
#pragma warning restore IDE1006

    public KeyboardType Type { get; }

    public bool Autocorrection { get; }

    public bool Multiline { get; }

    public static OnScreenKeyboard Open(string text, KeyboardType type = KeyboardType.Default, bool autocorrection = true, bool multiline = false) =>
        Current = new OnScreenKeyboard(text ?? string.Empty, type, autocorrection, multiline);

    /// <summary>One frame of desktop input while the keyboard is visible.</summary>
    public void ReadDesktopInput()
    {
        if (status != KeyboardStatus.Visible)
        {
            return;
        }
        if (EngineInput.GetKeyDown(KeyCode.Escape))
        {
            status = KeyboardStatus.Canceled;
            return;
        }
        if (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter))
        {
            status = KeyboardStatus.Done;
            return;
        }
        if (EngineInput.GetMouseButtonDown(0))
        {
            status = KeyboardStatus.LostFocus;
            return;
        }
        if (EngineInput.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }
        foreach (char c in EngineInput.InputString)
        {
            if (!char.IsControl(c))
            {
                text += c;
            }
        }
    }

    internal static void Reset()
    {
        Current = null;
        hideInput = false;
    }
}
