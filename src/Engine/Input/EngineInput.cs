/*
 * Keeps keyboard, mouse and touch state in two layers. The host's setters write the raw layer, and
 * BeginFrame turns it into the frame layer that the Get methods read, so a key's answer stays the
 * same between two BeginFrame calls. Mouse buttons are stored as keys in the same arrays, through
 * MouseKey. The mouse position is the exception: it has no raw copy and changes as soon as it is
 * set. The state is static and unlocked.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Input state for the current frame. The host writes the raw state (keys held, mouse, touches, typed
/// text) between frames; the frame's input phase latches it, so "down" and "up" hold for exactly one frame.
/// </summary>
public static class EngineInput
{
    /// <summary>
    /// Sizes the arrays so that Mouse2 is the last valid index; a KeyCode with a higher value would
    /// throw when used.
    /// </summary>
    private const int KeyCount = (int)KeyCode.Mouse2 + 1;
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Raw = new bool[KeyCount];
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] Up = new bool[KeyCount];
    /// <summary>
    /// BeginFrame copies this list without clearing it, so touches repeat each frame until
    /// SetTouches replaces them, if need be with an empty sequence.
    /// </summary>
    private static readonly List<Touch> RawTouches = new();
    private static readonly List<Touch> FrameTouches = new();
    private static Vector2 _rawScroll;
    private static string _rawText = string.Empty;

    /// <summary>Mouse position in pixels, origin at the bottom-left of the screen (y upwards).</summary>
    public static Vector3 MousePosition { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public static string InputString { get; private set; } = string.Empty;

    public static bool TouchSupported { get; set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool MousePresent { get; set; } = true;

    public static int TouchCount => FrameTouches.Count;

    public static Touch GetTouch(int index) => FrameTouches[index];

    public static bool GetKey(KeyCode key) => Held[(int)key];

    public static bool GetKeyDown(KeyCode key) => Down[(int)key];

    public static bool GetKeyUp(KeyCode key) => Up[(int)key];

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    public static bool AnyKey
    {
        get
        {
            // Mouse buttons count too, as they share the array.
            foreach (bool held in Held)
            {
                if (held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // Host side: raw state, latched at the start of the next frame.

    public static void SetKey(KeyCode key, bool held) => Raw[(int)key] = held;

    public static void SetMouseButton(int button, bool held) => SetKey(MouseKey(button), held);

    public static void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0);

    /// <summary>
    /// Accumulates until the next frame: two deltas of 1 between frames are read as 2.
    /// </summary>
    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    public static void AddText(string text) => _rawText += text;

    public static void SetTouches(IEnumerable<Touch> touches)
    {
        RawTouches.Clear();
        RawTouches.AddRange(touches);
    }

    internal static void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            // Down and Up compare the new raw state with last frame's Held, so Held must be
            // updated last. A press held for two frames gives Down true, then false; the release
            // then gives Up for one frame.
            Down[i] = Raw[i] && !Held[i];
            Up[i] = !Raw[i] && Held[i];
            Held[i] = Raw[i];
        }

        MouseScrollDelta = _rawScroll;
        // Scroll and text are sums of events, so they restart from empty or they would be reported
        // again.
        _rawScroll = Vector2.Zero;
        InputString = _rawText;
        _rawText = string.Empty;
        FrameTouches.Clear();
        FrameTouches.AddRange(RawTouches);
    }

    internal static void Reset()
    {
        Array.Clear(Held);
        // Clearing the raw state as well keeps a key held before the reset from showing as a new
        // press in the next frame.
        Array.Clear(Raw);
        Array.Clear(Down);
        Array.Clear(Up);
        RawTouches.Clear();
        FrameTouches.Clear();
        _rawScroll = Vector2.Zero;
        _rawText = string.Empty;
        MousePosition = Vector3.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
        TouchSupported = false;
        MultiTouchEnabled = true;
        MousePresent = true;
    }

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0, 1 and 2."),
    };
}
