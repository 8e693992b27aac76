/*
 * Tests how SwipeBehaviour moves a card with the finger and what happens on release: the card
 * either completes the swipe, flying out and returning from the other side, or springs back to
 * rest. The Rig builds one card on a 1000 × 500 screen, and its script records "ended" at the
 * release and "swiped" once the out half is over. Tests send touches through FakeTouchService,
 * step frames, and read SwipeRatio, the finger's travel as a share of the screen, next to the
 * card's position. GestureRecorder holds the static call list and the answer the script gives when
 * asked whether a swipe is allowed.
 */
using System.Numerics;
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class SwipeBehaviourTests
{
    /// <summary>
    /// Has no OnSwipeMovement handler, so the behaviour gets no answer from it. The direction is
    /// recorded after the event's name, as in "ended Right".
    /// </summary>
    private const string Ended = "void OnSwipeEnded(QLWContainer e, object b, object d) { GestureRecorder.Add(\"ended\", d); }"
        + " void OnSwiped(QLWContainer e, object b, object d) { GestureRecorder.Add(\"swiped\", d); }";

    /// <summary>
    /// The answer is read from a static flag at each call, so a test sets it without changing the
    /// script.
    /// </summary>
    private const string Allowing = Ended + " bool OnSwipeMovement(QLWContainer e, object b) { return GestureRecorder.Allow; }";

    private sealed class Rig : IDisposable
    {
        public readonly UIScope Scope = new(1000, 500);
        public readonly FakeTouchService Touch = new();
        public readonly QLWContainer Card;
        public readonly SwipeBehaviour Swipe;

        /// <summary>
        /// The flag is set before the script can be asked. The card lies at (10, 20), so that
        /// coming back to rest differs from coming back to zero.
        /// </summary>
        public Rig(string script = Allowing, bool allow = true)
        {
            GestureRecorder.Calls.Clear();
            GestureRecorder.Allow = allow;
            Card = new QLWContainer(new QLWContainerModel
            {
                Id = "Card",
                X = 10,
                Y = 20,
                Width = 100,
                Height = 100,
                Script = script,
                QLWBehaviors = [new QLWBehaviorModel("SwipeBehaviour")],
            });
            Card.Update();
            Card.OnInit();
            Scope.Step();
            Swipe = Card.QLWBehaviors.OfType<SwipeBehaviour>().Single();
        }

        /// <summary>
        /// Read afresh at each use; a test that needs the rest position has to store it before the
        /// first touch.
        /// </summary>
        public Vector3 Position => Card.UISceneObject!.Transform.LocalPosition;

        /// <summary>A finger from the screen centre, moved by (dx, dy) pixels in one move, then lifted.</summary>
        public void SwipeBy(float dx, float dy)
        {
            Touch.Begin(Card.UISceneObject, 500, 250);
            Touch.Move(500 + dx, 250 + dy, Card.UISceneObject);
            Touch.End(Card.UISceneObject);
        }

        public void Dispose()
        {
            Touch.Dispose();
            Scope.Dispose();
        }
    }

    [Fact]
    public void The_element_follows_the_finger_by_the_ratio_of_the_screen()
    {
        using var rig = new Rig();
        Vector3 rest = rig.Position;
        rig.Touch.Begin(rig.Card.UISceneObject, 500, 250);
        rig.Touch.Move(600, 300, rig.Card.UISceneObject);

        // 100 of 1000 pixels is 0.1. The 50 pixels upwards are dropped because the default axis is
        // horizontal, so the card moves 0.1 × 1000 = 100 units along x.
        Assert.Equal(new Vector2(0.1f, 0), rig.Swipe.SwipeRatio);
        Assert.Equal(rest + new Vector3(100, 0, 0), rig.Position);
        Assert.Equal(rest, rig.Swipe.InitPosition);
    }

    // (axis, the script's answer, finger travel) → the release's events and whether the swipe completes.
    [Theory]
    [InlineData(QLWScrollMovement.Horizontal, true, 500f, 0f, "ended Right", true)] // exactly the trigger ratio 0.5
    [InlineData(QLWScrollMovement.Horizontal, true, -600f, 0f, "ended Left", true)]
    [InlineData(QLWScrollMovement.Horizontal, true, 490f, 0f, "ended Right", false)]
    [InlineData(QLWScrollMovement.Horizontal, false, 900f, 0f, "ended Right", false)]
    [InlineData(QLWScrollMovement.Vertical, true, 0f, 300f, "ended Top", true)] // upwards: screen y grows upwards
    [InlineData(QLWScrollMovement.Vertical, true, 0f, -260f, "ended Bottom", true)]
    [InlineData(QLWScrollMovement.Horizontal, true, 0f, 0f, "ended Left", false)] // a zero ratio reports Left
    [InlineData(QLWScrollMovement.Unrestricted, true, 900f, 400f, "ended Left", false)]
    [InlineData(QLWScrollMovement.Custom, true, 900f, 400f, "ended Left", false)]
    public void A_release_completes_the_swipe_or_springs_back(QLWScrollMovement axis, bool allow, float dx, float dy, string ended, bool completes)
    {
        // The travel is divided by the screen's size on the chosen axis: 490 / 1000 = 0.49 falls
        // short of 0.5, while −260 / 500 = −0.52 is enough. A refusing script stops even 0.9.
        // Unrestricted and Custom report Left, just as a zero ratio does.
        using var rig = new Rig(allow: allow);
        rig.Swipe.Movement = axis;
        Vector3 rest = rig.Position;

        rig.SwipeBy(dx, dy);
        Assert.Equal([ended], GestureRecorder.Calls);
        // The lock is set within the release itself, before any frame has run.
        Assert.Equal(completes, rig.Swipe.AnimLocked);

        // The out half: the ratio runs to ±2, two screens away, before "OnSwiped".
        float peak = 0;
        // One second of frames covers the whole animation. The ratio is zero again by then, so the
        // furthest value has to be caught on the way.
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Scope.Step();
            float r = axis == QLWScrollMovement.Vertical ? rig.Swipe.SwipeRatio.Y : rig.Swipe.SwipeRatio.X;
            if (MathF.Abs(r) > MathF.Abs(peak))
            {
                peak = r;
            }
        }
        // "swiped" must name the same direction as "ended", so it is cut out of the expected text.
        string direction = ended["ended ".Length..];
        Assert.Equal(completes ? [ended, "swiped " + direction] : [ended], GestureRecorder.Calls);
        if (completes)
        {
            Assert.Equal(2f, MathF.Abs(peak), 3);
        }
        // Both outcomes end alike: no ratio left and the card where it started.
        Assert.Equal(Vector2.Zero, rig.Swipe.SwipeRatio);
        Assert.Equal(rest, rig.Position);
    }

    [Fact]
    public void A_completed_swipe_leaves_on_one_side_and_comes_back_linearly_from_the_other()
    {
        using var rig = new Rig();
        rig.SwipeBy(600, 0);
        var ratios = new List<float>();
        // "ended" is already recorded, so the second entry is "swiped". The last ratio is thus the
        // one left by the step that reported it.
        while (GestureRecorder.Calls.Count < 2)
        {
            rig.Scope.Step();
            ratios.Add(rig.Swipe.SwipeRatio.X);
        }
        // "OnSwiped" comes with the element two screens to the right; in the same step it reappears two screens to the left.
        Assert.InRange(ratios[^2], 1.5f, 2f);
        // The release was at 600 / 1000 = 0.6, and the way out never falls below that.
        Assert.All(ratios[..^1], r => Assert.True(r >= 0.6f));
        Assert.Equal(-2f, ratios[^1], 1);

        rig.Scope.Step(3);
        float first = rig.Swipe.SwipeRatio.X;
        rig.Scope.Step(3);
        float second = rig.Swipe.SwipeRatio.X;
        Assert.True(first < 0 && second > first, "the element comes back from the other side");
        rig.Scope.Step(3);
        // Equal spans of three frames bring equal gains, which an eased curve would not.
        Assert.Equal(second - first, rig.Swipe.SwipeRatio.X - second, 2); // linear
    }

    [Fact]
    public void Touches_are_ignored_while_the_element_goes_out_and_stop_it_while_it_comes_back()
    {
        using var rig = new Rig();
        rig.SwipeBy(600, 0);
        // Two frames after the release the card is still on its way out, so this touch and its
        // lift add no second "ended".
        rig.Scope.Step(2);
        rig.Touch.Begin(rig.Card.UISceneObject, 500, 250);
        rig.Touch.End(rig.Card.UISceneObject);
        Assert.Equal(["ended Right"], GestureRecorder.Calls);

        Assert.True(rig.Scope.StepUntil(() => GestureRecorder.Calls.Count == 2));
        // Five frames into the return the ratio is still negative; the touch freezes it there for
        // as long as the finger stays down.
        rig.Scope.Step(5);
        rig.Touch.Begin(rig.Card.UISceneObject, 500, 250);
        float held = rig.Swipe.SwipeRatio.X;
        rig.Scope.Step(30);
        Assert.True(held < 0);
        Assert.Equal(held, rig.Swipe.SwipeRatio.X);
    }

    [Fact]
    public void Without_animations_a_completed_swipe_resets_at_once_and_reports_on_the_next_step()
    {
        using var rig = new Rig();
        rig.Swipe.PlaySwipeOutAnim = false;
        rig.Swipe.PlaySwipeInAnim = false;
        Vector3 rest = rig.Position;
        rig.SwipeBy(700, 0);
        // The reset happens inside the release, before a frame has run, whereas "swiped" waits for
        // the next step.
        Assert.Equal(Vector2.Zero, rig.Swipe.SwipeRatio);
        rig.Scope.Step();
        Assert.Equal(["ended Right", "swiped Right"], GestureRecorder.Calls);
        Assert.Equal(rest, rig.Position);
    }

    [Fact]
    public void Only_when_allowed_a_script_without_the_answer_never_moves_the_element()
    {
        using var rig = new Rig(Ended);
        rig.Swipe.OnlySwipeElementWhenAllowed = true;
        Vector3 rest = rig.Position;
        rig.Touch.Begin(rig.Card.UISceneObject, 500, 250);
        rig.Touch.Move(900, 250, rig.Card.UISceneObject);
        Assert.Equal(rest, rig.Position);
        // The ratio still follows the finger, 400 / 1000 = 0.4, although the card stays put.
        Assert.Equal(0.4f, rig.Swipe.SwipeRatio.X, 4);

        rig.Touch.End(rig.Card.UISceneObject);
        rig.Scope.Step();
        // One frame after the release the ratio lies strictly between 0.4 and zero, so it runs
        // back over several frames instead of jumping.
        Assert.InRange(rig.Swipe.SwipeRatio.X, 0.01f, 0.39f); // springs back, reported all the same
        rig.Scope.Step(30);
        Assert.Equal(["ended Right"], GestureRecorder.Calls);
        Assert.Equal(rest, rig.Position);
    }

    [Fact]
    public void Any_finger_lifted_anywhere_ends_the_swipe_and_a_touch_elsewhere_starts_none()
    {
        using var rig = new Rig();
        rig.Touch.Begin(null, 10, 10, finger: 1);
        rig.Touch.Move(900, 10, null, finger: 1);
        rig.Touch.End(null, finger: 1);
        Assert.Empty(GestureRecorder.Calls);

        rig.Touch.Begin(rig.Card.UISceneObject, 500, 250);
        rig.Touch.Begin(null, 10, 10, finger: 1);
        rig.Touch.End(null, finger: 1);
        // The second finger was never on the card, yet its lift ends the swipe. Nothing had moved,
        // so the ratio is zero and the direction Left.
        Assert.Equal(["ended Left"], GestureRecorder.Calls);
        rig.Touch.End(rig.Card.UISceneObject);
        // The card's own finger comes up after the swipe has ended and adds no second event.
        Assert.Single(GestureRecorder.Calls);

        rig.Card.Destroy();
        rig.Scope.Step();
        Assert.Equal(0, rig.Touch.Subscribers);
    }
}
