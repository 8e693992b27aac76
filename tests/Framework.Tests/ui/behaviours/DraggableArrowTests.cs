/*
 * Exercises DraggableArrow with simulated mouse and touch input and checks where a press is
 * accepted, how the arrow follows the pointer and which hover events it raises. The Rig builds a
 * scaled UI root, a camera, the arrow and a target with a collider, and routes the behaviour's
 * static callbacks into one Events list. Tests turn world offsets into screen points with Screen,
 * then feed them through Mouse or EngineInput, one step per input state. Platform, mouse and
 * touches are static, so Dispose resets them.
 */
using System.Numerics;
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class DraggableArrowTests
{
    // A UI root scaled by 2 with its camera 5 units in front; the arrow is a 101 × 41 widget at the centre
    // and a 3D target's collider lies to the right of it.
    private sealed class Rig : IDisposable
    {
        public readonly UIScope Scope = new();
        public readonly UICamera Camera;
        public readonly QLWContainer Arrow;
        public readonly SceneObject Target = new("Target");
        public readonly DraggableArrow Drag;
        public readonly List<string> Events = [];
        /// <summary>
        /// Captured by the field initializer, before the constructor body can switch to Android, so
        /// Dispose can put the real value back.
        /// </summary>
        private readonly RuntimePlatform _platform = AppInfo.Platform;

        public Rig(bool touchDevice = false)
        {
            if (touchDevice)
            {
                // Selects touch input for the rig. The helper is reset after the platform is
                // assigned, and Dispose keeps the same order.
                AppInfo.Platform = RuntimePlatform.Android;
                global::Framework.Helpers.PlatformHelper.ResetForTests();
            }
            SceneObject root = Scope.Manager.UIRoot!;
            // The scale makes widget units and world units differ, so a hit test that ignored it
            // would fail: a half width of 50 becomes 100 in world units.
            root.Transform.LocalScale = new Vector3(2, 2, 1);
            var eye = new SceneObject("UICamera");
            eye.Transform.Position = new Vector3(0, 0, -5);
            Camera = eye.AddComponent<UICamera>();
            Scope.Manager.Camera = Camera;
            Target.Transform.Position = new Vector3(300, 0, 0);
            // The collider covers x from 250 to 350 and y from -50 to 50, well clear of the
            // arrow's own hit area, which ends at x = 100.
            Target.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 1);

            Arrow = new QLWContainer(new QLWContainerModel { Id = "Arrow", QLWBehaviors = [new QLWBehaviorModel("DraggableArrow")] });
            SceneObject obj = Arrow.UISceneObject!;
            Widget widget = obj.GetComponent<Widget>() ?? obj.AddComponent<Widget>();
            widget.Width = 101;
            widget.Height = 41;
            Drag = Arrow.QLWBehaviors.OfType<DraggableArrow>().Single();
            // These callbacks are static, so each new rig replaces them and events go to its own
            // list.
            DraggableArrow.OnStartDragging = a => Events.Add("start");
            DraggableArrow.OnDragHoverStart = (a, o) => Events.Add("hover " + o?.Name);
            DraggableArrow.OnDragHoverStop = (a, o) => Events.Add("stop " + o?.Name);
            DraggableArrow.OnDragHoverReleased = (a, o) => Events.Add("released " + (o?.Name ?? "none"));
            Scope.Step();
        }

        public Vector3 ArrowWorld => Arrow.UISceneObject!.Transform.Position;

        /// <summary>The screen point of a world point beside the arrow.</summary>
        public Vector2 Screen(float dx, float dy) => Camera.WorldToScreenPoint(ArrowWorld + new Vector3(dx, dy, 0)).AsVector2();

        /// <summary>
        /// One call is one frame of input: a repeated true means the button is still held, and the
        /// first false is the release.
        /// </summary>
        public void Mouse(Vector2 position, bool held)
        {
            EngineInput.SetMousePosition(position);
            EngineInput.SetMouseButton(0, held);
            Scope.Step();
        }

        public void Dispose()
        {
            // Without this, a test that ends with the button down would leave the next rig
            // starting in the middle of a press.
            EngineInput.SetMouseButton(0, false);
            EngineInput.SetTouches([]);
            AppInfo.Platform = _platform;
            global::Framework.Helpers.PlatformHelper.ResetForTests();
            Scope.Dispose();
        }
    }

    // World offsets from the arrow's centre: the hit area is [-a, a) × [-b, b), a = (101 div 2) × 2, b = (41 div 2) × 2.
    [Theory]
    [InlineData(99.5f, 0f, true)]
    [InlineData(100.5f, 0f, false)] // 50.5 × 2 would still hit: the half width is a whole number
    [InlineData(-100f, 0f, true)]
    [InlineData(-100.5f, 0f, false)]
    [InlineData(0f, 39.5f, true)]
    [InlineData(0f, 40.5f, false)]
    public void A_press_starts_on_the_widgets_half_open_area(float dx, float dy, bool hits)
    {
        using var rig = new Rig();
        // For the width, 101 div 2 = 50 and 50 × 2 = 100, so 99.5 hits and 100.5 misses. The left
        // edge at -100 belongs to the area, the right edge at 100 does not.
        rig.Mouse(rig.Screen(dx, dy), true);
        Assert.Equal(hits ? ["start"] : [], rig.Events);
    }

    [Fact]
    public void The_arrow_follows_the_pointer_past_the_dead_zone_reports_hovers_and_springs_back()
    {
        using var rig = new Rig();
        Vector3 rest = rig.Arrow.UISceneObject!.Transform.LocalPosition;
        Vector2 press = rig.Screen(0, 0);
        rig.Mouse(press, true);
        // The diagonal is about 69 long, yet no drag starts because neither axis has reached 50;
        // the dead zone does not go by the length of the travel.
        rig.Mouse(press + new Vector2(49, -49), true);
        Assert.False(rig.Drag.IsDragging);
        Assert.Equal(rest, rig.Arrow.UISceneObject.Transform.LocalPosition);

        // Exactly 50 on one axis is enough, so the limit itself counts as leaving the dead zone.
        rig.Mouse(press + new Vector2(50, 0), true);
        Assert.True(rig.Drag.IsDragging);
        Assert.Equal(rig.Camera.ScreenToWorldPoint(new Vector3(press + new Vector2(50, 0), 0)), rig.ArrowWorld);

        Vector2 onTarget = rig.Camera.WorldToScreenPoint(new Vector3(300, 10, 0)).AsVector2();
        rig.Mouse(onTarget, true);
        rig.Mouse(onTarget + new Vector2(2, 0), true); // still over it: no second notice
        // Moves off the target while still dragging, which gives "stop Target" and lets the next
        // move raise a second hover.
        rig.Mouse(press + new Vector2(0, 60), true);
        rig.Mouse(onTarget, true);
        // A release over the target sends "released Target" with no "stop" before it, and the
        // arrow returns to its rest position.
        rig.Mouse(onTarget, false);

        Assert.Equal(["start", "hover Target", "stop Target", "hover Target", "released Target"], rig.Events);
        Assert.False(rig.Drag.IsDragging);
        Assert.Equal(rest, rig.Arrow.UISceneObject.Transform.LocalPosition);
    }

    [Fact]
    public void On_a_touch_device_only_a_single_touch_drives_the_arrow()
    {
        using var rig = new Rig(touchDevice: true);
        Vector2 press = rig.Screen(0, 0);
        // Builds a touch whose raw and current positions are the same.
        Touch T(int id, TouchPhase phase, Vector2 p) => new() { FingerId = id, Phase = phase, Position = p, RawPosition = p };

        // Two simultaneous touches on the arrow must not start anything, even though each alone
        // would hit it.
        EngineInput.SetTouches([T(0, TouchPhase.Began, press), T(1, TouchPhase.Began, press)]);
        rig.Scope.Step();
        Assert.Empty(rig.Events);

        EngineInput.SetTouches([T(0, TouchPhase.Began, press)]);
        rig.Scope.Step();
        // 80 is past the 50 dead zone, so the drag is on, but there is no target at that point and
        // the release reports "none".
        EngineInput.SetTouches([T(0, TouchPhase.Moved, press + new Vector2(80, 0))]);
        rig.Scope.Step();
        Assert.True(rig.Drag.IsDragging);
        EngineInput.SetTouches([T(0, TouchPhase.Ended, press + new Vector2(80, 0))]);
        rig.Scope.Step();
        Assert.Equal(["start", "released none"], rig.Events);
    }

    [Fact]
    public void Without_a_widget_the_arrow_logs_and_never_starts()
    {
        using var scope = new UIScope();
        var arrow = new QLWContainer(new QLWContainerModel { Id = "Bare", QLWBehaviors = [new QLWBehaviorModel("DraggableArrow")] });
        SceneObject obj = arrow.UISceneObject!;
        // Removes a widget the container may already have. DestroyImmediate takes it away at once,
        // so it is gone before the scope steps.
        if (obj.GetComponent<Widget>() is { } widget)
        {
            EngineObject.DestroyImmediate(widget);
        }
        scope.Step();
        Assert.Contains(scope.Log, l => l.Contains("Could not retrieve widget for DraggableArrow area on " + obj.Name, StringComparison.Ordinal));
    }
}
