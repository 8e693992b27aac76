using QuilWin;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// A registry of tabs kept by the element that owns a group of tab buttons. Opening a tab presses its button
/// (so the button's own click handling runs as if tapped) and tells the element's script "OnTabSelected"
/// (tab list, new index, previous index). Tab lists are found by <see cref="ID"/> from anywhere.
/// </summary>
[QLWBehaviorEvent(EventName = "OnTabSelected", ParamNameList = ["tabList", "newSelectionIndex", "oldSelectionIndex"], ParamTypeList = [typeof(TabList), typeof(int), typeof(int)])]
public class TabList : QLWAbstractBehaviour
{
    private static readonly List<TabList> items = [];

    /// <summary>The tab list's id, set by the template or by a script.</summary>
    public string? ID;

    /// <summary>The index of the open tab in <see cref="tabs"/>, −1 when none.</summary>
    public int currentTabIndex = -1;

    /// <summary>The registered tabs, in registration order.</summary>
    public List<TabInfo> tabs = [];

    public sealed class TabInfo(string name, QLWElement button)
    {
        public string Name = name;
        public QLWElement Button = button;
    }

    public string? CurrentTabName => CurrentTab?.Name;

    public TabInfo? CurrentTab => currentTabIndex >= 0 && currentTabIndex < tabs.Count ? tabs[currentTabIndex] : null;

    /// <summary>The first live tab list, in initialisation order, whose id is exactly <paramref name="tabManagerID"/>.</summary>
    public static TabList? Find(string tabManagerID) => items.Find(t => t.ID == tabManagerID);

    /// <summary>Forgets every registered tab list (the framework-wide reset).</summary>
    internal static void ResetForTests() => items.Clear();

    public override void OnInit() => items.Add(this);

    public override void DestroyBehaviour() => items.Remove(this);

    protected internal override void OnDestroy() => items.Remove(this);

    public void RegisterTab(QLWElement tabButton, bool bindClickEvent = true) => RegisterTab(tabButton?.Id ?? string.Empty, tabButton!, bindClickEvent);

    public void RegisterTab(string tabKey, QLWElement tabButton, bool bindClickEvent = true)
    {
        ArgumentNullException.ThrowIfNull(tabButton);
        tabs.Add(new TabInfo(tabKey, tabButton));
        if (bindClickEvent)
        {
            tabButton.BindClickEvent(_ => Open(tabKey, false));
        }
    }

    public void Open(string tabKey, bool allowRefresh = false)
    {
        int index = tabs.FindIndex(t => t.Name == tabKey);
        if (index >= 0)
        {
            Open(index, allowRefresh);
        }
    }

    public void Open(int tabIndex, bool allowRefresh = false)
    {
        if (tabIndex < 0 || tabIndex >= tabs.Count || (tabIndex == currentTabIndex && !allowRefresh))
        {
            return;
        }
        int previous = currentTabIndex;
        // Set before the click: the button's own handler re-enters Open and must find the tab already open.
        currentTabIndex = tabIndex;
        UIUtils.SimulateClick(tabs[tabIndex].Button);
        Element?.TryCallFunction("OnTabSelected", this, currentTabIndex, previous);
    }

    public void Refresh() => Open(currentTabIndex, true);

    /// <summary>Forgets every tab; click handlers already bound to the buttons stay bound.</summary>
    public void Clear()
    {
        currentTabIndex = -1;
        tabs.Clear();
    }
}
