/*
 * Checks the Finger touch front: the events it raises for presses, moves, lifts and cancels, its
 * counted locks, and its role as touch service for the window system. TouchRig feeds one frame of
 * touches per Step, and the constructor's handlers turn the events into strings in _events, so a
 * test compares both order and content. A touch needs a record made at its press to raise later
 * events, which is why the lock tests depend on when the press happened. Dispose releases the rig
 * after each test.
 */
using System.Numerics;
using Framework.Core;
using QuilWin;
using Tessaro.Engine;
using static Tessaro.Framework.Tests.app.Input.TouchRig;

namespace Tessaro.Framework.Tests.app.Input;

public sealed class FingerTests : IDisposable
{
    private readonly TouchRig _rig = new();
    private readonly List<string> _events = new();

    public FingerTests()
    {
        Finger f = _rig.Finger;
        // DidMoveFinger is read while the handler runs, so the text shows the flag as a subscriber
        // sees it at that moment.
        f.OnTouchBegan += (o, p, _) => _events.Add($"began {Name(o)} {p.X:0},{p.Y:0} moved={f.DidMoveFinger}");
        f.OnMultiTouchBegan += (i, o, p, _) => _events.Add($"multi-began {i} {p.X:0},{p.Y:0}");
        f.OnTouchMoved += (t, p, s, _) =>
        {
            _events.Add($"moved {t.X:0},{t.Y:0} at {p.X:0},{p.Y:0} from {s.X:0},{s.Y:0} moved={f.DidMoveFinger}");
            return true;
        };
        f.OnMultiTouchMoved += (i, d, _, _, _) =>
        {
            _events.Add($"multi-moved {i} {d.X:0},{d.Y:0}");
            return true;
        };
        f.OnTouchEnded += (o, p, _) => _events.Add($"ended {Name(o)} {p.X:0},{p.Y:0} moved={f.DidMoveFinger}");
        f.OnMultiTouchEnded += (i, o, _, _) => _events.Add($"multi-ended {i} {Name(o)}");
        f.OnTouchCancelled += (o, _, _) => _events.Add($"cancelled {Name(o)}");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives "-" when no object lies under the touch.
    /// </summary>
    private static string Name(SceneObject? o) => o?.Name ?? "-";

    [Fact]
    public void A_press_move_and_lift_raise_the_events_in_order_with_the_object_under_the_end()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var box = new SceneObject("box");
        // The box stands 10 units in front of the camera and covers the screen centre, so the lift
        // at 500,250 finds it while the press at 100,100 finds nothing.
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);

        _rig.Step(T(0, TouchPhase.Began, 100, 100));
        _rig.Step(T(0, TouchPhase.Moved, 130, 100));   // 30 px: within the 50 px tolerance
        _rig.Step(T(0, TouchPhase.Stationary, 130, 100));
        // The step is 500-130 = 370 by 250-100 = 150, far past the tolerance, yet its own event
        // still says moved=False: the flag is updated after the event and first shows at the lift.
        _rig.Step(T(0, TouchPhase.Moved, 500, 250));   // onto the box at the screen centre
        _rig.Step(T(0, TouchPhase.Ended, 500, 250));
        // Read after the lift, when the flag must be back to false for the next press.
        bool after = _rig.Finger.DidMoveFinger;

        Assert.Equal(
            [
                "began - 100,100 moved=False", "multi-began 0 100,100",
                "moved 30,0 at 130,100 from 100,100 moved=False", "multi-moved 0 30,0",
                "moved 370,150 at 500,250 from 100,100 moved=False", "multi-moved 0 370,150",
                "ended box 500,250 moved=True", "multi-ended 0 box",
            ],
            _events);
        Assert.False(after);
        Assert.Empty(_rig.Finger._touches);
    }

    [Fact]
    public void The_single_finger_translation_is_shared_between_fingers_and_the_per_finger_one_is_their_own()
    {
        _rig.Step(T(0, TouchPhase.Began, 100, 100), T(1, TouchPhase.Began, 800, 100));
        _events.Clear();

        // Finger 0 gives 110-800 = -690 and finger 1 then gives 790-110 = 680, while the
        // per-finger values are simply 10 and -10.
        _rig.Step(T(0, TouchPhase.Moved, 110, 100), T(1, TouchPhase.Moved, 790, 100));

        // The single-finger translation starts from the last processed position, the second finger's
        // press at 800; the travel that adds up passes the tolerance after the first finger's update.
        Assert.Equal(
            ["moved -690,0 at 110,100 from 100,100 moved=False", "multi-moved 0 10,0",
             "moved 680,0 at 790,100 from 800,100 moved=True", "multi-moved 1 -10,0"],
            _events);
    }

    [Fact]
    public void A_cancelled_touch_raises_the_cancelled_events_once()
    {
        _rig.Step(T(0, TouchPhase.Began, 100, 100));
        _rig.Step(T(0, TouchPhase.Canceled, 100, 100));
        // The first cancel already removed the touch's record, so a repeated one raises nothing.
        _rig.Step(T(0, TouchPhase.Canceled, 100, 100));

        Assert.Equal(["began - 100,100 moved=False", "multi-began 0 100,100", "cancelled -"], _events);
    }

    [Fact]
    public void Locks_are_counted_by_id_and_a_missing_unlock_is_an_error()
    {
        Finger f = _rig.Finger;
        f.LockControl("a");
        f.LockControl("a");
        // Two locks under one id need two unlocks; after this one the count is still 1 and input
        // stays off.
        f.UnlockControl("a");
        Assert.True(f.IsLocked);
        Assert.False(Finger.IsInputEnabled());
        // Suspending lets input through without releasing the lock, which takes effect again as
        // soon as the flag is cleared.
        f.SuspendLock = true;
        Assert.True(Finger.IsInputEnabled());
        f.SuspendLock = false;
        f.UnlockControl("a");
        Assert.True(Finger.IsInputEnabled());

        // An unlock with no matching lock is logged and does not throw.
        f.UnlockControl("zz");
        Assert.Contains(_rig.Lines, l => l.Contains("Finger") && l.Contains("Trying to unlock 'zz' but could not find it, symetry may be broken"));

        // A duration of zero must leave no lock behind.
        f.LockForDuration(0f, "x");
        Assert.Empty(f.Locks);
        f.LockForDuration(2f, "");
        Assert.True(f.IsLockedById("LockForDuration"));
        // The 39 frames last 0.05 s each, which stays just short of the 2 s lock; the two further
        // steps reach 2.05 s and release it.
        for (int i = 0; i < 39; i++)
        {
            _rig.Step();
        }

        Assert.True(f.IsLocked); // 1.95 s
        _rig.Step();
        _rig.Step();
        Assert.False(f.IsLocked);
    }

    [Fact]
    public void While_locked_no_touch_or_no_input_event_comes_but_the_pinch_does()
    {
        int noInput = 0, pinches = 0;
        _rig.Finger.OnNoInput += () => noInput++;
        _rig.Finger.OnPinchChanged += (_, _, _) =>
        {
            pinches++;
            return true;
        };
        _rig.Step();
        Assert.Equal(1, noInput);

        _rig.Finger.LockControl("ad");
        // An empty frame that raised OnNoInput before the lock must not raise it now, so the count
        // stays at 1.
        _rig.Step();
        _rig.Step(T(0, TouchPhase.Began, 100, 100), T(1, TouchPhase.Began, 300, 100));
        _rig.Step(T(0, TouchPhase.Moved, 90, 100), T(1, TouchPhase.Moved, 310, 100));
        // Reset clears the finger's state in mid-gesture; the next move must still report a pinch,
        // although the lock is held.
        _rig.Finger.Reset();
        _rig.Step(T(0, TouchPhase.Moved, 80, 100), T(1, TouchPhase.Moved, 320, 100));

        Assert.Equal(1, noInput);
        Assert.Equal(2, pinches);
        Assert.Empty(_events); // the touches began while locked: they have no records
    }

    [Fact]
    public void A_pre_touch_hook_that_says_no_stops_only_the_began_events()
    {
        // The refusal suppresses both began events, but the touch is still recorded: the move, the
        // lift and the start position 100,100 are reported as usual.
        _rig.Finger.OnPreTouchBegan = (_, _, _) => false;

        _rig.Step(T(0, TouchPhase.Began, 100, 100));
        _rig.Step(T(0, TouchPhase.Moved, 120, 100));
        _rig.Step(T(0, TouchPhase.Ended, 120, 100));

        Assert.Equal(["moved 20,0 at 120,100 from 100,100 moved=False", "multi-moved 0 20,0", "ended - 120,100 moved=False", "multi-ended 0 -"], _events);
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_is_still_called_in_the_running_dispatch_only()
    {
        int calls = 0;
        OnClickEvent? once = null;
        // The variable is declared first because the lambda has to refer to itself in order to
        // unsubscribe.
        once = (_, _, _) =>
        {
            calls++;
            _rig.Finger.OnTouchBegan -= once!;
        };
        _rig.Finger.OnTouchBegan += once;
        // Subscribed twice: each call removes one subscription, but the running dispatch works on
        // the list it started with, so both calls happen on the first press and none on the
        // second.
        _rig.Finger.OnTouchBegan += once;

        _rig.Step(T(0, TouchPhase.Began, 100, 100));
        _rig.Step(T(0, TouchPhase.Ended, 100, 100));
        _rig.Step(T(0, TouchPhase.Began, 100, 100));

        Assert.Equal(2, calls); // both subscriptions ran in the first dispatch, none is left
    }

    [Fact]
    public void Input_is_enabled_while_there_is_no_touch_front()
    {
        // With the front destroyed, the static check has no instance to ask and must answer true,
        // or input would stay blocked.
        EngineObject.DestroyImmediate(_rig.Finger.SceneObject);

        Assert.Null(Finger.Instance);
        Assert.True(Finger.IsInputEnabled());
    }

    [Fact]
    public void The_touch_front_is_the_window_systems_touch_service_while_it_lives()
    {
        ITouchService service = Assert.IsAssignableFrom<ITouchService>(TouchService.Instance);
        Assert.Same(_rig.Finger, service);
        var began = new List<int>();
        service.OnMultiTouchBegan += (id, _, _, _) => began.Add(id);

        // Finger 0 is pressed under the lock, so its press never reaches the handler, not even
        // after the unlock; finger 1 is pressed afterwards and is the only id listed.
        service.LockControl("clickScale");
        _rig.Step(T(0, TouchPhase.Began, 100, 100));
        service.UnlockControl("clickScale");
        _rig.Step(T(0, TouchPhase.Ended, 100, 100));
        _rig.Step(T(1, TouchPhase.Began, 100, 100));
        Assert.Equal([1], began);

        EngineObject.DestroyImmediate(_rig.Finger.SceneObject);
        Assert.Null(TouchService.Instance);
    }

    [Fact]
    public void The_ui_gets_its_touches_through_the_touch_front_and_not_while_it_is_locked()
    {
        SceneObject root = EngineObject.Instantiate(EngineResources.Load<SceneObject>("Utils/Templates/UIRoot")!);
        // The height matches the rig's 500 px screen, so the 100 by 100 button covers the area
        // around the centre at 500,250.
        root.GetComponent<UIRoot>()!.SetFixedHeight(500);
        var button = new SceneObject("button");
        button.Transform.SetParent(root.Transform, false);
        Sprite sprite = button.AddComponent<Sprite>();
        sprite.Width = sprite.Height = 100;
        button.AddComponent<BoxCollider>().FitToWidget();
        var clicks = button.AddComponent<ClickCounter>();
        _rig.Step();

        Tap(500, 250);
        // The second tap falls under the lock and must not reach the button, which leaves two
        // clicks from three taps.
        _rig.Finger.LockControl("popup");
        Tap(500, 250);
        _rig.Finger.UnlockControl("popup");
        Tap(500, 250);

        Assert.Equal(2, clicks.Clicks);
        Assert.Contains("began button 500,250 moved=False", _events);
    }

    /// <summary>
    /// Presses and lifts at one point, then runs five empty frames, 0.25 s, to keep successive taps
    /// apart.
    /// </summary>
    private void Tap(float x, float y)
    {
        _rig.Step(T(0, TouchPhase.Began, x, y));
        _rig.Step(T(0, TouchPhase.Ended, x, y));
        for (int i = 0; i < 5; i++)
        {
            _rig.Step();
        }
    }

    private sealed class ClickCounter : Behaviour, IClickHandler
    {
        public int Clicks;

        public void OnClick() => Clicks++;
    }
}
