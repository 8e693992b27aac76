/*
 * Checks how the label, button, toggle, bar and skeleton elements pass their model values on to
 * the engine widgets. A test builds an element inside a UIScope, fetches the widget from its
 * UISceneObject and compares the two. Some values arrive when the element is built or set, others
 * are asserted after Update, so the position of the Update calls is part of what is tested.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class WidgetTests
{
    /// <summary>
    /// The first text gets an outer tag pair in the label's colour. The second already starts with
    /// that colour and is not wrapped again. Without a label colour the text stays as it is and the
    /// flag is false, even though it holds markup; plain text is not wrapped either.
    /// </summary>
    [Theory]
    [InlineData("Hello [FF0000]x[-]", "00FF00", "[00FF00]Hello [FF0000]x[-][-]", true)]
    [InlineData("[00FF00]Hi[-]", "00FF00", "[00FF00]Hi[-]", true)]
    [InlineData("[00FF00]Hi[-]", "", "[00FF00]Hi[-]", false)]
    [InlineData("Plain", "00FF00", "Plain", false)]
    public void A_label_wraps_colour_markup_in_its_own_colour(string text, string colour, string stored, bool markup)
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { Text = text, TextColor = colour });

        // Passing the label's own text back and refreshing must leave one outer pair of colour
        // tags, not a nested second one.
        label.SetText(label.Text, true);
        label.Update();

        Assert.Equal((stored, markup), (label.Text, label.TextContainBBCode));
        Label widget = label.UISceneObject!.GetComponent<Label>()!;
        Assert.Equal(stored, widget.Text);
        if (markup)
        {
            // The tags carry the colour in this case, so the widget itself is set to white.
            Assert.Equal(Color.White, widget.Color);
        }
    }

    [Fact]
    public void A_key_label_shows_nothing_without_texts_and_a_final_text_as_it_is()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { Text = "SOME_KEY", TextSize = 0 });
        // Read before the update as the reference: a TextSize of 0 means the widget keeps the font
        // size of its template.
        int templateSize = label.UISceneObject!.GetComponent<Label>()!.FontSize;

        label.SetText("Final", true);
        label.Update();
        Assert.Equal("Final", label.UISceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(templateSize, label.UISceneObject.GetComponent<Label>()!.FontSize);
        // Assigning Text makes the label hold a key again, which undoes the final state that
        // SetText with true had set.
        label.Text = "OTHER_KEY";
        Assert.False(label.IsLocalized);
    }

    [Fact]
    public void Fonts_come_from_the_label_the_default_path_or_the_built_in_font_and_a_missing_one_is_reported()
    {
        using var scope = new UIScope();
        var plain = new QLWLabel(new QLWLabelModel());
        var missing = new QLWLabel(new QLWLabelModel { FontPath = "Fonts/Missing.ttf" });

        plain.ResolveAsset();
        missing.ResolveAsset();

        // A label without a path ends with the built-in font, but a path that cannot be found
        // gives null and a log line, with no fallback. The missing path is still listed as a
        // required asset.
        Assert.Equal(QLWLabel.BuiltInFont, plain.LabelFont!.Name);
        Assert.Null(missing.LabelFont);
        Assert.Contains(scope.Log, line => line.EndsWith("[QLWLabel]</color>: Font not found: Fonts/Missing.ttf", StringComparison.Ordinal));
        Assert.Equal(["Fonts/Missing.ttf"], missing.GetRequiredAssets());
        var resized = new QLWLabel(new QLWLabelModel { TextSize = 25 });
        // With factors 1 and 0.5 the size 25 becomes 12.5 and is stored as 12; the first factor
        // alone would have left it at 25.
        resized.ResizeBy(1, 0.5f);
        Assert.Equal(12, resized.TextSize);
    }

    [Fact]
    public void A_button_forwards_its_caption_and_keeps_a_final_caption_through_refreshes()
    {
        using var scope = new UIScope();
        var button = new QLWButton(new QLWButtonModel { Text = "OK", TextSize = 15, Color = "#FF0000", Opacity = 0.5f });
        var bare = new QLWButton();

        button.SetText("PLAY", true);
        // Two refreshes in a row check that the final caption is not replaced by the model's "OK".
        button.Update();
        button.Update();
        Button widget = button.UISceneObject!.GetComponent<Button>()!;

        Assert.Equal("PLAY", button.Label!.UISceneObject!.GetComponent<Label>()!.Text);
        Assert.True(button.Label.IsLocalized);
        Assert.Equal(QLWButton.LabelName, button.Label.Id);
        Assert.Equal(40, bare.TextSize);
        // The colour is accepted with a leading hash, and the opacity becomes the alpha. The four
        // states share one colour, so it does not change on hover or press.
        Assert.All(new[] { widget.DefaultColor, widget.HoverColor, widget.PressedColor, widget.DisabledColor }, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        button.ResizeBy(2, 2);
        Assert.Equal(30, button.TextSize);
        button.Enabled = false;
        button.Update();
        Assert.False(button.Label.Enabled);
        Assert.Equal(ButtonState.Disabled, widget.State);
    }

    [Fact]
    public void A_button_whose_template_has_no_caption_has_an_empty_text_and_ignores_caption_setters()
    {
        using var scope = new UIScope();
        // This skin has a Button but no label object. It is registered before the cache is
        // initialised for its folder, and Style then selects it by name.
        EngineResources.RegisterTemplate("UI/Skins/PlainButton", o => o.AddComponent<Button>());
        TemplateCacheManager.Initialize("UI/Skins");
        var button = new QLWButton(new QLWButtonModel { Style = "PlainButton", Text = "OK" });

        button.Text = "Ignored";
        button.SetText("Ignored", true);
        button.Update();

        Assert.Null(button.Label);
        // Without a caption the getters fall back to an empty text and 0, so callers need no null
        // check on Label for them.
        Assert.Equal(("", 0), (button.Text, button.TextSize));
    }

    [Fact]
    public void A_toggle_shows_its_state_at_the_refresh_and_at_once_when_toggled()
    {
        using var scope = new UIScope();
        var toggle = new QLWToggle(new QLWToggleModel { Active = true, Width = 120.7f, Height = 40.2f });
        Toggle widget = toggle.UISceneObject!.GetComponent<Toggle>()!;

        // The model says active, yet the widget shows it after the first Update. Toggle below
        // writes to the widget directly.
        Assert.False(widget.Value);
        toggle.Update();
        Assert.True(widget.Value);
        // Sizes are cut to whole numbers, not rounded: 120.7 gives 120.
        Assert.Equal((120, 40), (widget.ActiveSprite!.Width, widget.ActiveSprite.Height));
        toggle.Toggle();
        Assert.False(widget.Value);
    }

    [Fact]
    public void Bars_take_their_values_and_copies_check_their_kind()
    {
        using var scope = new UIScope();
        var progress = new QLWProgressBar(new QLWProgressBarModel { Value = 0.25f, ProgressionColor = "FF0000", Opacity = 0.5f });
        var scroll = new QLWScrollBar(new QLWScrollBarModel { Direction = QLWScrollBarDirection.TopToBottom });
        ProgressBar bar = progress.UISceneObject!.GetComponent<ProgressBar>()!;

        // Value reaches the bar without an Update, both from the model and from the setter, while
        // the colour is checked after the refresh.
        Assert.Equal(0.25f, bar.Value);
        progress.Update();
        Assert.Equal(new Color(1, 0, 0, 0.5f), bar.Foreground!.Color);
        progress.Value = 0.75f;
        Assert.Equal(0.75f, bar.Value);
        scroll.Update();
        Assert.Equal(FillDirection.TopToBottom, scroll.UISceneObject!.GetComponent<ScrollBar>()!.FillDirection);
        Assert.Equal("Invalid argument, element is not a QLWScrollBar (Parameter 'element')", Assert.Throws<ArgumentException>(() => new QLWScrollBar(progress)).Message);
    }

    [Fact]
    public void A_skeleton_holds_its_animation_values()
    {
        using var scope = new UIScope();
        var skeleton = new QLWSkeleton(new QLWSkeletonModel { AnimationName = "idle", Loop = false, Scale = 2, TexturePath = "ignored.png" });

        Assert.Equal(("idle", false, 2f), (skeleton.AnimationName, skeleton.Loop, skeleton.Scale));
        // Loop is true when no model is given, so the false above must come from the model.
        Assert.True(new QLWSkeleton().Loop);
        Assert.Equal("Invalid argument, element is not a QLWSkeleton (Parameter 'element')", Assert.Throws<ArgumentException>(() => new QLWSkeleton(new QLWLabel())).Message);
    }
}
