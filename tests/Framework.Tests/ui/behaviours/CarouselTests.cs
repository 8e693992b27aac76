/*
 * Checks how a carousel on a scroll area chooses a child, moves to it and reports the change.
 * Build makes the area with a script that writes start and end events into UIRecorder, and DragTo
 * imitates a finger. Releasing a drag raises the start event at once and begins a snap; the end
 * event comes only when the snap finishes, so tests step frames to reach it. UIRecorder is static,
 * and Build clears it once setup is over.
 */
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class CarouselTests
{
    /// <summary>
    /// Both handlers write the new index and then the old one, so "start 2 0" means a move from 0
    /// to 2.
    /// </summary>
    private const string Script =
        "void OnCarouselSelectionStart(QLWScrollArea sender, object carousel, int index, int old) { UIRecorder.AddInts(\"start\", index, old); }"
        + " void OnCarouselSelectionEnd(QLWScrollArea sender, object carousel, int index, int old) { UIRecorder.AddInts(\"end\", index, old); }";

    /// <summary>A 100×100 vertical area with <paramref name="count"/> 100-high children in reading order (Y going down).</summary>
    private static (QLWScrollArea Area, Carousel Carousel) Build(UIScope scope, int count, QLWScrollMovement movement = QLWScrollMovement.Vertical)
    {
        var area = new QLWScrollArea(new QLWScrollAreaModel
        {
            Id = "List",
            Width = 100,
            Height = 100,
            ScrollMovement = movement,
            Script = Script,
            QLWBehaviors = [new QLWBehaviorModel("Carousel")],
        });
        // Children are placed 100 apart, to the right or downwards. Three vertical ones start at Y
        // 0, -100 and -200 and are then centred by the area to 100, 0 and -100.
        for (int i = 0; i < count; i++)
        {
            bool h = movement == QLWScrollMovement.Horizontal;
            area.AddChild(new QLWContainer(new QLWContainerModel { Id = "C" + i, Width = 100, Height = 100, X = h ? i * 100 : 0, Y = h ? 0 : -i * 100 }));
        }
        area.Update();
        area.OnInit();
        scope.Step();
        // Drops whatever setup recorded, so tests see only their own events.
        UIRecorder.Calls.Clear();
        return (area, area.QLWBehaviors.OfType<Carousel>().Single());
    }

    /// <summary>Presses, puts the clip offset at <paramref name="clip"/> along the axis, releases and steps a frame.</summary>
    private static void DragTo(UIScope scope, QLWScrollArea area, float clip)
    {
        ScrollView view = area.ScrollView!;
        view.Press(true);
        // A move of one unit makes this a drag and not just a press.
        view.Drag(new System.Numerics.Vector2(0, 1));
        scope.Step();
        Panel panel = area.Panel!;
        // Sets the offset along the scrolling axis directly and keeps the other, so the release
        // happens at an exact position.
        panel.ClipOffset = area.IsHorizontal ? panel.ClipOffset with { X = clip } : panel.ClipOffset with { Y = clip };
        view.Press(false);
        scope.Step();
    }

    // The area centres its children: three sit at Y 100, 0, -100, five at 200 .. -200 (reading order,
    // going down); a snap to a child puts the clip offset at the child's Y.
    [Theory]
    [InlineData(3, 100f, 0)] // the view on the top child selects it, not its mirror at the bottom
    [InlineData(3, 60f, 0)]
    [InlineData(3, 10f, 1)]
    [InlineData(3, -100f, 2)]
    [InlineData(3, -900f, 2)]
    [InlineData(5, 50f, 2)] // on the boundary between the children at Y 100 and 0: the lower one
    [InlineData(5, -50f, 3)]
    [InlineData(5, 160f, 0)]
    [InlineData(1, -70f, 0)]
    public void A_drag_that_ends_selects_the_child_at_rest_in_the_areas_own_order(int count, float clip, int expected)
    {
        using var scope = new UIScope();
        (QLWScrollArea area, Carousel carousel) = Build(scope, count);

        // The nearest child wins: at clip 60 with three children, Y 100 is 40 away and Y 0 is 60
        // away, so index 0 is chosen. At -900 the last child is still the nearest.
        DragTo(scope, area, clip);

        Assert.Equal(expected, carousel.SelectedIndex);
        // Start is raised on release even when the index stays 0; no end event may be there yet.
        Assert.Equal(["start " + expected + " 0"], UIRecorder.Calls);
        Assert.True(scope.StepUntil(() => UIRecorder.Calls.Count == 2));
        Assert.Equal("end " + expected + " 0", UIRecorder.Calls[1]);
    }

    [Fact]
    public void A_horizontal_carousel_picks_by_x_and_snaps_with_an_overshoot()
    {
        using var scope = new UIScope();
        (QLWScrollArea area, Carousel carousel) = Build(scope, 3, QLWScrollMovement.Horizontal);

        DragTo(scope, area, 60);

        Assert.Equal(2, carousel.SelectedIndex);
        float target = area.FindChild(2).X;
        float peak = float.MinValue;
        // Stops at the end event, or after 120 frames if it never comes, and keeps the furthest
        // offset seen on the way.
        for (int frame = 0; frame < 120 && !UIRecorder.Calls.Contains("end 2 0"); frame++)
        {
            scope.Step();
            peak = Math.Max(peak, area.Panel!.ClipOffset.X);
        }
        Assert.Equal(["start 2 0", "end 2 0"], UIRecorder.Calls);
        Assert.True(peak > target + 1, "a back ease-out passes the target before settling");
        Assert.Equal(target, area.Panel!.ClipOffset.X, 1);
    }

    [Fact]
    public void SelectItem_jumps_at_once_with_both_events_and_keeps_an_index_past_the_children()
    {
        using var scope = new UIScope();
        (QLWScrollArea area, Carousel carousel) = Build(scope, 3);

        // A second argument of 0 skips the animation, so both events are raised inside the call.
        carousel.SelectItem(2, 0);
        Assert.Equal(["start 2 0", "end 2 0"], UIRecorder.Calls);
        float clip = area.Panel!.ClipOffset.Y;

        UIRecorder.Calls.Clear();
        // There is no child 7 to move to: the index is kept and both events are raised at once,
        // but the clip offset stays.
        carousel.SelectItem(7);
        Assert.Equal(["start 7 2", "end 7 2"], UIRecorder.Calls);
        Assert.Equal(7, carousel.SelectedIndex);
        Assert.Equal(clip, area.Panel.ClipOffset.Y);

        UIRecorder.Calls.Clear();
        carousel.SelectItem(area.FindChild(1));
        // Child 1 is already the target of a running snap, so asking again adds no second start
        // event.
        carousel.SelectItem(1);
        Assert.Equal(["start 1 7"], UIRecorder.Calls);
        Assert.True(scope.StepUntil(() => UIRecorder.Calls.Count == 2));
        // Once the snap has ended the same index may be selected again, and the old index is then
        // 1 as well.
        carousel.SelectItem(1);
        Assert.Equal(["start 1 7", "end 1 7", "start 1 1"], UIRecorder.Calls);

        UIRecorder.Calls.Clear();
        // An element from outside the area is logged and changes nothing.
        carousel.SelectItem(new QLWContainer(new QLWContainerModel { Id = "Stranger" }));
        Assert.Empty(UIRecorder.Calls);
        Assert.Contains(scope.Log, e => e.Contains("Element Stranger is not a child of List", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_drag_kills_the_snap_without_its_end_event()
    {
        using var scope = new UIScope();
        (QLWScrollArea area, Carousel carousel) = Build(scope, 3);
        DragTo(scope, area, -100);
        Assert.Equal(["start 2 0"], UIRecorder.Calls);
        // One frame puts the snap under way, so the new drag interrupts it in the middle.
        scope.Step();

        area.ScrollView!.Press(true);
        area.ScrollView.Drag(new System.Numerics.Vector2(0, 1));
        // Thirty frames give a surviving snap time to raise its end event; none may come, yet the
        // index stays at 2.
        scope.Step(30);

        Assert.Equal(["start 2 0"], UIRecorder.Calls);
        Assert.Equal(2, carousel.SelectedIndex);
    }

    [Fact]
    public void A_carousel_on_another_element_logs_once_and_stays_inert()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        var label = new QLWContainer(new QLWContainerModel { Id = "Box", Script = Script, QLWBehaviors = [new QLWBehaviorModel("Carousel")] });
        label.OnInit();
        Carousel carousel = label.QLWBehaviors.OfType<Carousel>().Single();

        // On a plain container this call must neither change the index nor raise events, and it
        // must not log the complaint a second time.
        carousel.SelectItem(1, 0);
        scope.Step();

        Assert.Equal(0, carousel.SelectedIndex);
        Assert.Empty(UIRecorder.Calls);
        Assert.Single(scope.Log, e => e.EndsWith("Carousel is currently only allowed on an QLWScrollArea", StringComparison.Ordinal));
    }
}
