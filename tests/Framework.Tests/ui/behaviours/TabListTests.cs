/*
 * Checks how TabList opens tabs and how it is looked up by id. Build makes an owner whose script
 * records the new and then the old index of each selection in the static UIRecorder.Calls, and
 * registers two buttons, A at index 0 and B at index 1. The tests then tap, open, refresh and
 * clear tabs, or destroy owners to see which list Find returns.
 */
using Behaviors;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class TabListTests
{
    private static (QLWContainer Owner, TabList Tabs, QLWContainer[] Buttons) Build(string id)
    {
        var owner = new QLWContainer(new QLWContainerModel
        {
            Id = "Owner",
            QLWBehaviors = [new QLWBehaviorModel("TabList")],
            Script = "void OnTabSelected(QLWContainer e, object t, int n, int o) { UIRecorder.Add(\"tab \" + n.ToString() + \" \" + o.ToString()); }",
        });
        owner.OnInit();
        var tabs = Assert.IsType<TabList>(Assert.Single(owner.QLWBehaviors));
        tabs.ID = id;
        QLWContainer[] buttons = [new(new QLWContainerModel { Id = "A" }), new(new QLWContainerModel { Id = "B" })];
        foreach (QLWContainer button in buttons)
        {
            tabs.RegisterTab(button);
        }
        return (owner, tabs, buttons);
    }

    [Fact]
    public void Tapping_a_tab_opens_it_once_and_refresh_reopens_it_with_equal_indexes()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        var (_, tabs, buttons) = Build("Shop");

        UIUtils.SimulateClick(buttons[1]);
        // An old index of −1 means that no tab was open before.
        Assert.Equal(["tab 1 -1"], UIRecorder.Calls);
        Assert.Equal("B", tabs.CurrentTabName);

        tabs.Open(1);
        tabs.Open("B");
        tabs.Open(5);
        tabs.Open("Missing");
        // None of the four calls is reported: two name the tab already open, one an index out of
        // range and one an unknown name.
        Assert.Single(UIRecorder.Calls);

        tabs.Refresh();
        tabs.Open("A");
        // Refresh reports the open tab as both new and old, "1 1"; opening A afterwards is an
        // ordinary change.
        Assert.Equal(["tab 1 -1", "tab 1 1", "tab 0 1"], UIRecorder.Calls);

        tabs.Clear();
        // With no tab open, Refresh has nothing to report, and Clear itself was silent too.
        tabs.Refresh();
        Assert.Null(tabs.CurrentTab);
        Assert.Equal(3, UIRecorder.Calls.Count);
    }

    [Fact]
    public void Find_returns_the_first_tab_list_initialised_with_the_id_until_it_is_destroyed()
    {
        using var scope = new UIScope();
        var first = Build("Shared");
        var second = Build("Shared");

        Assert.Same(first.Tabs, TabList.Find("Shared"));
        // Ids are compared with regard to case.
        Assert.Null(TabList.Find("shared"));
        first.Owner.Destroy();
        Assert.Same(second.Tabs, TabList.Find("Shared"));
        second.Owner.Destroy();
        Assert.Null(TabList.Find("Shared"));
    }
}
