/*
 * Drives a scroll area through its widgets and checks what reaches the items inside it. One test
 * presses and drags the ScrollView, recording the area's events and then watching the item
 * colliders come back; the other adds plain children and reads the colliders the update gives
 * them. Both open a UIScope before building any element and take their area from ScrollFixture.
 */
using System.Numerics;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.scroll;

public class ScrollDragTests
{
    [Fact]
    public void A_drag_raises_the_area_events_in_order_and_locks_item_colliders_until_the_tenth_frame()
    {
        using var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("RowA", 100, 100));
        QLWScrollArea area = ScrollFixture.Area(100, 300);
        // Ten rows of 100 make 1000 units of content in a 300 high area, which leaves room to
        // drag. LockWhenMoving is what makes the movement switch off the item colliders.
        area.BindData(Enumerable.Range(0, 10).Select(i => (object)("r" + i)).ToList(), new ScrollElementInfo(_ => "RowA", null) { LockWhenMoving = true });
        area.Update();
        var events = new List<string>();
        area.StartDragging += _ => events.Add("StartDragging");
        area.StartMoving += _ => events.Add("StartMoving");
        area.Moving += _ => events.Add("Moving");
        area.StopDragging += _ => events.Add("StopDragging");
        ScrollView view = area.ScrollView!;

        view.Press(true);
        view.Drag(new Vector2(0, 120));
        scope.Step();
        view.Drag(new Vector2(0, 30));
        scope.Step();
        view.Press(false);

        Assert.Equal(["StartDragging", "StartMoving", "Moving", "Moving", "StopDragging"], events);
        Assert.True(area.Content.LockActivated);
        BoxCollider[] colliders = [.. area.Content.VisibleItems.Select(i => i.Element!.Collider!)];
        // Assert.All passes on an empty collection, so this check keeps the next one meaningful.
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        int frames = 0;
        // The bound of 20 ends the loop if the lock never lifts, and the count of 10 then fails
        // instead of the test hanging.
        while (area.Content.LockActivated && frames < 20)
        {
            scope.Step();
            frames++;
        }
        Assert.Equal(10, frames);
        Assert.All(area.Content.VisibleItems, i => Assert.True(i.Element!.Collider!.Enabled));
        Assert.True(area.Panel!.ClipOffset.Y < 350);
        // The drags add up to 150, more than the 100 of the first row, so r0 has left the visible
        // run.
        Assert.DoesNotContain("r0", ScrollFixture.Visible(area));
    }

    [Fact]
    public void Plain_children_get_colliders_of_their_own_size_linked_to_the_scroll_view()
    {
        using var scope = new UIScope();
        QLWScrollArea area = ScrollFixture.Area(300, 300);
        var small = new QLWContainer(new QLWContainerModel { Id = "Small", Width = 40, Height = 20 });
        var wide = new QLWContainer(new QLWContainerModel { Id = "Wide", Width = 250, Height = 60, Y = -100 });
        area.AddChild(small);
        area.AddChild(wide);

        area.Update();

        Assert.Equal(new Vector2(40, 20), new Vector2(small.Collider!.Size.X, small.Collider.Size.Y));
        Assert.Equal(new Vector2(250, 60), new Vector2(wide.Collider!.Size.X, wide.Collider.Size.Y));
        Assert.Same(area.ScrollView, small.UISceneObject!.GetComponent<DragScrollLink>()!.ScrollView);
        // The content has to take in Wide, 60 high and placed at Y -100, and not only the 20 of
        // Small.
        Assert.True(area.Content.Height >= 140);
    }
}
