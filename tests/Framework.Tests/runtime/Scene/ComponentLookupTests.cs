/*
 * Checks the component look-ups: on an object itself, up through its ancestors and down through
 * its children, in versions for one kind and in generic ones. Each test builds a small hierarchy
 * in a headless engine and compares by reference, so finding an equal component elsewhere does not
 * pass. The look-ups reuse lists to avoid allocation, which brings a rule for callers that is
 * tested here too: a returned list is valid only until the next look-up of that kind.
 */
using GetComponentOptimized;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Scene;

public sealed class ComponentLookupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own host, and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void GetComponent_gives_the_first_of_its_kind_on_the_object_itself()
    {
        var obj = new SceneObject("Button");
        BoxCollider first = obj.AddComponent<BoxCollider>();
        obj.AddComponent<BoxCollider>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform);
        child.AddComponent<BoxCollider>();

        Assert.Same(first, GetComponentHelper.GetComponent_BoxCollider(obj));
        Assert.Same(first, GetComponentHelper.GetComponent_BoxCollider(obj.Transform));
        // A look-up by the base kind also finds the derived BoxCollider.
        Assert.Same(first, GetComponentHelper.GetComponent_Collider(obj));
        Assert.Same(first, GetComponentHelper.GetFirst<BoxCollider>(obj));
        Assert.Null(GetComponentHelper.GetComponent_Collider(new SceneObject("Empty")));
    }

    [Fact]
    public void GetComponent_allocates_nothing_once_its_list_has_grown()
    {
        var obj = new SceneObject("Button");
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<BoxCollider>();
        // Warm-up calls: they let the reused lists grow to hold both colliders before measuring
        // starts, since that growth does allocate.
        GetComponentHelper.GetComponent_BoxCollider(obj);
        GetComponentHelper.GetFirst<BoxCollider>(obj);

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            GetComponentHelper.GetComponent_BoxCollider(obj);
            GetComponentHelper.GetFirst<BoxCollider>(obj);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FindInParents_stops_at_the_nearest_ancestor_that_has_one()
    {
        var grandparent = new SceneObject("Grandparent");
        BoxCollider found = grandparent.AddComponent<BoxCollider>();
        var parent = new SceneObject("Parent");
        // The parent has no collider, so the search must go on past it to the grandparent.
        parent.Transform.SetParent(grandparent.Transform);
        var self = new SceneObject("Self");
        self.Transform.SetParent(parent.Transform);

        Assert.Same(found, GetComponentHelper.FindInParents_Collider(self.Transform));
        Assert.Same(found, GetComponentHelper.FindInParents_BoxCollider(self.Transform));
        Assert.Same(found, GetComponentHelper.FindFirstInParents<Collider>(self.Transform));
        Assert.Null(GetComponentHelper.FindInParents_Collider(new SceneObject("Root").Transform));
    }

    [Fact]
    public void GetComponentsInChildren_fills_the_shared_list_with_active_ones()
    {
        var root = new SceneObject("Root");
        BoxCollider own = root.AddComponent<BoxCollider>();
        var active = new SceneObject("Active");
        active.Transform.SetParent(root.Transform);
        BoxCollider child = active.AddComponent<BoxCollider>();
        var inactive = new SceneObject("Inactive");
        inactive.Transform.SetParent(root.Transform);
        inactive.AddComponent<BoxCollider>();
        inactive.SetActive(false);

        List<BoxCollider> list = GetComponentHelper.GetComponentsInChildren_BoxCollider(root);

        // The root's own collider comes first, and the one on the inactive child is missing.
        Assert.Equal(new[] { own, child }, list);
        // This look-up refills the same list, so the two entries held above shrink to the single
        // collider of the inactive object. Copy the result if it has to outlive the next call.
        GetComponentHelper.GetComponent_BoxCollider(inactive);
        Assert.Single(list);
    }

    [Fact]
    public void The_widget_kinds_have_their_own_look_ups()
    {
        var root = new SceneObject("Panel");
        Panel panel = root.AddComponent<Panel>();
        var obj = new SceneObject("Button");
        obj.Transform.SetParent(root.Transform);
        Button first = obj.AddComponent<Button>();
        obj.AddComponent<Button>();

        Assert.Same(first, GetComponentHelper.GetComponent_Button(obj));
        Assert.Null(GetComponentHelper.GetComponent_Input(obj));
        // The button's object has no panel itself, so the result comes from its parent.
        Assert.Same(panel, GetComponentHelper.FindInParents_Panel(obj));
        Assert.Same(panel, GetComponentHelper.GetComponent_Panel(root.Transform));
        Assert.Null(GetComponentHelper.FindInParents_Panel(new SceneObject("Alone")));
    }
}
