using System.Numerics;
using Framework.Collections;
using Framework.Helpers;
using Tessaro.Engine;

/// <summary>
/// Turns the frame's raw touches into per-finger gesture states that outlive the touches a little: position,
/// movement, speeds, press times, tap counts and a recognised action (down, long press, tap, swipe, drag).
/// On a device without multi-touch it simulates the touches from the mouse: the left button is finger 0,
/// and with Alt held a second finger 1 mirrors it about the screen's vertical centre line. It updates
/// before the touch front so that both see the same frame.
/// </summary>
[ExecutionOrder(-200)]
public sealed class TouchHandler : ComponentSingleton<TouchHandler>
{
    public enum Actions
    {
        NONE = 0,
        DOWN = 1,
        LONGPRESS = 2,
        TAP = 3,
        SWIPE = 4,
        DRAG = 5,
    }

    [Flags]
    public enum Directions
    {
        NONE = 0,
        UP = 1,
        DOWN = 2,
        LEFT = 4,
        RIGHT = 8,
    }

    /// <summary>The touches of the current frame, refilled every frame.</summary>
    public static readonly ListNotReleased<Touch> touches = new();

    /// <summary>Seconds (unscaled) allowed between taps before reset.</summary>
    public float tapTimeout = 0.15f;

    /// <summary>Seconds (unscaled) a still press takes to become a long press.</summary>
    public float longPressTime = 0.5f;

    /// <summary>Speed, in screen widths per second, a touch must exceed when lifted to swipe.</summary>
    public float swipeThreshold = 50f;

    /// <summary>Distance, in screen widths, a press must move from its start to drag.</summary>
    public float dragThreshold = 0.5f;

    public bool simulateTouchWithMouse = true;

    /// <summary>The finger states, by ascending finger id.</summary>
    public List<TouchInstance> touchCache = new();

    public Touch fakeTouch;
    public Touch simulatePinch;
    public TouchCreator? fakeTouchTc;
    public TouchCreator? simulatePinchTc;

    private static readonly Comparison<TouchInstance> ByFingerId = static (a, b) => a.fingerId.CompareTo(b.fingerId);

    // Static queries on the main finger (the lowest id); the bracketed defaults without a state or handler.

    public static bool IsPressing() => Main() is not null;

    /// <summary>The live finger states (read them, do not change them); empty without a gesture handler.</summary>
    public static List<TouchInstance> Inputs() => Instance?.touchCache ?? Empty;

    public static Vector2 GetMainTouchDelta() => Main()?.delta ?? Vector2.Zero;

    public static Vector2 GetMainTouchScreenDelta() => Main()?.screenDelta ?? Vector2.Zero;

    public static Actions GetMainTouchAction() => Main()?.action ?? Actions.NONE;

    public static int GetMainTouchTapCount() => Main()?.tapCount ?? 0;

    public static Directions GetMainTouchSwipeDirection() => Main()?.swipeDirection ?? Directions.NONE;

    public static bool CheckMainTouchRayHit3D(int _mask) => Main()?.CheckRayHit(_mask) ?? false;

    public static RaycastHit GetMainTouchRaycastHit() => Main()?.raycastHit ?? default;

    private static readonly List<TouchInstance> Empty = new();

    private static TouchInstance? Main()
    {
        List<TouchInstance>? cache = Instance?.touchCache;
        return cache is { Count: > 0 } ? cache[0] : null;
    }

    /// <summary>True when this frame's touches hold one of <paramref name="fingerId"/>.</summary>
    internal static bool InFrame(int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return true;
            }
        }

        return false;
    }

    protected internal override void Start()
    {
        fakeTouchTc = new TouchCreator();
        simulatePinchTc = new TouchCreator();
        fakeTouch = fakeTouchTc.CreateEmpty();
        simulatePinch = simulatePinchTc.CreateEmpty();
        if (EngineInput.TouchSupported && EngineInput.MultiTouchEnabled)
        {
            simulateTouchWithMouse = false;
        }
    }

    protected internal override void Update()
    {
        CollectTouches();
        bool added = false;
        for (int i = 0; i < touches.Count; i++)
        {
            int id = touches[i].FingerId;
            if (Find(id) is null)
            {
                touchCache.Add(new TouchInstance(touches[i]));
                added = true;
            }
        }

        if (added)
        {
            touchCache.Sort(ByFingerId);
        }

        for (int i = touchCache.Count - 1; i >= 0; i--)
        {
            if (i < touchCache.Count)
            {
                touchCache[i].Update();
            }
        }

        Pinch.Update();
    }

    internal TouchInstance? Find(int fingerId)
    {
        for (int i = 0; i < touchCache.Count; i++)
        {
            if (touchCache[i].fingerId == fingerId)
            {
                return touchCache[i];
            }
        }

        return null;
    }

    private void CollectTouches()
    {
        if (!simulateTouchWithMouse || fakeTouchTc is null || simulatePinchTc is null)
        {
            touches.Clear();
            for (int i = 0; i < EngineInput.TouchCount; i++)
            {
                touches.Add(EngineInput.GetTouch(i));
            }

            return;
        }

        if (EngineInput.GetKeyDown(KeyCode.LeftAlt) || EngineInput.GetKeyDown(KeyCode.RightAlt))
        {
            simulatePinch = simulatePinchTc.Begin(1);
        }
        else if (EngineInput.GetKey(KeyCode.LeftAlt) || EngineInput.GetKey(KeyCode.RightAlt))
        {
            simulatePinch = simulatePinchTc.Update(true);
        }
        else if (EngineInput.GetKeyUp(KeyCode.LeftAlt) || EngineInput.GetKeyUp(KeyCode.RightAlt))
        {
            simulatePinch = simulatePinchTc.End();
        }
        else
        {
            // Shares finger id 0 with the mouse finger, so it never makes a state of its own.
            simulatePinch = default;
        }

        if (EngineInput.GetMouseButtonDown(0))
        {
            fakeTouch = fakeTouchTc.Begin(0);
            SetTouches(fakeTouch, simulatePinch);
        }
        else if (EngineInput.GetMouseButton(0))
        {
            fakeTouch = fakeTouchTc.Update(false);
            SetTouches(fakeTouch, simulatePinch);
        }
        else if (EngineInput.GetMouseButtonUp(0))
        {
            fakeTouch = fakeTouchTc.End();
            touches.Clear();
            touches.Add(fakeTouch);
            if (simulatePinch.FingerId == 1)
            {
                simulatePinch = simulatePinchTc.End();
                touches.Add(simulatePinch);
            }
        }
        else
        {
            fakeTouch = fakeTouchTc.CreateEmpty();
            touches.Clear();
            for (int i = 0; i < EngineInput.TouchCount; i++)
            {
                touches.Add(EngineInput.GetTouch(i));
            }
        }
    }

    private static void SetTouches(Touch first, Touch second)
    {
        touches.Clear();
        touches.Add(first);
        touches.Add(second);
    }
}
