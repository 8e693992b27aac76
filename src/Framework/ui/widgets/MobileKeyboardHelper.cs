using QuilScript;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// Opens the platform's on-screen keyboard without an input widget, one at a time, and polls it every frame
/// until it is submitted, cancelled or loses focus. On the desktop the keyboard is driven by typing (Enter is
/// done, Escape cancels, a click elsewhere loses focus).
/// </summary>
public static class MobileKeyboardHelper
{
    /// <summary>A keyboard input is running.</summary>
    public static bool isOpen;

    /// <summary>Opens the keyboard with <paramref name="defaultText"/> unless one is already open; that call then has no effect.</summary>
    public static void Open(Action<string>? Submitted, Action? Canceled, Action<string>? LostFocus, string defaultText)
    {
        if (isOpen)
        {
            return;
        }
        isOpen = true;
        new KeyboardInput(Submitted, Canceled, LostFocus, () => isOpen = false).Start(defaultText);
    }

    internal static void ResetForTests() => isOpen = false;

    /// <summary>One running keyboard input.</summary>
    public sealed class KeyboardInput
    {
        private readonly Action<string>? Submitted;
        private readonly Action? Canceled;
        private readonly Action<string>? LostFocus;
        private readonly Action? Closed;
        private OnScreenKeyboard? keyboard;
        private bool stopped;

        public KeyboardInput(Action<string>? submitted, Action? canceled, Action<string>? lostFocus, Action? closed)
        {
            Submitted = submitted;
            Canceled = canceled;
            LostFocus = lostFocus;
            Closed = closed;
        }

        public void Start(string defaultText)
        {
            OnScreenKeyboard.hideInput = false;
            keyboard = OnScreenKeyboard.Open(defaultText ?? string.Empty, KeyboardType.Default, autocorrection: false, multiline: false);
            ScriptUtils.CallNextFrame(UpdateKeyboard);
        }

        /// <summary>Ends the input without reporting; later status changes of the keyboard report nothing.</summary>
        public void StopInput()
        {
            stopped = true;
            Closed?.Invoke();
        }

        private void UpdateKeyboard()
        {
            if (stopped || keyboard == null)
            {
                return;
            }
            keyboard.ReadDesktopInput();
            switch (keyboard.status)
            {
                case KeyboardStatus.Done:
                    Submitted?.Invoke(keyboard.text);
                    StopInput();
                    break;
                case KeyboardStatus.Canceled:
                    Canceled?.Invoke();
                    StopInput();
                    break;
                case KeyboardStatus.LostFocus:
                    LostFocus?.Invoke(keyboard.text);
                    StopInput();
                    break;
                default:
                    ScriptUtils.CallNextFrame(UpdateKeyboard);
                    break;
            }
        }
    }
}
