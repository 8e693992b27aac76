/*
 * Drives the gesture handler with scripted finger frames on the rig's 1000 x 500 screen at 0.05 s
 * a frame, and checks the actions, tap counts, path length and collider hits it reports. Script
 * plays phases through the rig and joins the main finger's action after each frame into one
 * string, so a test compares a whole gesture at once. The handler is queried through static
 * members, so the rig has to exist first and is torn down in Dispose.
 */
using System.Numerics;
using Tessaro.Engine;
using static Tessaro.Framework.Tests.app.Input.TouchRig;

namespace Tessaro.Framework.Tests.app.Input;

public sealed class TouchHandlerTests : IDisposable
{
    private readonly TouchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const TouchPhase B = TouchPhase.Began, S = TouchPhase.Stationary, M = TouchPhase.Moved, E = TouchPhase.Ended;

    /// <summary>Steps one finger through (phase, x) frames and gives the main finger's action (or "gone") after each.</summary>
    private string Script(params (TouchPhase Phase, float X)[] frames)
    {
        var seen = new List<string>();
        foreach (var (phase, x) in frames)
        {
            _rig.Step(T(0, phase, x, 100));
            seen.Add(TouchHandler.IsPressing() ? TouchHandler.GetMainTouchAction().ToString() : "gone");
        }

        return string.Join(" ", seen);
    }

    /// <summary>
    /// A row holds a name, the frames and one action per frame. In the drag row the finger has
    /// travelled 200, 400 and then 600, so DRAG first shows on the fourth frame, past half of the
    /// 1000 pixel width. The flick covers 4900 in one frame and ends as SWIPE, while the slower
    /// drag ends as DRAG.
    /// </summary>
    public static TheoryData<string, (TouchPhase, float)[], string> Gestures => new()
    {
        // frames of 0.05 s
        { "a 0.1 s tap", [(B, 100), (S, 100), (E, 100), (E, 100), (E, 100), (E, 100), (E, 100)], "DOWN DOWN TAP NONE NONE NONE gone" },
        // ten updates of 0.05 s add up (in floats) to just over 0.5 s
        { "a 0.6 s long press", [(B, 100), .. Enumerable.Repeat((S, 100f), 11), (E, 100), (E, 100)],
            "DOWN DOWN DOWN DOWN DOWN DOWN DOWN DOWN DOWN LONGPRESS LONGPRESS LONGPRESS LONGPRESS LONGPRESS" },
        { "a drag past half the screen", [(B, 100), (M, 300), (M, 500), (M, 700), (E, 700)], "DOWN DOWN DOWN DRAG DRAG" },
        { "a fast flick", [(B, 100), (M, 5000), (E, 5000)], "DOWN DRAG SWIPE" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Presses_are_recognised_frame_by_frame(string name, (TouchPhase, float)[] frames, string actions)
    {
        // The name only labels the row; the result depends on the frames alone.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(actions, Script(frames));
    }

    [Fact]
    public void A_second_press_within_the_tap_timeout_counts_a_double_tap_without_a_second_tap()
    {
        // The second press comes two frames, or 0.1 s, after the first lift. It raises the tap
        // count to 2, but its own lift reports NONE instead of another TAP.
        string actions = Script((B, 100), (E, 100), (E, 100), (B, 100), (E, 100), (E, 100));

        Assert.Equal("DOWN TAP NONE NONE NONE NONE", actions);
        Assert.Equal(2, TouchHandler.GetMainTouchTapCount());
    }

    /// <summary>
    /// The axis with the larger movement decides and its sign picks the side: (-30, 10) is LEFT and
    /// (7, 3) is RIGHT. The tie (10, 10) gives UP, so the vertical axis takes equal sizes.
    /// </summary>
    [Theory]
    [InlineData(-30, 10, TouchHandler.Directions.LEFT)]
    [InlineData(10, 10, TouchHandler.Directions.UP)]
    [InlineData(0, -5, TouchHandler.Directions.DOWN)]
    [InlineData(7, 3, TouchHandler.Directions.RIGHT)]
    public void The_swipe_direction_follows_the_last_movement(float x, float y, TouchHandler.Directions direction)
    {
        Assert.Equal(direction, TouchInstance.SwipeDirection(new Vector2(x, y)));
    }

    [Fact]
    public void A_lifted_finger_adds_nothing_more_to_its_path()
    {
        // Going from 100 to 700 makes a distance of 600, which the frames after the lift must
        // leave as it is.
        Script((B, 100), (M, 700));
        TouchInstance state = TouchHandler.Inputs()[0];
        float travelled = state.distance;

        Script((E, 700), (E, 700), (E, 700));

        Assert.Equal(600f, travelled);
        Assert.Equal(travelled, state.distance);
    }

    [Fact]
    public void Queries_of_an_unknown_finger_or_without_a_handler_give_defaults()
    {
        // T only builds a Touch value. Finger 5 was not stepped through the rig, so the lookups by
        // its id find nothing and give null, NONE and 0.
        Assert.Null(T(5, B, 0, 0).GetRaw());
        Assert.Equal(TouchHandler.Actions.NONE, T(5, B, 0, 0).GetAction());
        Assert.Equal(0, T(5, B, 0, 0).GetTapCount());

        // DestroyImmediate removes the object within the call, so the static queries below already
        // run without a handler and no frame is needed.
        EngineObject.DestroyImmediate(_rig.Handler.SceneObject);
        Assert.False(TouchHandler.IsPressing());
        Assert.Empty(TouchHandler.Inputs());
        Assert.Equal(TouchHandler.Actions.NONE, TouchHandler.GetMainTouchAction());
        Assert.False(TouchHandler.CheckMainTouchRayHit3D(-1));
    }

    [Fact]
    public void A_finger_finds_the_2d_collider_at_its_world_point()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var card = new SceneObject("card");
        card.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        // (500, 250) is the centre of the screen, where the card at the world origin appears.
        _rig.Step(T(0, B, 500, 250));
        TouchInstance state = TouchHandler.Inputs()[0];

        state.CheckRayHit2D(null);
        Assert.Same(card, state.raycastHit2D.Collider!.SceneObject);

        // Five units aside, the card of size 1 no longer covers the touched point, so the second
        // check has to clear the earlier hit.
        card.Transform.Position = new Vector3(5, 0, 0);
        state.CheckRayHit2D(null);
        Assert.Null(state.raycastHit2D.Collider);
    }

    [Fact]
    public void The_mouse_simulates_a_finger_and_alt_a_mirrored_second_one()
    {
        _rig.Handler.simulateTouchWithMouse = true;
        EngineInput.SetMousePosition(new Vector2(200, 100));
        EngineInput.SetKey(KeyCode.LeftAlt, true);
        EngineInput.SetMouseButton(0, true);
        _rig.Step();
        // A move of 3 pixels still reads as Stationary, while the later one of 97 reads as Moved,
        // so small mouse movement is tolerated.
        EngineInput.SetMousePosition(new Vector2(203, 100));
        _rig.Step();
        TouchPhase afterSmallMove = TouchHandler.touches[0].Phase;
        EngineInput.SetMousePosition(new Vector2(300, 100));
        _rig.Step();
        _rig.Step();
        TouchPhase afterBigMove = TouchHandler.touches[0].Phase;

        Assert.Equal([0, 1], TouchHandler.Inputs().Select(t => t.fingerId));
        Assert.Equal(new Vector2(300, 100), TouchHandler.Inputs()[0].position);
        // The second finger mirrors the first across the vertical centre line only: x becomes 1000
        // - 300 = 700 and y stays 100.
        Assert.Equal(new Vector2(700, 100), TouchHandler.Inputs()[1].position);
        Assert.Equal(TouchPhase.Stationary, afterSmallMove);
        Assert.Equal(TouchPhase.Moved, afterBigMove);
    }
}
