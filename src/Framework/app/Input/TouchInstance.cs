/*
 * Turns one finger's platform touches into press times, travelled distance, speeds and a
 * recognised action. Update drives it: it fetches the finger's touch, resets the per-press values
 * on Began, measures movement, advances the press or lift timer, and then lets overrideAction or
 * Recognise set the action. An instance outlives a short lift, so presses in quick succession
 * share it and its tap counts; Update removes it from the handler's touchCache once the lift timer
 * passes the tap timeout. TouchExtension reads this state back through TouchHandler.Instance.
 */
using Framework.Collections;
using System.Numerics;
using Tessaro.Engine;

/// <summary>One finger's gesture state, kept by <see cref="TouchHandler"/> until the finger has been lifted longer than the tap timeout.</summary>
public sealed class TouchInstance
{
    public Touch _touch;
    public int fingerId;
    public int tapCount;
    public int fastTapCount;
    public float startTime;
    public float currentPressTime;
    /// <summary>
    /// Sums pressed time over all presses of this instance, whereas currentPressTime restarts with
    /// each press.
    /// </summary>
    public float totalPressTime;
    public float distance;
    /// <summary>
    /// Path length in screen widths; like distance, it grows only once hasMoved is set, so travel
    /// before that is not included.
    /// </summary>
    public float screenDistance;
    public float magnitude;
    public float speed;
    public float screenSpeed;
    public float smoothSpeed;
    public float prevSmoothSpeed;
    public Vector2 delta;
    public Vector2 screenDelta;
    public bool hasMoved;
    public Vector2 startPos;
    public Vector2 position;
    public TouchPhase phase;
    public RaycastHit raycastHit;
    public RaycastHit2D raycastHit2D;
    public TouchHandler.Actions action;
    public TouchHandler.Actions overrideAction;
    public TouchHandler.Directions swipeDirection;
    /// <summary>
    /// Unscaled seconds since the lift, zeroed when a press starts.
    /// </summary>
    private float tapTimer;

    public TouchInstance()
    {
    }

    public TouchInstance(Touch t)
    {
        _touch = t;
        fingerId = t.FingerId;
        startPos = t.Position;
        startTime = EngineTime.Time;
        action = TouchHandler.Actions.DOWN;
        overrideAction = TouchHandler.Actions.NONE;
    }

    private bool Lifted => phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>The first touch of this frame with the finger id; the stored one when the frame has none.</summary>
    public Touch GetTouchById(int id)
    {
        ListNotReleased<Touch> frame = TouchHandler.touches;
        for (int i = 0; i < frame.Count; i++)
        {
            if (frame[i].FingerId == id)
            {
                return frame[i];
            }
        }

        return _touch;
    }

    /// <summary>Starts a new press without a platform touch.</summary>
    public void AddTap()
    {
        // Same per-press reset as the Began branch of Update, but action and position are left as
        // they were.
        tapTimer = currentPressTime = distance = screenDistance = 0f;
        tapCount++;
        fastTapCount++;
        startPos = _touch.Position;
        hasMoved = false;
        overrideAction = TouchHandler.Actions.NONE;
    }

    public void Update()
    {
        TouchHandler? handler = TouchHandler.Instance;
        float tapTimeout = handler?.tapTimeout ?? 0.15f;
        float longPressTime = handler?.longPressTime ?? 0.5f;
        float swipeThreshold = handler?.swipeThreshold ?? 50f;
        float dragThreshold = handler?.dragThreshold ?? 0.5f;
        // At least 1, so the divisions below hold even when the screen reports no width.
        float screenWidth = System.Math.Max(1, EngineScreen.Width);
        float dt = EngineTime.UnscaledDeltaTime;

        Touch t = GetTouchById(fingerId);
        _touch = t;
        phase = t.Phase;
        if (phase == TouchPhase.Began)
        {
            // Set before the movement step so that a new press starts with a zero delta, not the
            // jump from where the previous press ended.
            position = t.Position;
            tapCount++;
            fastTapCount++;
            tapTimer = currentPressTime = distance = screenDistance = 0f;
            startPos = t.Position;
            overrideAction = TouchHandler.Actions.NONE;
            hasMoved = false;
        }

        bool lifted = Lifted;
        // A lifted finger or a zero-length frame keeps the last delta and speeds; Recognise relies
        // on this to judge a swipe after the lift.
        if (!lifted && dt > float.Epsilon)
        {
            delta = t.Position - position;
            magnitude = delta.Length();
            speed = magnitude / dt;
            position = t.Position;
            screenDelta = delta / screenWidth;
            screenSpeed = screenDelta.Length() / dt;
        }

        // Exponential smoothing: from rest, a steady speed of 400 gives 100, then 175, closing a
        // quarter of the gap each update.
        smoothSpeed = 0.25f * speed + 0.75f * prevSmoothSpeed;
        prevSmoothSpeed = smoothSpeed;

        // Straight-line offset from the press start as a fraction of screen width: with 0.5 and a
        // width of 1080, the finger must get more than 540 away. The flag then stays set until the
        // next press, even if the finger returns.
        if (((startPos - position) / screenWidth).Length() > dragThreshold)
        {
            hasMoved = true;
            // Only movement while pressed adds to the path: a lifted finger does not move.
            if (!lifted)
            {
                distance += magnitude;
                screenDistance += screenDelta.Length();
            }
        }

        if (!lifted)
        {
            totalPressTime += dt;
            currentPressTime += dt;
            if (currentPressTime > tapTimeout)
            {
                // A press held past the tap timeout ends the run of fast taps; tapCount is kept.
                fastTapCount = 0;
            }
        }
        else
        {
            // Tested before this frame's time is added: with a timeout of 0.15 and frames of 0.1,
            // removal comes on the third lifted update.
            if (tapTimer > tapTimeout)
            {
                handler?.touchCache.Remove(this);
            }

            tapTimer += dt;
        }

        if (overrideAction != TouchHandler.Actions.NONE)
        {
            // An override replaces recognition on every update until a new press clears it.
            action = overrideAction;
            return;
        }

        Recognise(lifted, longPressTime, swipeThreshold);
    }

    /// <summary>Casts the main camera's ray through the finger's position; none without a main camera.</summary>
    public bool CheckRayHit(int _mask)
    {
        // Cleared first so that a missing camera cannot leave an earlier hit behind.
        raycastHit = default;
        return Pinch.MainCameraRay(new Vector3(position, 0f), out Ray ray) && Physics.Raycast(ray, out raycastHit, float.PositiveInfinity, _mask);
    }

    /// <summary>The 2D point query at the finger's world point; the layer list is not applied.</summary>
    public void CheckRayHit2D(int[]? layerMask)
    {
        raycastHit2D = default;
        if (Camera.Main is { } camera)
        {
            Vector3 world = camera.ScreenToWorldPoint(new Vector3(position, 0f));
            raycastHit2D = Physics2DQueries.PointHit(new Vector2(world.X, world.Y));
        }
        else
        {
            Pinch.MainCameraRay(Vector3.Zero, out _);
        }
    }

    private void Recognise(bool lifted, float longPressTime, float swipeThreshold)
    {
        if (lifted)
        {
            // TAP and SWIPE last one update: the next lifted update turns them into NONE, which
            // also blocks the two checks below from raising them again.
            if (action is TouchHandler.Actions.TAP or TouchHandler.Actions.SWIPE)
            {
                action = TouchHandler.Actions.NONE;
            }

            // The speed is in screen widths per second, taken from the last measured movement.
            if (screenSpeed > swipeThreshold && action != TouchHandler.Actions.NONE)
            {
                action = TouchHandler.Actions.SWIPE;
                swipeDirection = SwipeDirection(delta);
            }
        }
        else if (!hasMoved)
        {
            if (currentPressTime > longPressTime)
            {
                action = TouchHandler.Actions.LONGPRESS;
            }
        }
        else if (action != TouchHandler.Actions.SWIPE)
        {
            action = TouchHandler.Actions.DRAG;
        }

        // Runs last, so a short press that never passed the drag threshold ends as TAP even if the
        // speed check has just chosen SWIPE.
        if (lifted && !hasMoved && currentPressTime < longPressTime && action != TouchHandler.Actions.NONE)
        {
            action = TouchHandler.Actions.TAP;
        }
    }

    /// <summary>
    /// The larger axis wins and ties count as vertical: (-30, 10) is LEFT, (10, 10) is UP, and no
    /// movement at all is also UP.
    /// </summary>
    internal static TouchHandler.Directions SwipeDirection(Vector2 movement) =>
        MathF.Abs(movement.X) > MathF.Abs(movement.Y)
            ? movement.X < 0 ? TouchHandler.Directions.LEFT : TouchHandler.Directions.RIGHT
            : movement.Y < 0 ? TouchHandler.Directions.DOWN : TouchHandler.Directions.UP;
}

/// <summary>Gesture queries on a platform touch, through the gesture handler's state for its finger.</summary>
public static class TouchExtension
{
    public static bool IsDone(this TouchPhase tPhase) => tPhase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>The state of the touch's finger; none when that finger has no state (or there is no handler).</summary>
    public static TouchInstance? GetRaw(this Touch touch) => TouchHandler.Instance?.Find(touch.FingerId);

    /// <summary>
    /// Zero also when the finger has no state; the getters below fall back to zero or NONE in the
    /// same way.
    /// </summary>
    public static float GetPressTime(this Touch touch) => touch.GetRaw()?.currentPressTime ?? 0f;

    public static TouchHandler.Actions GetAction(this Touch touch) => touch.GetRaw()?.action ?? TouchHandler.Actions.NONE;

    public static int GetTapCount(this Touch touch) => touch.GetRaw()?.tapCount ?? 0;

    public static TouchHandler.Directions GetSwipeDirection(this Touch touch) => touch.GetRaw()?.swipeDirection ?? TouchHandler.Directions.NONE;
}
