/*
 * Drives buttons, scroll views and text inputs with simulated touches and keys. Each test
 * instantiates a template at the screen centre and steps the host once before any input, so that
 * the control is set up when the first touch arrives. Input is static state on EngineInput and is
 * read during a step: the Touch helper sets, steps and clears a finger, while keys are set and
 * released by hand around a step.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

public sealed class UIInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays one frame of a single finger; a gesture is a run of calls from Began to Ended. The
    /// list is emptied afterwards so that a later step does not see the finger again. The delta is
    /// not worked out from the positions, so a Moved call must pass it.
    /// </summary>
    private void Touch(TouchPhase phase, Vector2 position, Vector2 delta = default)
    {
        EngineInput.SetTouches([UIFixture.Finger(phase, position, delta)]);
        _host.Step();
        EngineInput.SetTouches([]);
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_and_a_drag_does_not()
    {
        SceneObject root = UIFixture.Root();
        SceneObject buttonObject = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_Button")!, root.Transform);
        var button = buttonObject.GetComponent<Button>()!;
        int clicks = 0;
        button.OnClickHandlers.Add(() => clicks++);
        _host.Step();

        Touch(TouchPhase.Began, new Vector2(640, 360));
        Assert.Equal(ButtonState.Pressed, button.State);
        Touch(TouchPhase.Ended, new Vector2(640, 360));
        Assert.Equal(1, clicks);

        Touch(TouchPhase.Began, new Vector2(640, 360));
        // The finger moves 20 pixels away and is released back at its starting point, so only the
        // movement in between tells this from a click.
        Touch(TouchPhase.Moved, new Vector2(660, 360), new Vector2(20, 0));
        Touch(TouchPhase.Ended, new Vector2(640, 360));
        Assert.Equal(1, clicks);

        button.IsEnabled = false;
        Touch(TouchPhase.Began, new Vector2(640, 360));
        Touch(TouchPhase.Ended, new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_a_linked_collider_scrolls_the_view_and_keeps_the_clip_offset_invariant()
    {
        SceneObject root = UIFixture.Root();
        SceneObject area = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_ScrollArea")!, root.Transform);
        var view = area.GetComponent<ScrollView>()!;
        var panel = area.GetComponent<Panel>()!;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        view.DragEffect = DragEffect.None;
        // The item is 400 high and centred at -100, so it runs from 100 down to -300. Its top
        // meets the top of the 200 high view, and 200 units lie hidden below.
        Sprite item = UIFixture.Box(area, "item", 1, new Vector3(0, -100, 0), 200, 400);
        item.SceneObject.AddComponent<DragScrollLink>().ScrollView = view;
        var events = new List<string>();
        view.DragStarted += () => events.Add("started");
        view.DragFinished += () => events.Add("finished");
        view.StoppedMoving += () => events.Add("stopped");
        _host.Step();

        Touch(TouchPhase.Began, new Vector2(640, 360));
        Touch(TouchPhase.Moved, new Vector2(640, 400), new Vector2(0, 40));
        // The sideways 20 must be ignored, while the two vertical moves add up to 40 + 40 = 80.
        Touch(TouchPhase.Moved, new Vector2(660, 440), new Vector2(20, 40));
        Touch(TouchPhase.Ended, new Vector2(660, 440));
        _host.Step();

        Assert.Equal(new Vector3(0, 80, 0), area.Transform.LocalPosition); // vertical only
        // The clip offset moves by the same amount against the transform (80 and -80), which keeps
        // the visible window still on screen while the content slides.
        Assert.Equal(new Vector2(0, -80), panel.ClipOffset);
        Assert.Equal(["started", "finished", "stopped"], events);
        Assert.False(view.IsDragging);

        view.ResetPosition();
        Assert.Equal(Vector2.Zero, view.DragAmount);
        view.SetDragAmount(0, 1, updateScrollbars: true);
        Assert.Equal(new Vector3(0, 200, 0), area.Transform.LocalPosition); // 400 of content in a 200 view
    }

    [Fact]
    public void A_selected_text_input_takes_typed_text_within_its_limit_and_validation()
    {
        SceneObject root = UIFixture.Root();
        SceneObject field = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_EditText")!, root.Transform);
        var input = field.GetComponent<TextInput>()!;
        input.Validation = InputValidation.Integer;
        input.CharacterLimit = 4;
        input.DefaultText = "PIN";
        var selections = new List<bool>();
        field.AddComponent<SelectRecorder>().Seen = selections;
        int submits = 0;
        input.OnSubmit.Add(() => submits++);
        _host.Step();
        Assert.Equal("PIN", input.Label!.Text);

        Touch(TouchPhase.Began, new Vector2(640, 360));
        Touch(TouchPhase.Ended, new Vector2(640, 360));
        // The letter is rejected and does not count towards the limit: 1, 2, 3 and 4 fill the four
        // places and 5 is dropped. The tap before this is needed to give the input focus.
        EngineInput.AddText("1a2345");
        _host.Step();
        Assert.Equal("1234", input.Value);

        EngineInput.SetKey(KeyCode.Backspace, true);
        _host.Step();
        EngineInput.SetKey(KeyCode.Backspace, false);
        EngineInput.SetKey(KeyCode.Return, true);
        _host.Step();
        EngineInput.SetKey(KeyCode.Return, false);
        Assert.Equal("123", input.Label.Text);
        Assert.Equal(1, submits);

        Touch(TouchPhase.Began, new Vector2(10, 10)); // elsewhere: deselects
        Assert.Equal([true, false], selections);
    }

    /// <summary>
    /// Sits on the same object as the text input and records each selection change in order. The
    /// test replaces Seen with its own list to read the calls afterwards.
    /// </summary>
    private sealed class SelectRecorder : Behaviour, ISelectHandler
    {
        public List<bool> Seen = new();

        public void OnSelect(bool selected) => Seen.Add(selected);
    }
}
