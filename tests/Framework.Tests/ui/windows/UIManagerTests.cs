/*
 * Checks UIManager, which keeps screens in layers on top of the window manager, and UIProcess,
 * which watches the screen size and runs queued element updates. Most tests call Fresh, which
 * writes a screens file into the scope and loads it into a new manager, and then open, switch or
 * close screens by id. Scripts in that file log their events to the static UIRecorder.Calls, and
 * the expected order of events is compared with that list. A test clears the list again when its
 * setup has already logged events.
 */
using Framework;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.windows;

public class UIManagerTests
{
    /// <summary>
    /// An entry holds the event, the sender's id and the window's id, for example
    /// "OnInit(Panel,InitializationScreen)", so a child's event can be told from its window's.
    /// </summary>
    private const string Events =
        "void OnInit(QLWContainer sender, QLWContainer window) { UIRecorder.AddArgs(\"OnInit\", sender, window); }"
        + " void OnActivated(QLWContainer sender, QLWContainer window) { UIRecorder.AddArgs(\"OnActivated\", sender, window); }"
        + " void OnDeactivated(QLWContainer sender, QLWContainer window) { UIRecorder.AddArgs(\"OnDeactivated\", sender, window); }";

    /// <summary>
    /// The first screen nests Leaf in Panel, both with their own script, to show the order of
    /// events down the tree. The other screens have no children.
    /// </summary>
    private static readonly string ScreensFile =
        "<ArrayOfContainer>"
        + Screen("InitializationScreen", "<Children><Container id=\"Panel\"><script><![CDATA[" + Events + "]]></script><Children><Container id=\"Leaf\"><script><![CDATA[" + Events + "]]></script></Container></Children></Container></Children>")
        + Screen("Second", "") + Screen("Third", "") + Screen("Popup", "")
        + "</ArrayOfContainer>";

    /// <summary>
    /// Both arguments go into the XML unescaped, so the id must be plain text and the children
    /// well-formed markup. The CDATA section lets the script contain quotes and other special
    /// characters as they are.
    /// </summary>
    private static string Screen(string id, string children) =>
        "<Container id=\"" + id + "\"><script><![CDATA[" + Events + "]]></script>" + children + "</Container>";

    /// <summary>
    /// Needs a live scope, because the file is written through it before the load. The load path
    /// has no extension, although the file is written as ".qlw".
    /// </summary>
    private static UIManager Fresh(UIScope scope)
    {
        UIRecorder.Calls.Clear();
        scope.WriteFile("UI/Main.qlw", ScreensFile);
        var manager = new UIManager();
        manager.LoadQLW("UI/Main");
        return manager;
    }

    [Fact]
    public void Opening_a_screen_from_its_file_initialises_parent_first_then_activates_window_first()
    {
        using var scope = new UIScope();
        UIManager ui = Fresh(scope);
        var changed = new List<string?>();
        UIManager.OnWindowChanged += w => changed.Add(w.Id);

        QLWContainer screen = ui.OpenScreen("InitializationScreen")!;

        Assert.Equal("InitializationScreen", ui.TopScreenName);
        // The whole tree is initialised before the first activation, so a handler for OnActivated
        // can count on its children having had OnInit.
        Assert.Equal(
            ["OnInit(InitializationScreen,InitializationScreen)", "OnInit(Panel,InitializationScreen)", "OnInit(Leaf,InitializationScreen)",
             "OnActivated(InitializationScreen,InitializationScreen)", "OnActivated(Panel,InitializationScreen)", "OnActivated(Leaf,InitializationScreen)"],
            UIRecorder.Calls);
        Assert.Equal(["InitializationScreen"], changed);
        Assert.Same(scope.Manager.UIRoot, screen.SceneObjectParent);
        // An unknown id returns null, but the layer has been emptied all the same: the screen
        // opened before is no longer on top.
        Assert.Null(ui.OpenScreen("Nope"));
        Assert.Null(ui.TopScreen);
    }

    [Fact]
    public void Opening_on_a_layer_closes_its_screens_top_first_and_switching_returns_on_close()
    {
        using var scope = new UIScope();
        UIManager ui = Fresh(scope);
        ui.AddScreen("Second", 0);
        ui.AddScreen("Third", 0);
        // Drops the events logged while stacking the two screens, so that the list below starts
        // with the closing.
        UIRecorder.Calls.Clear();

        ui.OpenScreen("Popup");
        // Third was added last and is closed first, and both are deactivated before Popup is
        // initialised.
        Assert.Equal(["OnDeactivated(Third,Third)", "OnDeactivated(Second,Second)", "OnInit(Popup,Popup)", "OnActivated(Popup,Popup)"], UIRecorder.Calls);
        Assert.Equal(["Popup"], ui.AllScreens.Select(s => s.Id));

        UIRecorder.Calls.Clear();
        QLWContainer popup = ui.TopScreen!;
        // Switching hides Popup instead of closing it. When Second closes, Popup is activated
        // again without a second OnInit.
        ui.SwitchScreen("Second", 0);
        Assert.False(popup.Visible);
        ui.CloseScreen("Second");

        Assert.True(popup.Visible);
        Assert.Equal(["OnDeactivated(Popup,Popup)", "OnInit(Second,Second)", "OnActivated(Second,Second)", "OnDeactivated(Second,Second)", "OnActivated(Popup,Popup)"], UIRecorder.Calls);
        // An unknown screen gives 0, the same number as the default layer, so the result does not
        // tell whether the screen exists.
        Assert.Equal(0, ui.GetScreenLayer("unknown"));
    }

    [Fact]
    public void Higher_layers_draw_above_lower_ones_whatever_the_opening_order()
    {
        using var scope = new UIScope();
        UIManager ui = Fresh(scope);

        // The popup is opened first on purpose: by opening order alone, Second would be drawn
        // above it.
        QLWContainer popup = ui.AddScreen("Popup", (int)UIManager.UILayer.Popup)!;
        QLWContainer screen = ui.AddScreen("Second", (int)UIManager.UILayer.Default)!;

        Assert.True(popup.UISceneObjectPanel!.Depth > screen.UISceneObjectPanel!.Depth);
        // Layers holding screens are listed, here 0 and 3. Asking for the top screen of a layer
        // without any gives null.
        Assert.Equal([0, 3], ui.GetLayers());
        Assert.Equal("Popup", ui.GetTopScreenName(3));
        Assert.Null(ui.GetTopScreenName(1));
    }

    [Fact]
    public void Stale_screens_and_screens_that_are_no_windows_are_reported()
    {
        using var scope = new UIScope();
        UIManager ui = Fresh(scope);
        QLWContainer second = ui.AddScreen("Second", 0)!;

        // Closing through the window manager bypasses UIManager, which still has the screen in its
        // stack. The reordering then finds the stale entry and logs it.
        scope.Manager.CloseWindow("Second");
        ui.ReorderWindowsDisplay();
        // The child is not found, so a loose container that was never opened is passed in. It must
        // be logged, not thrown on.
        ui.CloseScreenImpl(ui.AddScreen("Third", 0)!.FindChild("Nothing") ?? new QLWContainer { Id = "Child" });

        Assert.Contains(scope.Log, line => line.EndsWith("Window isn't opened but is still referenced in Screen stack: Second", StringComparison.Ordinal));
        Assert.Contains(scope.Log, line => line.EndsWith("Could not close invalid screen Child", StringComparison.Ordinal));
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Loading_the_same_array_twice_asks_for_the_same_files()
    {
        using var scope = new UIScope();
        scope.WriteFile("UI/A.qlw", UIFiles.Windows("a", "WindowA"));
        scope.WriteFile("UI/B.qlw", UIFiles.Windows("b", "WindowB"));
        string[] files = ["UI/A", "UI/B"];
        var ui = new UIManager();

        // The call writes the completed file names back into the caller's array. The second call
        // therefore receives "UI/A.qlw" and must not add the extension again.
        ui.LoadQLWs(files);
        ui.LoadQLWs(files);

        Assert.Equal(["UI/A.qlw", "UI/B.qlw"], files);
        Assert.True(scope.Manager.HasModel("WindowA") && scope.Manager.HasModel("WindowB"));
        Assert.Empty(scope.EngineErrors);
    }

    [Fact]
    public void The_ui_process_checks_in_bursts_and_updates_each_queued_element_once()
    {
        using var scope = new UIScope(1920, 1080);
        Log.DebugLogEnabled = true;
        UIRecorder.Calls.Clear();
        var process = new SceneObject("UIProcess").AddComponent<UIProcess>();
        scope.Step();
        Assert.Contains(scope.Log, line => line.EndsWith("[UI]</color>: OnScreenSizeUpdated", StringComparison.Ordinal));

        // These frames let the first burst of size checks run out. The change to 1024 by 768 then
        // goes unnoticed for two frames, until RestartMonitoring checks at once. Both widths fit a
        // layout height of 750: 750 × 1920 / 1080 is 1333.3, and 750 × 1024 / 768 is 1000.
        scope.Step(12);
        EngineScreen.Width = 1024;
        EngineScreen.Height = 768;
        scope.Step(2);
        Assert.Equal(1333f, scope.Manager.LayoutSize.X);
        process.RestartMonitoring();
        Assert.Equal(1000f, scope.Manager.LayoutSize.X);

        var failing = new QLWContainer(new QLWContainerModel { Id = "Failing", QLWBehaviors = [new QLWBehaviorModel("FailingBehaviour")] });
        var fine = new QLWContainer(new QLWContainerModel { Id = "Fine", QLWBehaviors = [new QLWBehaviorModel("FailingBehaviour")] });
        UIRecorder.Calls.Clear();
        // The switch is static, so it is set after both containers are built and cleared in the
        // finally block; left on, it would make later uses of the behaviour throw.
        Behaviors.FailingBehaviour.Fail = true;
        try
        {
            process.NotifyElementNeedsFullUpdate(failing);
            process.NotifyElementNeedsFullUpdate(fine);
            // Queued a second time before the frame runs, yet its update is expected once.
            process.NotifyElementNeedsFullUpdate(failing);
            scope.Step();
        }
        finally
        {
            Behaviors.FailingBehaviour.Fail = false;
        }
        // An extra frame shows that elements whose update failed are not left in the queue.
        scope.Step();

        // The exception from the first element does not stop the second, and the order is that of
        // queuing. Both failures are logged, hence the 2 below.
        Assert.Equal(["update(Failing)", "update(Fine)"], UIRecorder.Calls);
        Assert.Equal(1, scope.Log.Count(line => line.Contains("Full update on Failing", StringComparison.Ordinal)));
        Assert.Equal(2, scope.Log.Count(line => line.Contains("update failed", StringComparison.Ordinal)));
    }
}
