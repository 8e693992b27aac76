/*
 * Checks what a dragged element reports to its script, for two behaviours that share the same
 * callbacks: DragAndDrop and MultiTouchEvents. A Rig builds one element with the behaviour under
 * test, and the tests feed it touches and compare the ordered text entries its script leaves in
 * the static GestureRecorder. The two behaviours agree for a single finger and differ once a
 * second finger appears, because only MultiTouchEvents ties a drag to the finger that began it.
 */
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class DragBehaviourTests
{
    /// <summary>
    /// Each callback writes a short tag followed by its arguments, so one list shows both the order
    /// of the events and their values, such as "move (20,10) (10,0)" for position and delta.
    /// </summary>
    private const string Script =
        "void OnDragStart(QLWContainer e, object p, object t) { GestureRecorder.Add(\"start\", p, t); }"
        + " void OnDragMove(QLWContainer e, object p, object d) { GestureRecorder.Add(\"move\", p, d); }"
        + " void OnDragEnd(QLWContainer e, object p, object t) { GestureRecorder.Add(\"end\", p, t); }"
        + " void OnDragOutTarget(QLWContainer e, object p) { GestureRecorder.Add(\"out\", p); }"
        + " void OnDragReenterTarget(QLWContainer e, object p) { GestureRecorder.Add(\"in\", p); }";

    private sealed class Rig : IDisposable
    {
        public readonly UIScope Scope = new();
        public readonly FakeTouchService Touch = new();
        public readonly QLWContainer Piece;
        /// <summary>
        /// A second object that is not the piece, used as the thing under the finger when the drag
        /// is outside.
        /// </summary>
        public readonly SceneObject Other = new("Other");

        public Rig(string behaviour)
        {
            // Must come before any touch, since the recorder is static and the tests compare the
            // whole list.
            GestureRecorder.Calls.Clear();
            Other.AddComponent<BoxCollider>();
            Piece = new QLWContainer(new QLWContainerModel { Id = "Piece", Script = Script, QLWBehaviors = [new QLWBehaviorModel(behaviour)] });
            Piece.Update();
            Piece.OnInit();
            Scope.Step();
        }

        public SceneObject P => Piece.UISceneObject!;

        public void Dispose()
        {
            Touch.Dispose();
            Scope.Dispose();
        }
    }

    [Theory]
    [InlineData("DragAndDrop")]
    [InlineData("MultiTouchEvents")]
    public void A_drag_reports_its_moves_leaving_and_reentering_the_element_and_what_it_ends_on(string behaviour)
    {
        using var rig = new Rig(behaviour);
        rig.Touch.Begin(rig.P, 10, 10);
        rig.Touch.Move(20, 10, rig.P);
        // No object is passed, so the finger is over nothing. The move is reported first and "out"
        // follows it.
        rig.Touch.Move(30, 10);
        // Still outside, over another object: only a move is sent, because "out" marks the change
        // from inside to outside. Its delta is (40,12) - (30,10) = (10,2).
        rig.Touch.Move(40, 12, rig.Other);
        rig.Touch.Move(50, 10, rig.P);
        rig.Touch.Move(55, 10, rig.P);
        // End takes no position, so the script receives the last moved one, (55,10), together with
        // the object the finger was released on.
        rig.Touch.End(rig.Other);

        Assert.Equal(
        [
            "start (10,10) Piece",
            "move (20,10) (10,0)",
            "move (30,10) (10,0)", "out (30,10)",
            "move (40,12) (10,2)",
            "move (50,10) (10,-2)", "in (50,10)",
            "move (55,10) (5,0)",
            "end (55,10) Other",
        ], GestureRecorder.Calls);

        // A touch that begins elsewhere, even right after a drag that ended inside, sends nothing.
        GestureRecorder.Calls.Clear();
        rig.Touch.Begin(rig.Other, 60, 10);
        // Passing over the piece does not start a drag when the touch began on another object.
        rig.Touch.Move(70, 10, rig.P);
        rig.Touch.End(null);
        Assert.Empty(GestureRecorder.Calls);
    }

    // A second finger going down during a drag: the single-finger form hears it, the per-finger form does not.
    [Theory]
    [InlineData("DragAndDrop", new[] { "start (10,10) Piece", "start (100,100) Other", "move (110,100) (10,0)", "out (110,100)", "end (110,100) null" })] // the first finger's drag ended with it
    [InlineData("MultiTouchEvents", new[] { "start (10,10) Piece", "move (20,10) (10,0)", "end (20,10) Piece" })]
    public void A_second_finger_starts_a_drag_only_without_per_finger_ownership(string behaviour, string[] expected)
    {
        using var rig = new Rig(behaviour);
        rig.Touch.Begin(rig.P, 10, 10, finger: 0);
        // The second finger lands on Other while finger 0 is dragging. DragAndDrop records a new
        // start there, whereas MultiTouchEvents ignores finger 1 until its end.
        rig.Touch.Begin(rig.Other, 100, 100, finger: 1);
        rig.Touch.Move(110, 100, rig.Other, finger: 1);
        rig.Touch.End(null, finger: 1);
        // For MultiTouchEvents the delta is (10,0), measured from finger 0's own start at (10,10)
        // and untouched by finger 1 at (110,100).
        rig.Touch.Move(20, 10, rig.P, finger: 0);
        rig.Touch.End(rig.P, finger: 0);

        Assert.Equal(expected, GestureRecorder.Calls);
    }

    [Theory]
    [InlineData("DragAndDrop")]
    [InlineData("MultiTouchEvents")]
    public void A_release_while_hidden_leaves_the_drag_in_progress(string behaviour)
    {
        using var rig = new Rig(behaviour);
        rig.Touch.Begin(rig.P, 10, 10);
        // While the piece is hidden neither the move nor the end reaches the script, so the drag
        // begun above is never closed.
        rig.Piece.Visible = false;
        rig.Touch.Move(20, 10, rig.P);
        rig.Touch.End(rig.P);
        Assert.Equal(["start (10,10) Piece"], GestureRecorder.Calls);

        rig.Piece.Visible = true;
        // A different finger tries next. DragAndDrop starts and ends a new drag with it, but for
        // MultiTouchEvents the open drag still belongs to finger 0, so nothing is added.
        rig.Touch.Begin(rig.P, 30, 30, finger: 1);
        rig.Touch.End(rig.P, finger: 1);
        bool perFinger = behaviour == "MultiTouchEvents";
        Assert.Equal(perFinger ? ["start (10,10) Piece"] : ["start (10,10) Piece", "start (30,30) Piece", "end (30,30) Piece"], GestureRecorder.Calls);
        if (perFinger)
        {
            // The owning finger's end, now visible, closes the drag.
            rig.Touch.Begin(rig.P, 10, 10, finger: 0);
            // The repeated begin of finger 0 adds no second start, as its drag is still open; only
            // this end is recorded.
            rig.Touch.End(rig.P, finger: 0);
            Assert.Equal(["start (10,10) Piece", "end (10,10) Piece"], GestureRecorder.Calls);
        }
    }
}
