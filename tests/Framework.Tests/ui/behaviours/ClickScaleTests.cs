/*
 * Drives the ClickScale behaviour through simulated touches and checks its state, sounds, scale,
 * touch lock and click. Each test builds a Rig, which puts one scripted button in a window,
 * optionally inside a scroll area, and then calls Press, moves or ends the touch and steps the
 * scope so the tweens advance. The click arrives through the button's script, which writes to the
 * static GestureRecorder. Static engine settings are set in the Rig constructor and put back in
 * Dispose, so every test must dispose its rig.
 */
using System.Numerics;
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class ClickScaleTests
{
    /// <summary>
    /// The script can only report through a static recorder, so an entry "click" in
    /// GestureRecorder.Calls is the proof that the element dispatched its click.
    /// </summary>
    private const string ClickScript = "void OnClick(QLWContainer sender, QLWContainer window) { GestureRecorder.Add(\"click\"); }";

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the UI scope, touch service and
        /// sound recorder already exist when the elements are built.
        /// </summary>
        public readonly UIScope Scope = new();
        public readonly FakeTouchService Touch = new();
        public readonly SoundRecorder Sounds = new();
        public QLWContainer Window = null!;
        public QLWElement Button = null!;
        public ClickScale Behaviour = null!;

        /// <summary>
        /// The defaults give a 200-wide button that clicks. A null script leaves the button without
        /// a click handler, and a null area puts it directly in the window.
        /// </summary>
        public Rig(float dpi = 96, QLWScrollMovement? area = null, string? script = ClickScript, float width = 200, float tolerance = 1)
        {
            global::Framework.Core.SystemUpdater.Initialize(null);
            EngineScreen.Dpi = dpi;
            QLWElement.SoundPlayer = Sounds;
            // The recorder is static, so calls left by an earlier test would otherwise show up in
            // this one.
            GestureRecorder.Calls.Clear();
            Window = new QLWContainer(new QLWContainerModel { Id = "Window", Width = 1334, Height = 750 });
            Window.RootWindow = Window;
            var model = new QLWContainerModel
            {
                Id = "Button",
                Width = width,
                Height = 50,
                TouchTolerance = tolerance,
                Script = script,
                QLWBehaviors = [new QLWBehaviorModel("ClickScale")],
                Children = [new QLWContainerModel { Id = ClickScale.PinkChildName }],
            };
            // The button becomes a child of the scroll area here, which is what lets a test show
            // that travel along the scroll axis cancels the press.
            if (area is { } movement)
            {
                var scroll = new QLWScrollArea(new QLWScrollAreaModel { Id = "List", Width = 600, Height = 300, ScrollMovement = movement });
                Window.AddChild(scroll);
                Button = scroll.AddChild(new QLWContainer(model));
            }
            else
            {
                Button = Window.AddChild(new QLWContainer(model));
            }
            Window.Update();
            Window.OnInit();
            Scope.Step();
            Behaviour = Button.QLWBehaviors.OfType<ClickScale>().Single();
        }

        /// <summary>
        /// Worked out again on each read, so a test that needs a fixed reference point while the
        /// button scales keeps its own copy.
        /// </summary>
        public Vector2 Centre => Button.CalculateScreenRect().Center;

        public float Scale => Button.UISceneObject!.Transform.LocalScale.X;

        /// <summary>
        /// The offsets are in screen units from the button's current centre. The button is passed
        /// as the touched object whatever the offset.
        /// </summary>
        public void Press(float dx = 0, float dy = 0) => Touch.Begin(Button.UISceneObject, Centre.X + dx, Centre.Y + dy);

        public void Dispose()
        {
            // The player and the dpi are static and would leak into later tests. The scope goes
            // last, after the touch service that was used with it.
            QLWElement.SoundPlayer = null;
            EngineScreen.Dpi = 96;
            Touch.Dispose();
            Scope.Dispose();
        }
    }

    [Fact]
    public void A_press_swells_the_element_and_a_release_inside_clicks_after_the_settle_back_under_the_lock()
    {
        using var rig = new Rig();
        rig.Press();
        Assert.Equal(["UI_GenStartHover"], rig.Sounds.Played);
        Assert.Equal(ClickScale.ClickScaleAnimationState.OnPress, rig.Behaviour.State);
        Assert.Equal(1.09f, rig.Behaviour.Animation!.PressBeginScale, 4);

        rig.Scope.Step(40); // past the 0.5 s swell
        Assert.Equal(ClickScale.ClickScaleAnimationState.OnPressAnimOver, rig.Behaviour.State);
        Assert.Equal(1.09f, rig.Scale, 3);

        // The release only starts the settle back. The lock is taken at once, while the click
        // waits for the scale to return to 1, so no call is recorded yet.
        rig.Touch.End(rig.Button.UISceneObject);
        Assert.Equal(ClickScale.ClickScaleAnimationState.OnRelease, rig.Behaviour.State);
        Assert.Equal(["clickScale"], rig.Touch.Locks);
        Assert.Empty(GestureRecorder.Calls);
        Assert.False(rig.Button.FindChild(ClickScale.PinkChildName)!.Visible);

        // The lock holds the other fingers off until the click.
        rig.Touch.Begin(rig.Window.UISceneObject, 0, 0, finger: 1);
        Assert.True(rig.Scope.StepUntil(() => GestureRecorder.Calls.Count > 0));
        Assert.Equal(["click"], GestureRecorder.Calls);
        Assert.Equal(["UI_GenStartHover", "UI_GenSelect"], rig.Sounds.Played);
        Assert.Equal(["lock clickScale", "unlock clickScale"], rig.Touch.LockCalls);
        Assert.Equal(1f, rig.Scale, 3);

        // The return to None is checked one step after the click. Only then does the test press
        // again, to show that the behaviour can be reused.
        rig.Scope.Step();
        Assert.Equal(ClickScale.ClickScaleAnimationState.None, rig.Behaviour.State);
        rig.Press();
        Assert.Equal(ClickScale.ClickScaleAnimationState.OnPress, rig.Behaviour.State);
    }

    // (screen dpi, scroll area around the button, finger travel before the release on the button) → click?
    [Theory]
    [InlineData(96f, null, 30f, 0f, false)] // 0.31 inch: beyond the distance rule
    [InlineData(96f, null, 15f, 0f, true)] // 0.16 inch
    [InlineData(0f, QLWScrollMovement.Horizontal, 0f, 0.1f, true)] // vertical travel in a horizontal area: only the distance rule (in pixels)
    [InlineData(0f, QLWScrollMovement.Horizontal, 0.1f, 0f, false)] // without a dpi any horizontal travel scrolls the area
    [InlineData(0f, QLWScrollMovement.Vertical, 0f, 0.1f, false)]
    [InlineData(0f, null, 0.1f, 0.1f, true)]
    public void A_finger_that_slides_away_cancels_the_press_even_when_it_comes_back(float dpi, QLWScrollMovement? area, float dx, float dy, bool clicks)
    {
        using var rig = new Rig(dpi, area);
        rig.Press();
        // Taken once after the press, so that the second move comes back to exactly the starting
        // point and the net travel is zero.
        Vector2 c = rig.Centre;
        // The button is reported under the finger throughout, so leaving the element cannot be the
        // cause of a cancel; only the distance or the scroll rule can.
        rig.Touch.Move(c.X + dx, c.Y + dy, rig.Button.UISceneObject);
        rig.Touch.Move(c.X, c.Y, rig.Button.UISceneObject);
        rig.Touch.End(rig.Button.UISceneObject);
        // Enough steps for either outcome to finish: a click needs its settle to end before the
        // lock list is empty and the state is None.
        rig.Scope.Step(30);

        // A cancelled press still has its start sound, because that is played on touch down, but
        // neither the select sound nor the click follows.
        Assert.Equal(clicks ? ["click"] : [], GestureRecorder.Calls);
        Assert.Equal(clicks ? ["UI_GenStartHover", "UI_GenSelect"] : ["UI_GenStartHover"], rig.Sounds.Played);
        Assert.Empty(rig.Touch.Locks);
        Assert.Equal(ClickScale.ClickScaleAnimationState.None, rig.Behaviour.State);
        Assert.Equal(1f, rig.Scale, 3);
    }

    [Fact]
    public void A_release_inside_but_farther_than_the_elements_width_cancels()
    {
        // A 20-wide button with a wide touch rectangle; a high dpi keeps the travel under the distance rule.
        using var rig = new Rig(dpi: 1000, width: 20, tolerance: 10);
        rig.Press();
        Vector2 c = rig.Centre;
        // 30 units at 1000 dpi is 0.03 inch, well under the distance rule, yet more than the width
        // of 20, so only the width rule can cancel here.
        rig.Touch.Move(c.X + 30, c.Y, rig.Button.UISceneObject);
        rig.Touch.End(rig.Button.UISceneObject);
        rig.Scope.Step(30);
        Assert.Empty(GestureRecorder.Calls);

        rig.Press();
        // Travel equal to the width still clicks, so the limit of 20 is inclusive.
        rig.Touch.Move(c.X + 20, c.Y, rig.Button.UISceneObject);
        rig.Touch.End(rig.Button.UISceneObject);
        rig.Scope.Step(30);
        Assert.Equal(["click"], GestureRecorder.Calls);
    }

    [Fact]
    public void An_element_without_a_click_dispatcher_gets_no_feedback()
    {
        using var rig = new Rig(script: null);
        // With no script the behaviour does not even subscribe to the touch service, which is why
        // the press below produces neither a sound nor a state change.
        Assert.Equal(0, rig.Touch.Subscribers);
        rig.Press();
        Assert.Empty(rig.Sounds.Played);
        Assert.Equal(ClickScale.ClickScaleAnimationState.None, rig.Behaviour.State);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below; a name added here without a
    /// branch would interrupt nothing, and the click would then fail the test.
    /// </summary>
    public static TheoryData<string> Interruptions => ["kill", "kill under its object", "pause", "hide", "destroy"];

    // Whatever stops the release before its click, the touch input is not left locked.
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void The_lock_is_released_when_the_release_can_no_longer_click(string interruption)
    {
        using var rig = new Rig();
        rig.Press();
        rig.Touch.End(rig.Button.UISceneObject);
        // Confirms that the lock is held before the interruption. Without this, an empty lock list
        // at the end would prove nothing.
        Assert.Equal(["clickScale"], rig.Touch.Locks);

        switch (interruption)
        {
            case "kill":
                TweenHelper.KillTween(rig.Button);
                break;
            case "kill under its object":
                // Kills the tweens by scene object instead of going through TweenHelper with the
                // element, so the behaviour has to notice the loss by this route too.
                Tweens.Kill(rig.Button.UISceneObject);
                break;
            case "pause":
                TweenHelper.PauseTween(rig.Button);
                break;
            case "hide":
                rig.Button.Visible = false;
                break;
            case "destroy":
                rig.Button.Destroy();
                break;
        }
        rig.Scope.Step(30);

        Assert.Empty(rig.Touch.Locks);
        Assert.Empty(GestureRecorder.Calls);
        // A destroyed element has no button left to press, so the reuse check below applies only
        // to the other interruptions.
        if (interruption == "destroy")
        {
            return;
        }
        Assert.Equal(ClickScale.ClickScaleAnimationState.None, rig.Behaviour.State);
        // Undoes "hide" and "pause" for whichever case ran. A full press and release must then
        // click again and leave no lock behind.
        rig.Button.Visible = true;
        TweenHelper.ResumeTween(rig.Button);
        rig.Press();
        rig.Touch.End(rig.Button.UISceneObject);
        Assert.True(rig.Scope.StepUntil(() => GestureRecorder.Calls.Count > 0));
        Assert.Equal(["click"], GestureRecorder.Calls);
        Assert.Empty(rig.Touch.Locks);
    }
}
