/*
 * Turns the gesture handler's finger states into touch and pinch events, and keeps the list of
 * lock ids that can switch the touch events off. Awake publishes the instance and binds the two
 * per-frame steps; Update then runs down the timed unlocks, dispatches the touches by phase and
 * measures the pinch, in that order. A finger's record is made in Began, refreshed in Moved and
 * removed in Ended, while the travel distance, previous position, selected object and moved flag
 * are single values shared by the fingers. Subscribers are called from DispatchBuffer copies, and
 * each Enter must be paired with an Exit, hence the finally blocks.
 */
using System.Numerics;
using Framework.Collections;
using Framework.Helpers;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The touch front through which the application hears the player's fingers. Once a frame it reads the
/// gesture handler's finger states, keeps one record per finger, hit-tests each touch (the UI first, then
/// a ray from the main camera into the scene) and raises began, moved, ended and cancelled events, single-
/// and per-finger, plus the pinch and no-input events. It holds the input locks: while any lock is held no
/// touch event is raised and the UI gets no touches. The UI widget toolkit takes its touches from here, and
/// the window system's gesture behaviours hear it as their touch service.
/// </summary>
[ExecutionOrder(-100)]
public sealed class Finger : Behaviour, IUITouchSource, ITouchService
{
    public const string LogID = "Finger";
    public const string DefaultLockId = "LockForDuration";
    private const string UnlockMissing = "Trying to unlock '{0}' but could not find it, symetry may be broken";

    /// <summary>
    /// The buffers are static, one per delegate type, so began, ended and cancelled clicks go
    /// through the same one. A skipped Exit would leave its depth raised for later dispatches.
    /// </summary>
    private static readonly DispatchBuffer<OnClickEvent> touchClickEventBatch = new();
    private static readonly DispatchBuffer<OnSlideEvent> touchSlideEventBatch = new();
    private static readonly DispatchBuffer<OnMultiTouchClickEvent> multiTouchClickEventBatch = new();
    private static readonly DispatchBuffer<OnMultiTouchSlideEvent> multiTouchSlideEventBatch = new();
    private static Finger? _instance;

    /// <summary>The live touch records by finger id.</summary>
    public readonly Dictionary<int, TouchInfo> _touches = new();

    /// <summary>A position off the screen.</summary>
    public readonly Vector3 NotOnScreen = new(2147483648f, 2147483648f, 2147483648f);

    public SceneObject? _selectedSceneObject;
    public bool SuspendLock;
    public bool touchWasSwallowed;
    public OnPreTouchBeganEvent? OnPreTouchBegan;
    public OnNoInput? OnNoInput;
    public OnPinchEvent? OnPinchChanged;

    /// <summary>
    /// Five percent of the screen width as read at construction, so 50 pixels on a screen 1000
    /// wide; a later resize does not change it.
    /// </summary>
    private readonly float _touchTolerance = 0.05f * EngineScreen.Width;
    private readonly ListNotReleased<OnClickEvent> _OnTouchBegan = new();
    private readonly ListNotReleased<OnClickEvent> _OnTouchEnded = new();
    private readonly ListNotReleased<OnClickEvent> _OnTouchCancelled = new();
    private readonly ListNotReleased<OnSlideEvent> _OnTouchMoved = new();
    private readonly ListNotReleased<OnMultiTouchClickEvent> _OnMultiTouchBegan = new();
    private readonly ListNotReleased<OnMultiTouchClickEvent> _OnMultiTouchEnded = new();
    private readonly ListNotReleased<OnMultiTouchClickEvent> _OnMultiTouchCancelled = new();
    private readonly ListNotReleased<OnMultiTouchSlideEvent> _OnMultiTouchMoved = new();
    private readonly List<(float Remaining, string Id)> _delayedUnlocks = new();
    /// <summary>
    /// Duplicates count: an id locked twice is listed twice and needs two unlocks.
    /// </summary>
    private List<string> listOfRequestOfLock = new();
    private HandlePosition? _updatePositionMethod;
    private HandlePosition? _updatePinchMethod;
    private Vector2 _pinchLastVec;
    private bool _wasPinching;

    /// <summary>
    /// Returning false suppresses the began events of that touch; with several subscribers the last
    /// one's return value decides.
    /// </summary>
    public delegate bool OnPreTouchBeganEvent(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos);

    public event OnClickEvent OnTouchBegan { add => _OnTouchBegan.Add(value); remove => _OnTouchBegan.Remove(value); }

    public event OnClickEvent OnTouchEnded { add => _OnTouchEnded.Add(value); remove => _OnTouchEnded.Remove(value); }

    public event OnClickEvent OnTouchCancelled { add => _OnTouchCancelled.Add(value); remove => _OnTouchCancelled.Remove(value); }

    public event OnSlideEvent OnTouchMoved { add => _OnTouchMoved.Add(value); remove => _OnTouchMoved.Remove(value); }

    public event OnMultiTouchClickEvent OnMultiTouchBegan { add => _OnMultiTouchBegan.Add(value); remove => _OnMultiTouchBegan.Remove(value); }

    public event OnMultiTouchClickEvent OnMultiTouchEnded { add => _OnMultiTouchEnded.Add(value); remove => _OnMultiTouchEnded.Remove(value); }

    public event OnMultiTouchClickEvent OnMultiTouchCancelled { add => _OnMultiTouchCancelled.Add(value); remove => _OnMultiTouchCancelled.Remove(value); }

    public event OnMultiTouchSlideEvent OnMultiTouchMoved { add => _OnMultiTouchMoved.Add(value); remove => _OnMultiTouchMoved.Remove(value); }

    /// <summary>The live touch front; none before it wakes and after it is destroyed.</summary>
    public static Finger? Instance => _instance;

    /// <summary>
    /// Suspending masks the held locks without dropping them, so they count again once SuspendLock
    /// is cleared.
    /// </summary>
    public bool IsLocked => listOfRequestOfLock.Count > 0 && !SuspendLock;

    /// <summary>The gesture handler lists a finger.</summary>
    public bool IsOnScreen => TouchHandler.Inputs().Count > 0;

    /// <summary>The current touch has moved beyond the tolerance; sticky until a touch ends.</summary>
    public bool DidMoveFinger { get; set; }

    public float absoluteTravelDistance { get; set; }

    public Vector3 previousFramePosition { get; set; }

    /// <summary>Held lock ids, in the order taken.</summary>
    public IReadOnlyList<string> Locks => listOfRequestOfLock;

    /// <summary>True when no lock is held (or locks are suspended); also true while there is no live touch front.</summary>
    public static bool IsInputEnabled() => _instance is not { } finger || finger.IsDestroyed || !finger.IsLocked;

    public bool IsLockedById(string eventID) => listOfRequestOfLock.Contains(eventID);

    public void LockControl(string eventID) => listOfRequestOfLock.Add(eventID);

    public void UnlockControl(string eventID) => UnlockControl(0f, eventID);

    /// <summary>
    /// A positive delay only queues the unlock, and the lock stays held until StepDelayedUnlocks
    /// has counted the time down. Otherwise one entry of the id is removed now; an unknown id is
    /// logged rather than thrown, and touchWasSwallowed is cleared either way.
    /// </summary>
    public void UnlockControl(float delay, string eventID)
    {
        if (delay > 0f)
        {
            _delayedUnlocks.Add((delay, eventID));
            return;
        }

        if (!listOfRequestOfLock.Remove(eventID))
        {
            Log.ErrorCategory(LogID, UnlockMissing, eventID);
        }

        touchWasSwallowed = false;
    }

    /// <summary>
    /// Takes the lock and queues its release, so the caller has no unlock to make. Overlapping
    /// calls with one id each add an entry: locks of 1 and 3 seconds taken together keep the id
    /// held for the full 3.
    /// </summary>
    public void LockForDuration(float duration, string? eventID)
    {
        if (duration <= 0f)
        {
            return;
        }

        string id = string.IsNullOrEmpty(eventID) ? DefaultLockId : eventID;
        LockControl(id);
        UnlockControl(duration, id);
    }

    /// <summary>Drops every held lock at once.</summary>
    public void Reset()
    {
        listOfRequestOfLock.Clear();
        touchWasSwallowed = false;
    }

    // The UI's touches: this frame's touches of the fingers the gesture handler keeps, none while locked.
    int IUITouchSource.TouchCount
    {
        get
        {
            if (!IsInputEnabled())
            {
                return 0;
            }

            int count = 0;
            List<TouchInstance> fingers = TouchHandler.Inputs();
            for (int i = 0; i < fingers.Count; i++)
            {
                if (TouchHandler.InFrame(fingers[i].fingerId))
                {
                    count++;
                }
            }

            return count;
        }
    }

    Touch IUITouchSource.GetTouch(int index)
    {
        List<TouchInstance> fingers = TouchHandler.Inputs();
        for (int i = 0, seen = 0; i < fingers.Count; i++)
        {
            // The && advances seen only for fingers in the frame. With fingers 0, 1 and 2 cached
            // and 1 absent from the frame, index 1 gives finger 2, in step with TouchCount.
            if (TouchHandler.InFrame(fingers[i].fingerId) && seen++ == index)
            {
                return fingers[i]._touch;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>
    /// The latest front to wake takes over the static registrations. The step delegates are null
    /// until here, so an earlier Update would raise no touch or pinch event.
    /// </summary>
    protected internal override void Awake()
    {
        _instance = this;
        listOfRequestOfLock = new List<string>();
        _updatePositionMethod = UpdateTouchPos;
        _updatePinchMethod = UpdateTouchPinch;
        UICamera.TouchSource = this;
        TouchService.Instance = this;
    }

    protected internal override void Update()
    {
        StepDelayedUnlocks();
        _updatePositionMethod?.Invoke();
        _updatePinchMethod?.Invoke();
    }

    /// <summary>
    /// Each registration is cleared only if it still points at this object, so destroying an old
    /// front leaves a newer one in place.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        if (ReferenceEquals(UICamera.TouchSource, this))
        {
            UICamera.TouchSource = null;
        }

        if (ReferenceEquals(TouchService.Instance, this))
        {
            TouchService.Instance = null;
        }
    }

    /// <summary>The pinch step for a pointer's scroll wheel (not bound by default).</summary>
    public void UpdateScrollPinch()
    {
        Vector2 scroll = EngineInput.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            OnPinchChanged?.Invoke(scroll, scroll.Y, EngineInput.MousePosition.AsVector2());
        }
    }

    /// <summary>
    /// Releases a lock once no time remains: 1 second at 0.25 a frame goes 0.75, 0.5, 0.25, 0 and
    /// unlocks on the fourth step.
    /// </summary>
    private void StepDelayedUnlocks()
    {
        for (int i = 0; i < _delayedUnlocks.Count; i++)
        {
            var (remaining, id) = _delayedUnlocks[i];
            remaining -= EngineTime.DeltaTime;
            if (remaining > 0f)
            {
                _delayedUnlocks[i] = (remaining, id);
                continue;
            }

            // Stepping i back makes the loop visit the entry that slides into the freed slot,
            // which would otherwise miss this frame's countdown.
            _delayedUnlocks.RemoveAt(i--);
            UnlockControl(0f, id);
        }
    }

    private void UpdateTouchPos()
    {
        if (!IsInputEnabled())
        {
            return;
        }

        List<TouchInstance> fingers = TouchHandler.Inputs();
        if (fingers.Count == 0)
        {
            // Raised on every unlocked frame without a finger, not just once when the last finger
            // leaves.
            OnNoInput?.Invoke();
        }

        // Handlers run inside this loop and may shrink the finger list or remove the gesture
        // handler, after which Inputs returns an empty list; testing both counts on each pass
        // keeps the index valid.
        for (int i = 0; i < fingers.Count && i < TouchHandler.Inputs().Count; i++)
        {
            TouchInstance finger = fingers[i];
            bool known = _touches.ContainsKey(finger.fingerId);
            switch (finger.phase)
            {
                // The guard covers both phases. A touch whose Began phase passed under a lock has
                // no record, so its later moves and its end raise nothing, even after the unlock.
                case TouchPhase.Moved or TouchPhase.Stationary when known:
                    Moved(finger);
                    break;
                case TouchPhase.Began:
                    Began(finger);
                    break;
                case TouchPhase.Ended when known:
                    Ended(finger, cancelled: false);
                    break;
                case TouchPhase.Canceled when known:
                    Ended(finger, cancelled: true);
                    break;
            }
        }
    }

    private void Began(TouchInstance finger)
    {
        var p = new Vector3(finger.position, 0f);
        // Stored before the veto below, so a vetoed touch still raises its moved and ended events.
        // A repeated Began for the same id replaces the record.
        _touches[finger.fingerId] = new TouchInfo(p);
        RaycastHit hit = Raycast(p);
        _selectedSceneObject = hit.Collider != null ? hit.Collider!.SceneObject : null;
        // Restarted here so that the first move is not measured from where an earlier touch left
        // off.
        previousFramePosition = p;
        absoluteTravelDistance = 0f;
        if (OnPreTouchBegan is { } veto && !veto(_selectedSceneObject, EngineInput.MousePosition, hit.Point))
        {
            return;
        }

        ListNotReleased<OnClickEvent> buffer = touchClickEventBatch.Enter(_OnTouchBegan);
        try
        {
            for (int i = 0; i < buffer.Count; i++)
            {
                buffer[i](_selectedSceneObject, p, hit.Point);
            }
        }
        finally
        {
            touchClickEventBatch.Exit();
        }

        ListNotReleased<OnMultiTouchClickEvent> multi = multiTouchClickEventBatch.Enter(_OnMultiTouchBegan);
        try
        {
            for (int i = 0; i < multi.Count; i++)
            {
                multi[i](finger.fingerId, _selectedSceneObject, p, hit.Point);
            }
        }
        finally
        {
            multiTouchClickEventBatch.Exit();
        }
    }

    private void Moved(TouchInstance finger)
    {
        TouchInfo record = _touches[finger.fingerId];
        var p = new Vector3(finger.position, 0f);
        record.CurrentPos = p;
        record.TouchPhase = TouchPhase.Moved;
        RaycastHit hit = Raycast(p);
        Vector3 previous = previousFramePosition;
        // Adds up the path along both axes, so it grows even when the finger turns back: from
        // (100, 100) to (103, 96) adds 3 + 4 = 7.
        absoluteTravelDistance += MathF.Abs(p.X - previous.X) + MathF.Abs(p.Y - previous.Y);
        Vector2 d = finger.delta;
        if (d != Vector2.Zero)
        {
            ListNotReleased<OnSlideEvent> buffer = touchSlideEventBatch.Enter(_OnTouchMoved);
            try
            {
                for (int i = 0; i < buffer.Count; i++)
                {
                    buffer[i](record.CurrentPos - previous, record.CurrentPos, record.StartPos, hit);
                }
            }
            finally
            {
                touchSlideEventBatch.Exit();
            }
        }

        // Advanced between the two dispatches: single-touch handlers can still read the previous
        // position, per-finger handlers already see the current one.
        previousFramePosition = record.CurrentPos;
        if (d != Vector2.Zero)
        {
            ListNotReleased<OnMultiTouchSlideEvent> multi = multiTouchSlideEventBatch.Enter(_OnMultiTouchMoved);
            try
            {
                for (int i = 0; i < multi.Count; i++)
                {
                    multi[i](finger.fingerId, new Vector3(d, 0f), record.CurrentPos, record.StartPos, hit);
                }
            }
            finally
            {
                multiTouchSlideEventBatch.Exit();
            }
        }

        if (!DidMoveFinger)
        {
            // With a tolerance of 50, going 30 right and 30 back makes a path of 60 and counts as
            // moved. The tests against the start position still work when another finger's Began
            // has zeroed the travel. This runs after the events, so handlers of the crossing move
            // still see false.
            DidMoveFinger = absoluteTravelDistance > _touchTolerance ||
                MathF.Abs(record.CurrentPos.X - record.StartPos.X) > _touchTolerance ||
                MathF.Abs(record.CurrentPos.Y - record.StartPos.Y) > _touchTolerance;
        }
    }

    /// <summary>
    /// Ends and cancels differ only in the recorded phase and the subscriber lists. The object
    /// passed on is the one under the finger now, which may not be the _selectedSceneObject pressed
    /// in Began.
    /// </summary>
    private void Ended(TouchInstance finger, bool cancelled)
    {
        TouchInfo record = _touches[finger.fingerId];
        var p = new Vector3(finger.position, 0f);
        record.CurrentPos = p;
        record.TouchPhase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
        RaycastHit hit = Raycast(p);
        SceneObject? clicked = hit.Collider != null ? hit.Collider!.SceneObject : null;
        ListNotReleased<OnClickEvent> buffer = touchClickEventBatch.Enter(cancelled ? _OnTouchCancelled : _OnTouchEnded);
        try
        {
            for (int i = 0; i < buffer.Count; i++)
            {
                buffer[i](clicked, p, hit.Point);
            }
        }
        finally
        {
            touchClickEventBatch.Exit();
        }

        ListNotReleased<OnMultiTouchClickEvent> multi = multiTouchClickEventBatch.Enter(cancelled ? _OnMultiTouchCancelled : _OnMultiTouchEnded);
        try
        {
            for (int i = 0; i < multi.Count; i++)
            {
                multi[i](finger.fingerId, clicked, p, hit.Point);
            }
        }
        finally
        {
            multiTouchClickEventBatch.Exit();
        }

        // Cleared after the handlers have run, so they can still read the record, the pressed
        // object and whether the finger moved.
        _touches.Remove(finger.fingerId);
        _selectedSceneObject = null;
        DidMoveFinger = false;
    }

    /// <summary>
    /// Needs exactly two fingers. The first such frame only stores the offset, and the event starts
    /// with the second: offsets of length 100 and then 130 report a change of 30. The locks are not
    /// consulted, so pinches are reported while input is locked.
    /// </summary>
    private void UpdateTouchPinch()
    {
        List<TouchInstance> fingers = TouchHandler.Inputs();
        if (fingers.Count == 2)
        {
            Vector2 offset = fingers[0].position - fingers[1].position;
            if (_wasPinching)
            {
                OnPinchChanged?.Invoke(offset, offset.Length() - _pinchLastVec.Length(), (fingers[0].position + fingers[1].position) / 2f);
            }

            _pinchLastVec = offset;
            _wasPinching = true;
        }
        else
        {
            _wasPinching = false;
        }
    }

    /// <summary>The UI's hit under the pointer when it has a collider, else the main camera's ray into the scene.</summary>
    private static RaycastHit Raycast(Vector3 position)
    {
        // The UI's last hit wins whatever position was passed in, and only its collider and point
        // are carried over.
        if (UICamera.TryGetLastHit(out UIHit ui))
        {
            return new RaycastHit { Collider = ui.Collider, Point = ui.Point };
        }

        if (Camera.Main is { } camera && Physics.Raycast(camera.ScreenPointToRay(position), out RaycastHit hit))
        {
            return hit;
        }

        return default;
    }

    internal static void ResetForTests()
    {
        // Compared before _instance is cleared, since afterwards there would be nothing to match.
        if (_instance != null && ReferenceEquals(TouchService.Instance, _instance))
        {
            TouchService.Instance = null;
        }

        _instance = null;
        Pinch.ResetForTests();
        TouchHandler.touches.Clear();
    }
}
