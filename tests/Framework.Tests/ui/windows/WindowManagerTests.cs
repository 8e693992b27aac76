/*
 * Checks the window manager behind scope.Manager: panel depths, the order of binding and ready
 * callbacks, view locks, switching, closing and recovery from a failed open. A test registers
 * models built by Window, opens them by id and then reads the stack, the current window and the
 * locks. Tests that compare UIRecorder.Calls clear it first, since the list is static and outlives
 * a scope.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.windows;

public class WindowManagerTests
{
    private const string Binding =
        "void OnDataBind(QLWContainer sender, QLWContainer window, Object data) { UIRecorder.AddValue(\"OnDataBind\", sender, data); }";

    /// <summary>
    /// The panel count includes the window's own panel, so 2 adds one scroll area named with the
    /// suffix "Panel0", and 0 and 1 add none. Extra panels come before the given children.
    /// </summary>
    private static QLWContainerModel Window(string id, int panels = 0, string? script = null, params QLWElementModel[] children)
    {
        var model = new QLWContainerModel { Id = id, Script = script };
        for (int i = 0; i < panels - 1; i++)
        {
            model.Children.Add(new QLWScrollAreaModel { Id = id + "Panel" + i });
        }
        model.Children.AddRange(children);
        return model;
    }

    private static void Register(UIScope scope, params QLWContainerModel[] windows) => scope.Manager.RegisterWindow([.. windows], "UI/Test.qlw");

    [Fact]
    public void Panels_are_numbered_1000_apart_in_stacking_order_with_always_on_top_windows_last()
    {
        using var scope = new UIScope();
        Register(scope, Window("A", panels: 2), Window("B"), Window("C"));

        QLWContainer a = scope.Manager.OpenWindow("A");
        QLWContainer b = scope.Manager.OpenWindow(new OpenWindowParameters("B", alwaysOnTop: true, canBeCurrent: true));
        QLWContainer c = scope.Manager.OpenWindow("C");

        // Depths rise by 1000 per panel, not per window: A takes 0 and 1000 for its two panels. C
        // gets 2000 although it opened after B, because B is always on top and moves up to 3000.
        Assert.Equal("A: 0, APanel0: 1000, B: 3000, C: 2000, ", scope.Manager.PanelDepthDebugString().Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Same(c, scope.Manager.CurrentWindow);
        // C drops to 0 and A restarts at 1000. B stays at 3000, which leaves 2000 for A's second
        // panel.
        scope.Manager.PushWindowToFront(a, true);
        Assert.Equal((0, 1000), (c.UISceneObjectPanel!.Depth, a.UISceneObjectPanel!.Depth));
        // A container that is not an open window is logged and leaves the numbering alone, as B's
        // unchanged depth shows.
        scope.Manager.PushWindowToFront(new QLWContainer { Id = "Loose" }, true);
        Assert.Contains(scope.Log, line => line.EndsWith("Panel 'Loose' isn't a root panel", StringComparison.Ordinal));
        Assert.Equal(3000, b.UISceneObjectPanel!.Depth);
    }

    [Fact]
    public void An_unknown_window_fails_and_a_window_opened_during_another_s_binding_makes_it_ready_first()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        Register(scope,
            Window("W", script: "void OnDataBind(QLWContainer sender, QLWContainer window, Object data) { UIRecorder.Add(\"W bound\"); UIRecorder.Open(\"S\"); UIRecorder.Add(\"W bind ends\"); }"),
            Window("S"));

        var error = Assert.Throws<ArgumentException>(() => scope.Manager.OpenWindow("Nope"));
        // Must be set before W opens, because W's script calls UIRecorder.Open while it is being
        // bound.
        UIRecorder.Manager = scope.Manager;
        scope.Manager.OpenWindow(new OpenWindowParameters
        {
            WindowName = "W",
            CanBeCurrent = true,
            DataContext = 1,
            ReadyCallback = w => UIRecorder.Add("ready " + w.Id),
            OpenAnimation = [new QLWWaitAnimation(0)],
        });
        UIRecorder.Add("open returned");

        Assert.Equal("Failed to find Window 'Nope' (Parameter 'windowName')", error.Message);
        // Opening S from inside W's binding runs W's ready callback within that nested call,
        // before the rest of the script. Ready callbacks can therefore come before the end of a
        // window's own OnDataBind.
        Assert.Equal(["W bound", "ready S", "ready W", "W bind ends", "open returned"], UIRecorder.Calls);
        Assert.Contains(scope.EngineMessages, line => line.Contains("Called AnimateElement", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sub_window_is_bound_to_false_is_not_current_and_takes_over_the_view_lock_until_a_touch_ends()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        Register(scope, Window("Main", children: new QLWLabelModel()), Window("S", script: Binding));

        QLWContainer main = scope.Manager.OpenWindow("Main", lockView: true);
        Assert.True(scope.Manager.IsViewInputLocked);
        // The sub window is bound to false as its data, leaves Main as the current window and
        // lifts the input lock that Main had set.
        scope.Manager.OpenSubWindow("S");

        Assert.Equal(["OnDataBind(S,False)"], UIRecorder.Calls);
        Assert.Same(main, scope.Manager.CurrentWindow);
        Assert.False(scope.Manager.IsViewInputLocked);
        // The end of a touch brings Main's lock back; the sub window is still open at this point.
        scope.Manager.OnTouchEnded(null, default, default);
        Assert.True(scope.Manager.IsViewInputLocked);
        Assert.True(scope.Manager.IsViewLocked("Main"));
    }

    [Fact]
    public void Switching_and_closing_give_the_replaced_window_its_place_back()
    {
        using var scope = new UIScope();
        Register(scope, Window("A"), Window("B"), Window("Top"));
        QLWContainer a = scope.Manager.OpenWindow("A");
        // CanBeCurrent is not set here, so Top stays out of the choice of current window: when A
        // closes at the end, CurrentWindow is null although Top is still open.
        QLWContainer top = scope.Manager.OpenWindow(new OpenWindowParameters { WindowName = "Top" });

        QLWContainer b = scope.Manager.SwitchWindow("B", a, false);
        Assert.False(a.Visible);
        // A is hidden but keeps its place in the stack while B replaces it.
        Assert.Equal(["A", "Top", "B"], scope.Manager.WindowsStack.Select(w => w.Id));
        scope.Manager.CloseWindow("B");

        Assert.True(a.Visible);
        Assert.Same(a, scope.Manager.CurrentWindow);
        Assert.Equal(["A"], scope.Manager.SwitchStack);
        // On return A moves to the end of the stack, above Top, and does not go back to its old
        // first place.
        Assert.Equal(["Top", "A"], scope.Manager.WindowsStack.Select(w => w.Id));
        Assert.True(b.IsDestroyed);
        scope.Manager.CloseWindow("A");
        Assert.Null(scope.Manager.CurrentWindow);
        Assert.False(scope.Manager.IsViewInputLocked);
        Assert.Same(top, Assert.Single(scope.Manager.WindowsStack));
    }

    [Fact]
    public void Close_all_keeps_hide_on_close_windows_recorded_and_the_dynamic_root()
    {
        using var scope = new UIScope();
        Register(scope, Window("DynamicUIRoot"), Window("Kept"), Window("Gone"), Window("Floating"));
        // The root is itself a window built from a registered model, which is why "DynamicUIRoot"
        // is in the list above.
        QLWContainer dynamicRoot = scope.Manager.DynamicUIRoot;
        QLWContainer floating = scope.Manager.CreateDynamicWindow("Floating");
        QLWContainer kept = scope.Manager.OpenWindow(new OpenWindowParameters { WindowName = "Kept", HideOnClose = true, CanBeCurrent = true });
        QLWContainer gone = scope.Manager.OpenWindow("Gone");

        scope.Manager.CloseAllWindows();

        Assert.Same(dynamicRoot, scope.Manager.DynamicUIRoot);
        Assert.Equal("3DUI", floating.UISceneObject!.Tag);
        Assert.True(floating.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(kept.Visible);
        // Hide on close leaves the window undestroyed and its record in place, but it no longer
        // counts as open. Code that needs to know whether a window is showing should use IsOpen,
        // not the presence of a record.
        Assert.False(scope.Manager.IsOpen("Kept"));
        Assert.NotNull(scope.Manager.GetOpenWindowInfo("Kept"));
        Assert.Equal("Failed to find a window Nope", Assert.Throws<ArgumentException>(() => scope.Manager.CreateWindow("Nope", null)).Message);
    }

    [Fact]
    public void A_close_with_animations_completes_when_they_end_and_only_once()
    {
        using var scope = new UIScope();
        Register(scope, Window("A"));
        QLWContainer a = scope.Manager.OpenWindow("A");
        int destroyed = 0;
        a.BindDestroyEvent(() => destroyed++);

        scope.Manager.CloseWindow("A", [new QLWCloseAnimation(QLWCloseAnimationType.ZoomOut, 0.3f), new QLWWaitAnimation(0.1f)]);
        // With animations the close is deferred: the window still counts as open when CloseWindow
        // returns.
        Assert.True(scope.Manager.IsOpen("A"));
        // The frames must cover both animations, 0.3 and 0.1 seconds.
        scope.Step(30);

        Assert.False(scope.Manager.IsOpen("A"));
        // Two animations ended, but the destroy event fired once, so completion is not run per
        // animation.
        Assert.Equal(1, destroyed);
        Assert.Empty(scope.Manager.WindowsStack);
        Assert.Equal(Ease.Linear, new QLWOpenAnimation(QLWOpenAnimationType.SlideFromTop, 0.3f).AnimEaseType);
    }

    [Fact]
    public void A_window_whose_initialisation_throws_leaves_no_lock_record_or_current_window_behind()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        // Good is opened first so that there is a current window and a stack that the failed open
        // could have damaged.
        Register(scope, Window("Good"), new QLWContainerModel { Id = "Bad", QLWBehaviors = [new QLWBehaviorModel("FailingBehaviour")] }, Window("Later"));
        QLWContainer good = scope.Manager.OpenWindow("Good");
        // Raised for the one open that has to fail, and reset in the finally block because the
        // flag is static and would affect other tests.
        Behaviors.FailingBehaviour.Fail = true;
        try
        {
            Assert.Throws<InvalidOperationException>(() => scope.Manager.OpenWindow("Bad"));
        }
        finally
        {
            Behaviors.FailingBehaviour.Fail = false;
        }

        QLWContainer later = scope.Manager.OpenWindow("Later");

        Assert.False(scope.Manager.IsOpen("Bad"));
        Assert.Equal(["Good", "Later"], scope.Manager.WindowsStack.Select(w => w.Id));
        Assert.Same(later, scope.Manager.CurrentWindow);
        // Later sits directly above Good, which has 0. A leftover panel of the failed window would
        // have pushed it to 2000.
        Assert.Equal(1000, later.UISceneObjectPanel!.Depth);
        Assert.Equal(0, good.UISceneObjectPanel!.Depth);
    }
}
