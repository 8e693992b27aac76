/*
 * Covers the editable text field: its inner label, the switch between placeholder and typed text,
 * its events and its error line. Most tests build the field through one helper, whose C# handlers
 * and attached script both write to the static UIRecorder list, so one list shows what ran and in
 * which order. Input is simulated by setting the engine TextInput's value or by calling its
 * handlers directly. The label's stored state and the colour drawn by its widget are checked
 * separately.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class EditTextTests
{
    /// <summary>
    /// Script source given to the field as text; its three handlers record with a prefix that sets
    /// them apart from the C# handlers added in Field.
    /// </summary>
    private const string Script =
        "void OnEditTextSelected(QLWEditText sender) { UIRecorder.Add(\"script selected\"); }"
        + " void OnEditTextUnselected(QLWEditText sender) { UIRecorder.Add(\"script unselected\"); }"
        + " void OnEditTextValidated(QLWEditText sender) { UIRecorder.Add(\"script validated\"); }";

    private static QLWEditText Field(bool enabled = true)
    {
        // The list is static, so entries left by an earlier test would break the exact comparison
        // of calls.
        UIRecorder.Calls.Clear();
        var field = new QLWEditText(new QLWEditTextModel { Id = "Name", PlaceHolder = "ENTER_NAME", PlaceHolderColor = "888888", TextColor = "FFFFFF", Script = Script, Enabled = enabled });
        field.OnSelected += _ => UIRecorder.Add("selected");
        field.OnDeselected += _ => UIRecorder.Add("deselected");
        field.OnSubmit += _ => UIRecorder.Add("submitted");
        return field;
    }

    [Fact]
    public void The_inner_label_fills_the_field_and_shows_the_placeholder_while_the_text_is_empty()
    {
        using var scope = new UIScope();
        QLWEditText field = Field();
        TextInput input = field.UISceneObject!.GetComponent<TextInput>()!;

        Assert.Equal(("QLWEdit_Label", (AnchorBitfield)15, 0f), (field.Label.Id, field.Label.Anchor, field.Label.LeftMargin));
        // The placeholder only appears on the label; the input's own value stays empty, so it
        // can't be mistaken for typed text.
        Assert.Equal("ENTER_NAME", field.Label.Text);
        Assert.False(field.Label.IsLocalized);
        Assert.Equal("888888", field.Label.Color);
        Assert.Equal(string.Empty, input.Value);

        // Setting the input's value is enough to change the field's text and the label's text,
        // colour and localisation flag; no Update is needed for these.
        input.Value = "Play";

        Assert.Equal("Play", field.Text);
        Assert.Equal("Play", field.Label.Text);
        Assert.True(field.Label.IsLocalized);
        Assert.Equal("FFFFFF", field.Label.Color);
    }

    [Fact]
    public void The_placeholder_is_drawn_in_its_colour_and_typed_text_in_the_text_colour()
    {
        using var scope = new UIScope();
        var field = new QLWEditText(new QLWEditTextModel { Id = "Name", PlaceHolder = "Your name", PlaceHolderColor = "8890A0", TextColor = "FFFFFF" });
        // The widget's colour is read after an Update here and after both later changes, since
        // this test is about what is drawn and not about the label's stored colour.
        field.Update();
        Label drawn = field.Label.UISceneObject!.GetComponent<Label>()!;
        TextInput input = field.UISceneObject!.GetComponent<TextInput>()!;
        Assert.Equal(QLWUtils.ColorFromString("8890A0", 1), drawn.Color);

        input.Value = "Ada";
        field.Update();
        Assert.Equal(QLWUtils.ColorFromString("FFFFFF", 1), drawn.Color);

        // Emptying the input must bring the placeholder's colour back, not just show it at the
        // start.
        input.Value = "";
        field.Update();
        Assert.Equal(QLWUtils.ColorFromString("8890A0", 1), drawn.Color);
    }

    /// <summary>
    /// C# events come before the script. On a disabled field a submission skips the event but still
    /// calls the script, hence the single entry in the last case.
    /// </summary>
    [Theory]
    [InlineData(true, "select", new[] { "selected", "script selected" })]
    [InlineData(true, "deselect", new[] { "deselected", "script unselected" })]
    [InlineData(true, "submit", new[] { "submitted", "script validated" })]
    [InlineData(false, "submit", new[] { "script validated" })]
    public void Selection_and_submission_raise_the_events_then_call_the_script(bool enabled, string happening, string[] calls)
    {
        using var scope = new UIScope();
        QLWEditText field = Field(enabled);
        var dispatcher = (ISelectHandler)field.UISceneObject!.GetComponent<QuilWin.Events.SelectDispatcher>()!;
        TextInput input = field.UISceneObject.GetComponent<TextInput>()!;

        switch (happening)
        {
            case "select": dispatcher.OnSelect(true); break;
            case "deselect": dispatcher.OnSelect(false); break;
            // The handlers are run from a copy of the list, so one that adds or removes entries
            // can't break the loop.
            default: foreach (Action submit in input.OnSubmit.ToList()) { submit(); } break;
        }

        Assert.Equal(calls, UIRecorder.Calls);
    }

    [Fact]
    public void One_error_line_at_a_time_and_a_template_without_label_is_refused()
    {
        using var scope = new UIScope();
        QLWEditText field = Field();
        // This template has a TextInput but no label. It is registered before the cache is
        // initialised on its folder, and is then chosen below through the style name.
        EngineResources.RegisterTemplate("UI/Skins/BareInput", o => o.AddComponent<TextInput>());
        TemplateCacheManager.Initialize("UI/Skins");

        // The repeated call must not leave two lines: exactly one child with the id Error is
        // expected, as large as the field.
        field.DisplayError("ERR", 0);
        field.DisplayError("ERR", 0);

        var error = Assert.IsType<QLWLabel>(Assert.Single(field.Children, c => c.Id == "Error"));
        Assert.Equal(("FF0000", field.Width, field.Height), (error.TextColor, error.Width, error.Height));
        field.ClearError();
        Assert.DoesNotContain(field.Children, c => c.Id == "Error");
        // The constructor itself throws when the skin holds no label, so no half-built field is
        // returned.
        Assert.Equal("Failed to find label scene object", Assert.Throws<InvalidOperationException>(() => new QLWEditText(new QLWEditTextModel { Style = "BareInput" })).Message);
    }
}
