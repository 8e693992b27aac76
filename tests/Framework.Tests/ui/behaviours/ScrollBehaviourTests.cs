/*
 * Drives ScrollBehaviour with simulated touches and checks what reaches the element's script. Each
 * test builds a Rig, sends touches through its FakeTouchService, steps the scope to advance
 * frames, and compares the ordered texts that the script's handlers append to
 * GestureRecorder.Calls. That list and EngineScreen.Dpi are static, so the Rig clears the one when
 * it is built and sets the other back when it is disposed. Two tests also take in
 * ScrollBehaviourDragUpdater, which lets a touch on another element start the map's scroll.
 */
using System.Numerics;
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class ScrollBehaviourTests
{
    /// <summary>
    /// A recorded value follows its name as text, as in "scroll (0.5,0)"; starts and ends carry
    /// none. The order of the list is the order of the calls, which the tests rely on.
    /// </summary>
    private const string Script = "void OnScroll(QLWContainer e, object v) { GestureRecorder.Add(\"scroll\", v); }"
        + " void OnTouchStarted(QLWContainer e) { GestureRecorder.Add(\"started\"); }"
        + " void OnTouchEnded(QLWContainer e) { GestureRecorder.Add(\"ended\"); }";

    // A 1000 × 500 screen with a layout of the same size; the map is 200 × 100 at the centre, so its screen
    // rectangle is (400, 200) to (600, 300) from the bottom-left corner.
    private sealed class Rig : IDisposable
    {
        public readonly UIScope Scope = new(1000, 500, designSize: false);
        public readonly FakeTouchService Touch = new();
        public readonly QLWContainer Window, Map, Item;
        public readonly ScrollBehaviour Scroll;

        /// <summary>
        /// Order matters here: the dpi and layout size are set before the elements exist, and the
        /// updater's target and the test's own settings are in place before OnInit runs.
        /// </summary>
        public Rig(float dpi = 160, Action<ScrollBehaviour>? configure = null)
        {
            EngineScreen.Dpi = dpi;
            Scope.Manager.ProjectLayoutSize = new Vector2(1000, 500);
            GestureRecorder.Calls.Clear();
            Window = new QLWContainer(new QLWContainerModel { Id = "Window", Width = 1000, Height = 500 });
            Window.RootWindow = Window;
            Map = (QLWContainer)Window.AddChild(new QLWContainer(new QLWContainerModel
            {
                Id = "Map", Width = 200, Height = 100, TouchTolerance = 2, Script = Script, QLWBehaviors = [new QLWBehaviorModel("ScrollBehaviour")],
            }));
            Item = (QLWContainer)Window.AddChild(new QLWContainer(new QLWContainerModel
            {
                Id = "Item", Width = 1000, Height = 500, QLWBehaviors = [new QLWBehaviorModel("ScrollBehaviourDragUpdater")],
            }));
            // The model can name the behaviour but not the element it serves, so the target is set
            // by hand.
            Item.QLWBehaviors.OfType<ScrollBehaviourDragUpdater>().Single().Target = Map;
            Scroll = Map.QLWBehaviors.OfType<ScrollBehaviour>().Single();
            configure?.Invoke(Scroll);
            Window.Update();
            Window.OnInit();
            Scope.Step();
        }

        public void Dispose()
        {
            // The dpi is static and would otherwise carry over into tests that run later.
            EngineScreen.Dpi = 96;
            Touch.Dispose();
            Scope.Dispose();
        }
    }

    // (direction, dpi, one move in pixels) → the "OnScroll" value: (move / screen size) / dpi × 1000.
    [Theory]
    [InlineData(QLWScrollMovement.Unrestricted, 160f, 10f, 5f, "(0.0625,0.0625)")] // 1 % of the screen each way
    [InlineData(QLWScrollMovement.Horizontal, 160f, 10f, 5f, "(0.0625,0)")]
    [InlineData(QLWScrollMovement.Vertical, 160f, 10f, 5f, "(0,0.0625)")]
    [InlineData(QLWScrollMovement.Custom, 160f, -20f, 0f, "(-0.125,0)")]
    [InlineData(QLWScrollMovement.Unrestricted, 0f, 10f, 0f, "(0.1042,0)")] // no dpi reported: 96 on the desktop
    public void A_move_on_the_element_sends_its_normalised_value(QLWScrollMovement direction, float dpi, float dx, float dy, string expected)
    {
        // With dpi 160, 10 of 1000 pixels and 5 of 500 are both 0.01, and 0.01 / 160 × 1000 =
        // 0.0625. At dpi 0 the divisor is 96, which gives 0.1042.
        using var rig = new Rig(dpi, s => s.Direction = direction);
        rig.Touch.Begin(rig.Map.UISceneObject, 500, 250);
        rig.Touch.Move(500 + dx, 250 + dy);

        // The touch itself already reports (0,0), so the move's value is the third entry.
        Assert.Equal(["started", "scroll (0,0)", "scroll " + expected], GestureRecorder.Calls);
    }

    [Fact]
    public void After_the_release_the_value_decays_to_zero_along_the_sine_curve()
    {
        using var rig = new Rig();
        rig.Touch.Begin(rig.Map.UISceneObject, 500, 250);
        rig.Touch.Move(580, 250);
        rig.Touch.End();
        // 80 of 1000 pixels is 0.08, and 0.08 / 160 × 1000 = 0.5, the value the decay starts from.
        Assert.Equal(["started", "scroll (0,0)", "scroll (0.5,0)", "ended"], GestureRecorder.Calls);

        GestureRecorder.Calls.Clear();
        // Thirty frames outlast the decay, so the count of 18 also shows that reports stop at
        // zero.
        rig.Scope.Step(30);
        List<float> xs = [.. GestureRecorder.Calls.Select(c => float.Parse(c["scroll (".Length..c.IndexOf(',')], System.Globalization.CultureInfo.InvariantCulture))];
        Assert.Equal(18, xs.Count); // 0.3 s of 1/60 s frames
        for (int i = 0; i < xs.Count; i++)
        {
            // The first report comes after one full frame, hence i + 1. At i = 8, t is 0.5 and the
            // value 0.5 × (1 − sin 45°) ≈ 0.146.
            float t = (i + 1) / 60f / 0.3f;
            Assert.Equal(0.5f * (1 - MathF.Sin(Math.Min(t, 1) * MathF.PI / 2)), xs[i], 3);
        }
        Assert.Equal("scroll (0,0)", GestureRecorder.Calls[^1]);
    }

    [Fact]
    public void With_no_drag_time_the_value_is_reset_silently()
    {
        using var rig = new Rig(configure: s => s.DragTime = 0);
        rig.Touch.Begin(rig.Map.UISceneObject, 500, 250);
        rig.Touch.Move(580, 250);
        rig.Touch.End();
        rig.Scope.Step(30);

        // No "scroll (0,0)" follows "ended": SlideMove returns to zero without the script being
        // told.
        Assert.Equal(["started", "scroll (0,0)", "scroll (0.5,0)", "ended"], GestureRecorder.Calls);
        Assert.Equal(Vector2.Zero, rig.Scroll.SlideMove);
    }

    [Fact]
    public void Touches_outside_the_screen_rectangle_are_ignored_and_two_fingers_count_twice()
    {
        using var rig = new Rig();
        // On the enlarged collider but outside the 200 × 100 rectangle.
        rig.Touch.Begin(rig.Map.UISceneObject, 650, 250);
        rig.Touch.Move(700, 250);
        Assert.Empty(GestureRecorder.Calls);
        rig.Touch.End();

        GestureRecorder.Calls.Clear();
        rig.Touch.Begin(rig.Map.UISceneObject, 450, 250, finger: 0);
        rig.Touch.Begin(rig.Map.UISceneObject, 550, 250, finger: 1);
        rig.Touch.End(finger: 0);
        rig.Touch.End(finger: 1);
        // The second finger repeats the (0,0) report but not "started", while each lift gives its
        // own "ended" and takes one off the touch count.
        Assert.Equal(["started", "scroll (0,0)", "scroll (0,0)", "ended", "ended"], GestureRecorder.Calls);
        Assert.Equal(0, rig.Scroll.CurrentlyTouched);
    }

    [Fact]
    public void Any_finger_lifted_anywhere_starts_a_decay_and_a_new_touch_stops_it()
    {
        using var rig = new Rig();
        // This touch hits no element, yet its lift starts a decay from zero that reports once a
        // frame.
        rig.Touch.Begin(null, 10, 10);
        rig.Touch.End();
        rig.Scope.Step(3);
        Assert.Equal(["scroll (0,0)", "scroll (0,0)", "scroll (0,0)"], GestureRecorder.Calls);

        rig.Touch.Begin(rig.Map.UISceneObject, 500, 250);
        GestureRecorder.Calls.Clear();
        rig.Scope.Step(30);
        // Three of the decay's 18 frames have passed, so without the new touch it would still be
        // reporting.
        Assert.Empty(GestureRecorder.Calls);
    }

    // Touches beginning on the item in front start the map's scroll; its moves and ends are heard once.
    [Fact]
    public void A_drag_updater_hands_over_the_start_only_so_each_move_and_end_is_heard_once()
    {
        // With no drag time there is no decay to add entries after the release.
        using var rig = new Rig(configure: s => s.DragTime = 0);
        rig.Touch.Begin(rig.Item.UISceneObject, 900, 450); // outside the map's rectangle
        rig.Touch.Move(910, 450);
        rig.Touch.End();
        Assert.Empty(GestureRecorder.Calls);

        rig.Touch.Begin(rig.Item.UISceneObject, 500, 250);
        rig.Touch.Move(580, 250);
        rig.Touch.Move(660, 250);
        rig.Touch.End();
        // Each value measures the step since the previous position: the second move again gives
        // 0.5, not the 1.0 of the whole 160 pixels.
        Assert.Equal(["started", "scroll (0,0)", "scroll (0.5,0)", "scroll (0.5,0)", "ended"], GestureRecorder.Calls);
        Assert.Equal(0, rig.Scroll.CurrentlyTouched);

        GestureRecorder.Calls.Clear();
        // A fresh "started" shows that the first gesture left no finger counted.
        rig.Touch.Begin(rig.Item.UISceneObject, 500, 250);
        Assert.Equal(["started", "scroll (0,0)"], GestureRecorder.Calls);
    }

    [Fact]
    public void Destroying_the_elements_unsubscribes_both_behaviours()
    {
        using var rig = new Rig();
        Assert.Equal(4, rig.Touch.Subscribers);
        rig.Window.Destroy();
        // The step lets the destruction take effect before the subscribers are counted.
        rig.Scope.Step();
        Assert.Equal(0, rig.Touch.Subscribers);
    }
}
