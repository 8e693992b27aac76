/*
 * Polls raylib once per call to Feed and pushes the results into EngineInput. Keys and mouse
 * buttons are sent as their current state, while wheel movement and typed characters are added as
 * they occur. The key table is built once, and the touch simulation keeps its own state between
 * calls, so Feed should run exactly once per frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Tessaro.Engine;

/// <summary>
/// Copies the window's keyboard, mouse and text input into <see cref="EngineInput"/> before each frame.
/// The mouse also arrives as touches (left button as finger 0; with Alt held at the press, a mirrored
/// finger 1). Escape is the back key.
/// </summary>
internal static class InputBridge
{
    /// <summary>
    /// Only keys listed here reach EngineInput, so a new KeyCode needs a pair in BuildKeyTable.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private static readonly MouseTouches Touches = new();

    public static void Feed()
    {
        foreach (var (key, raylibKey) in Keys)
        {
            // Keys that are up are sent too, which is how a release becomes known.
            EngineInput.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }

        EngineInput.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        EngineInput.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        EngineInput.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        Vector2 mouse = Raylib.GetMousePosition();
        // Raylib measures Y from the top of the window, while the engine gets it from the bottom:
        // in a window 600 high, a mouse at Y 100 becomes 500.
        var position = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        EngineInput.SetMousePosition(position);
        bool modifier = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Touches use the flipped position, so fingers and mouse share one coordinate system.
        EngineInput.SetTouches(Touches.Update(position, Raylib.IsMouseButtonDown(MouseButton.Left), modifier,
            new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.GetFrameTime()));
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            EngineInput.AddScroll(wheel);
        }

        // Raylib queues the characters typed since the last frame and returns 0 once the queue is
        // empty, so the loop collects several per frame.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // The value is a Unicode code point, not a char; one above U+FFFF becomes a string of
            // two chars.
            EngineInput.AddText(char.ConvertFromUtf32(c));
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++)
        {
            // Adding an offset relies on both enums listing the letters in unbroken order: i = 2
            // pairs C with C. The digit and function key loops below rely on the same.
            table.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            // The keypad digits are separate keys from the top row, so each digit needs two pairs.
            table.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        return table.ToArray();
    }
}
