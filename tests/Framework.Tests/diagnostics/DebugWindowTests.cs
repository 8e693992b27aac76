/*
 * Checks the shared debug GUI helpers, the message boxes, the debug windows and the menu that
 * opens them, in a headless engine with a 1280 x 720 screen. A test changes some state, steps
 * frames so that the GUI is drawn, then finds or clicks controls through the draw list of the last
 * pass. DebugScope turns the developer tools on, and tests of the locked state turn them off
 * again. Windows are judged both by their visible flag and by the screens the window system has
 * open.
 */
using Framework;
using Framework.Diagnostics;
using Framework.UI;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class DebugWindowTests : IDisposable
{
    private readonly DebugScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(1280, 400, 13)]
    [InlineData(1280, 720, 21)]
    [InlineData(1920, 1080, 31)]
    [InlineData(1920, 1100, 32)]
    [InlineData(2560, 1440, 41)]
    [InlineData(640, 300, 10)]
    public void Font_sizes_follow_the_landscape_screen_height(int width, int height, int size)
    {
        EngineScreen.Width = width;
        EngineScreen.Height = height;

        // The cases with equal width and different height, such as 1920 x 1080 giving 31 and 1920
        // x 1100 giving 32, show that height sets the size. Mini buttons are 5 smaller: 21 becomes
        // 16.
        Assert.Equal(size, DebugUI.GetDefaultScaledFontSize());
        Assert.Equal(size - 5, DebugUI.GetMiniScaledButtonStyle().FontSize);
    }

    [Fact]
    public void A_square_screen_takes_the_portrait_size_with_a_warning_each_call()
    {
        // Equal sides do not count as landscape, so this takes the portrait branch.
        EngineScreen.Width = EngineScreen.Height = 800;

        Assert.Equal(13, DebugUI.GetDefaultScaledFontSize());
        Assert.Equal(13, DebugUI.GetDefaultScaledFontSize());
        // Two calls must leave two warnings, so the message is not limited to the first call.
        Assert.Equal(2, _scope.Lines.Count(l => l.Message.Contains("GetDefaultScaledFontSize - Portrait mode not handled yet")));
    }

    [Fact]
    public void Message_boxes_are_numbered_and_a_throwing_action_is_logged_and_still_closes_its_box()
    {
        // The action throws on purpose: the exception has to end up in the log instead of escaping
        // from the frame that handles the click.
        DebugUIMessageBox.PopupOk("First", "", () => throw new InvalidOperationException("boom"));
        DebugUIMessageBox.PopupYesNo("Second", "Sure?", null, null);
        _scope.Host.Step();

        Assert.NotNull(SceneObject.Find("DebugMessageBox_0"));
        Assert.NotNull(SceneObject.Find("DebugMessageBox_1"));
        Assert.NotNull(DebugScope.Find("Sure?"));
        _scope.Click("OK");
        // A further frame runs before the object is looked up, so that the closed box has left the
        // scene. The second box must stay, as nobody answered it.
        _scope.Host.Step();

        Assert.Null(SceneObject.Find("DebugMessageBox_0"));
        Assert.NotNull(SceneObject.Find("DebugMessageBox_1"));
        Assert.Contains(_scope.Lines, l => l.Type == LogType.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_button_row_gives_each_button_an_equal_share_and_runs_its_callback()
    {
        int pressed = 0;
        var row = new[] { new DebugUIButtonInfo("One", () => pressed++), new DebugUIButtonInfo("Two", null), new DebugUIButtonInfo("Three", null) };
        new SceneObject("row").AddComponent<RowWindow>().Row = row;
        // The buttons have no position until a GUI pass has drawn them.
        _scope.Host.StepFrames(2);

        float one = DebugScope.Find("One")!.Value.X, two = DebugScope.Find("Two")!.Value.X, three = DebugScope.Find("Three")!.Value.X;
        // A third of 1280 is about 426.7 pixels. Find returns the centre of the first glyph, which
        // shifts with the length of each label, so the distance may be off by 30 either way.
        Assert.InRange(two - one, 1280 / 3f - 30, 1280 / 3f + 30);
        Assert.InRange(three - two, 1280 / 3f - 30, 1280 / 3f + 30);
        _scope.Click("Two"); // no callback: nothing happens
        _scope.Click("One");
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_debug_window_shows_over_the_black_screen_and_close_hides_it_until_shown_again()
    {
        DebugHelperGUI<LogGUIHelper>.Show();
        LogGUIHelper window = DebugHelperGUI<LogGUIHelper>.GetInstance();
        // Both calls must return one object, or the visible flag checked here could belong to
        // another window than the one drawn.
        Assert.Same(window, DebugHelperGUI<LogGUIHelper>.GetInstance());
        Assert.True(window.visible);
        Assert.Equal([DebugHelperGUI<LogGUIHelper>.BlackScreenName], _scope.Opened);
        _scope.Host.Step();

        _scope.Click("Close");
        Assert.False(window.visible);
        // Closing has to take the black screen away together with the window, since a screen left
        // open would stay over the game.
        Assert.Empty(_scope.Opened);

        DebugHelperGUI<LogGUIHelper>.Show();
        Assert.True(window.visible);
        Assert.Single(_scope.Opened);
    }

    [Fact]
    public void Without_the_developer_setting_no_window_opens()
    {
        DeveloperTools.Enabled = false;

        DebugHelperGUI<LogGUIHelper>.Show();
        GlobalInspectorGUI.Show();
        FabricCloudFiltersGUI.Show();
        LocalizationFontTester.Show();

        Assert.Empty(_scope.Opened);
        // The four refused calls leave exactly one such line between them, not one each.
        Assert.Single(_scope.Lines, l => l.Message.Contains("developer tools are off"));
    }

    [Fact]
    public void The_menu_key_opens_the_menu_whose_tools_are_disabled_without_the_developer_setting()
    {
        DeveloperTools.Enabled = false;
        DebugMenu menu = DebugMenu.Instance;
        EngineInput.SetKey(KeyCode.F1, true);
        _scope.Host.Step();
        // The key is down for a single step, and the menu has to stay open after the release.
        EngineInput.SetKey(KeyCode.F1, false);
        _scope.Host.StepFrames(2);

        Assert.True(menu.visible);
        Assert.NotNull(DebugScope.Find("developer tools are")); // "off" draws as a ligature
        // While the tools are off the entry is drawn but does nothing. After they are switched on,
        // the same click closes the menu and opens the window.
        _scope.Click("Log properties");
        Assert.Empty(_scope.Opened);

        DeveloperTools.Enabled = true;
        // A frame is drawn with the tools enabled before the entry is clicked again.
        _scope.Host.Step();
        _scope.Click("Log properties");
        Assert.False(menu.visible);
        Assert.True(DebugHelperGUI<LogGUIHelper>.GetInstance().visible);
    }

    [Fact]
    public void Log_properties_show_key_and_value_rows_with_null_and_hidden_secrets()
    {
        Log.AddContextProp("level", 12);
        Log.AddContextProp("missing", null);
        Log.AddContextProp("authToken", "eyJ-secret");
        DebugHelperGUI<LogGUIHelper>.Show();
        _scope.Host.StepFrames(2);

        Vector2Pair level = Row("level", "12");
        // The value column begins 0.3 x 1280 = 384 pixels after the key column, with 60 pixels of
        // tolerance for the position of the first glyph.
        Assert.InRange(level.Value.X - level.Key.X, 1280 * 0.3f - 60, 1280 * 0.3f + 60);
        Assert.NotNull(DebugScope.Find("null"));
        // The secret must be missing from the draw list itself, with the placeholder drawn in its
        // place, while the null value is shown as a word.
        Assert.Null(DebugScope.Find("eyJ-secret"));
        Assert.NotNull(DebugScope.Find(DeveloperTools.Hidden));
    }

    /// <summary>
    /// Find takes the first run of glyphs that matches, even inside a longer text, so key and value
    /// must be unique on screen. A text that is not drawn makes Value throw.
    /// </summary>
    private static Vector2Pair Row(string key, string value) => new(DebugScope.Find(key)!.Value, DebugScope.Find(value)!.Value);

    private readonly record struct Vector2Pair(System.Numerics.Vector2 Key, System.Numerics.Vector2 Value);

    private sealed class RowWindow : Behaviour
    {
        /// <summary>
        /// Starts empty because the test assigns the buttons only after AddComponent has returned.
        /// </summary>
        public DebugUIButtonInfo[] Row = [];

        protected internal override void OnGUI() => DebugUI.HorizontalButtonLayout(Row, 0.1f);
    }
}
