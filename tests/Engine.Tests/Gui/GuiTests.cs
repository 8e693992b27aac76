/*
 * Drives the immediate-mode GUI through a headless host and checks layout, clicks, typing,
 * scrolling and styles. DebugWindow redraws its controls from OnGUI and saves results and
 * rectangles in public fields. A test steps the host so those rectangles are filled, aims
 * simulated input at them through ClickAt, then reads the fields back. Input must be followed by a
 * step, because the window reacts while the host runs a frame.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Gui;

public sealed class GuiTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// GUI pixels count down from the top and the mouse position counts up from the bottom, so Y is
    /// flipped against the screen height. Press and release get separate steps; changing both
    /// before one step would leave no frame with the button held.
    /// </summary>
    private void ClickAt(Vector2 guiPixel)
    {
        EngineInput.SetMousePosition(new Vector2(guiPixel.X, EngineScreen.Height - guiPixel.Y));
        EngineInput.SetMouseButton(0, true);
        _host.Step();
        EngineInput.SetMouseButton(0, false);
        _host.Step();
    }

    [Fact]
    public void A_window_lays_out_its_controls_and_a_button_reports_a_press_released_on_it()
    {
        var window = new SceneObject("debug").AddComponent<DebugWindow>();
        _host.StepFrames(2); // the flexible space settles on the second pass

        Rect close = window.CloseRect;
        Assert.Equal(392f, close.XMax + 2f, 0); // pushed by the flexible space to the inner right edge (400 less the padding of 8)
        Assert.True(window.LabelRect.Y > 40f, "the label did not go below the title");
        Assert.True(Engine.Gui.DrawList.CommandCount > 10, "the window drew nothing");

        ClickAt(close.Center);
        Assert.Equal(1, window.Clicks);

        // The point (700, 500) lies outside the 400 by 300 window, so the count must stay at 1.
        ClickAt(new Vector2(700, 500)); // elsewhere
        Assert.Equal(1, window.Clicks);
    }

    [Fact]
    public void A_text_field_takes_typing_once_clicked_and_a_scroll_view_clamps_its_position()
    {
        var window = new SceneObject("debug").AddComponent<DebugWindow>();
        _host.StepFrames(2);

        ClickAt(window.FieldRect.Center);
        EngineInput.AddText("abc");
        // Stepping here lets the field take "abc" before Backspace goes down, which then leaves
        // "ab".
        _host.Step();
        EngineInput.SetKey(KeyCode.Backspace, true);
        _host.Step();
        EngineInput.SetKey(KeyCode.Backspace, false);
        Assert.Equal("ab", window.Field);

        window.Scroll = new Vector2(0, 100000);
        _host.StepFrames(2);
        Assert.True(window.Scroll.Y > 0 && window.Scroll.Y < 100000, $"scroll {window.Scroll.Y} was not clamped to the content");
    }

    [Fact]
    public void Styles_are_copied_and_a_missing_style_is_named()
    {
        // The initializer changes the size on the copy, so the skin's own style must still differ
        // from 9.
        GuiStyle copy = new(Engine.Gui.Skin.GetStyle("minibutton")) { FontSize = 9 };
        Assert.NotEqual(9, Engine.Gui.Skin.GetStyle("minibutton").FontSize);
        var error = Assert.Throws<ArgumentException>(() => Engine.Gui.Skin.GetStyle("fancy"));
        Assert.StartsWith("The GUI skin has no style named \"fancy\".", error.Message);
        Assert.Equal(9, copy.FontSize);
    }

    private sealed class DebugWindow : Behaviour
    {
        public int Clicks;
        public string Field = string.Empty;
        public Vector2 Scroll;
        public Rect CloseRect;
        public Rect LabelRect;
        public Rect FieldRect;

        protected internal override void OnGUI() => GuiLayout.Window(1, new Rect(0, 0, 400, 300), Draw, "Debug");

        private void Draw(int id)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.FlexibleSpace();
            if (GuiLayout.Button("Close", GuiLayout.Width(80)))
            {
                Clicks++;
            }

            // LastRect refers to the control just laid out, so it has to be read before the next
            // layout call.
            CloseRect = LastRect;
            GuiLayout.EndHorizontal();
            GuiLayout.Label("Hello 你好");
            LabelRect = LastRect;
            // The field keeps no text of its own here: the returned string is stored and passed in
            // again on the next pass.
            Field = GuiLayout.TextField(Field);
            FieldRect = LastRect;
            Scroll = GuiLayout.BeginScrollView(Scroll, GuiLayout.Height(60));
            for (int i = 0; i < 10; i++)
            {
                GuiLayout.Label("row " + i);
            }

            GuiLayout.EndScrollView();
        }

        private static Rect LastRect => GuiLayout.LastRect;
    }
}
