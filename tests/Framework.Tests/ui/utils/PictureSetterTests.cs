/*
 * Exercises the UIUtils setters for grey level, progress, stroke colour and texture download, and
 * the UIAnimation tweens that move the same kinds of value. Every test opens a UIScope before it
 * builds an element or scene object, then reads the outcome back from the element, from its
 * toolkit widget, or from both. Setters are checked straight after the call, with no frame in
 * between. Deferred work is driven by hand instead: scope.Step() runs a frame for the script
 * callback, and EngineLoop.Step(seconds) advances the tweens.
 */
using Framework;
using Framework.Core;
using QuilScript;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

public class PictureSetterTests
{
    /// <summary>
    /// The colour written is white times (1 - level), with the level held to 0..1: 0.5 leaves
    /// 127.5, cut to 127 = 7F, while 3 acts as 1 and -1 acts as 0. A level of 0 or below selects
    /// the coloured shader.
    /// </summary>
    [Theory]
    [InlineData(0.5f, TextureWidget.GreyscaleShader, "0x7F7F7F")]
    [InlineData(1f, TextureWidget.GreyscaleShader, "0x000000")]
    [InlineData(3f, TextureWidget.GreyscaleShader, "0x000000")]
    [InlineData(0f, TextureWidget.ColoredShader, "0xFFFFFF")]
    [InlineData(-1f, TextureWidget.ColoredShader, "0xFFFFFF")]
    public void A_grey_level_picks_the_shader_and_darkens_the_colour(float level, string shader, string color)
    {
        using var scope = new UIScope();
        // Red is given at the start to show that the setter replaces the colour and does not blend
        // with it: no expected text keeps a trace of FF0000.
        var image = new QLWImage(new QLWImageModel { Color = "FF0000" });

        UIUtils.SetGrayscale(image, level);

        Assert.Equal(shader, image.UISceneObject!.GetComponent<TextureWidget>()!.ShaderName);
        Assert.Equal(color, image.Color);
    }

    [Fact]
    public void Grey_on_and_off_restores_the_coloured_shader_and_white_and_other_kinds_are_left_alone()
    {
        using var scope = new UIScope();
        var image = new QLWImage(new QLWImageModel());
        var label = new QLWLabel(new QLWLabelModel { Color = "FF0000" });

        UIUtils.SetGrayscale(image, true);
        UIUtils.SetGrayscale(image, false);
        // A label is not a picture, so its colour has to survive; the null call below passes by
        // not throwing.
        UIUtils.SetGrayscale(label, true);
        UIUtils.SetGrayscale(null, true);

        Assert.Equal(TextureWidget.ColoredShader, image.UISceneObject!.GetComponent<TextureWidget>()!.ShaderName);
        Assert.Equal("0xFFFFFF", image.Color);
        Assert.Equal("FF0000", label.Color);
    }

    // The element keeps the ratio as given (above 1 for a value past its target); the toolkit's bar shows 0..1.
    [Theory]
    [InlineData(5f, 0f, 0f, 0f)]
    [InlineData(5f, 10f, 0.5f, 0.5f)]
    [InlineData(3f, 4f, 0.75f, 0.75f)]
    [InlineData(10f, 4f, 2.5f, 1f)]
    public void Progress_is_value_over_target_and_a_zero_target_gives_zero(float value, float target, float expected, float shown)
    {
        using var scope = new UIScope();
        var bar = new QLWProgressBar(new QLWProgressBarModel());
        var holder = new SceneObject("holder");
        var inner = new SceneObject("inner");
        // The bar sits on a child, so the call on the holder has to search below the object it is
        // given.
        inner.Transform.SetParent(holder.Transform, false);
        ProgressBar widget = inner.AddComponent<ProgressBar>();

        // In floats 5 / 0 is infinity, so the first row pins that a zero target ends as 0 on the
        // element and on both widgets.
        UIUtils.SetProgress(bar, value, target);
        UIUtils.SetProgress(holder, value, target);

        Assert.Equal(expected, bar.Value);
        Assert.Equal(shown, bar.UISceneObject!.GetComponent<ProgressBar>()!.Value);
        Assert.Equal(shown, widget.Value);
    }

    [Fact]
    public void A_bar_whose_change_sets_other_progress_does_not_break_the_walk()
    {
        using var scope = new UIScope();
        var holder = new SceneObject("holder");
        var other = new SceneObject("other");
        ProgressBar first = holder.AddComponent<ProgressBar>();
        var innerObject = new SceneObject("inner");
        innerObject.Transform.SetParent(holder.Transform, false);
        ProgressBar inner = innerObject.AddComponent<ProgressBar>();
        ProgressBar echo = other.AddComponent<ProgressBar>();
        // The handler calls SetProgress again while the outer call is still walking the holder. If
        // both calls shared one list of bars, the nested call could spoil it and inner would miss
        // its 0.5.
        first.OnChange.Add(() => UIUtils.SetProgress(other, first.Value / 2));

        UIUtils.SetProgress(holder, 0.5f);

        Assert.Equal((0.5f, 0.5f, 0.25f), (first.Value, inner.Value, echo.Value));
    }

    [Fact]
    public void Stroke_colours_reach_labels_buttons_and_edit_texts_and_an_empty_text_is_stored()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { StrokeOrShadowColor = "FF0000" });
        var button = new QLWButton(new QLWButtonModel());
        var edit = new QLWEditText(new QLWEditTextModel());

        // An empty text is stored as it is here, whereas SetColor ignores one.
        UIUtils.SetStrokeColor(label, "");
        // A Color becomes six hex digits without the alpha: (0, 1, 0, 1) is stored as 00FF00.
        UIUtils.SetStrokeColor(button, new Color(0, 1, 0, 1));
        UIUtils.SetStrokeColor(edit, "0000FF");
        UIUtils.SetStrokeColor(null, "0000FF");

        Assert.Equal("", label.StrokeOrShadowColor);
        Assert.Equal("00FF00", button.StrokeOrShadowColor);
        Assert.Equal("0000FF", edit.StrokeOrShadowColor);
    }

    [Fact]
    public void A_texture_path_that_is_not_an_address_is_read_as_an_asset_and_handed_to_the_script_next_frame()
    {
        using var scope = new UIScope();
        SystemUpdater.Initialize(null);
        Threadwick.Initialize();
        // The recorder is static, so entries left by another test would break the check for an
        // empty list below.
        UIRecorder.Calls.Clear();
        var label = new QLWLabel(new QLWLabelModel
        {
            Id = "L",
            Script = "void Got(QLWLabel sender, object t, string p) { UIRecorder.Add(p); }",
        });

        Assert.True(UIUtils.BindTextureDownload(label, "Textures/none.png", "Got"));
        // The bind has already returned true, yet the script function has not run: it gets the
        // path only in the next frame.
        Assert.Empty(UIRecorder.Calls);
        scope.Step();

        Assert.Equal(["Textures/none.png"], UIRecorder.Calls);
    }

    [Fact]
    public void A_grey_tween_starts_from_colour_and_a_progress_tween_is_linear_from_the_bar()
    {
        using var scope = new UIScope();
        var image = new QLWImage(new QLWImageModel());
        // This stores 0x7F7F7F, the colour from which the grey tween has to work out its starting
        // level.
        UIUtils.SetGrayscale(image, 0.5f);
        var bar = new QLWProgressBar(new QLWProgressBarModel());
        UIUtils.SetProgress(bar, 0.2f);

        UIAnimation.TweenGrayscale(image, 1, 1);
        UIAnimation.TweenProgress(bar, 1, 1);
        EngineLoop.Step(0.25f);

        // A quarter of the way from 0.2 to 1 is 0.2 + 0.8 * 0.25 = 0.4, which only a linear tween
        // gives.
        Assert.Equal(0.4f, bar.Value, 3);
        Assert.NotEqual("0x7F7F7F", image.Color);
        // Ten more steps bring the time to 1.25 seconds, past the end, so the final values must
        // hold and not overshoot.
        for (int i = 0; i < 10; i++)
        {
            EngineLoop.Step(0.1f);
        }
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal("0x000000", image.Color);
        // A tween on an element of the wrong kind throws, unlike SetGrayscale, which ignores one.
        Assert.Throws<ArgumentException>(() => UIAnimation.TweenProgress(image, 1, 1));
    }

    [Fact]
    public void Transform_and_object_tweens_force_their_first_position_and_leave_the_other_axis()
    {
        using var scope = new UIScope();
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);

        // The last argument writes the first position at once, so x is 100 before a single step
        // has run.
        UIAnimation.TweenX(obj.Transform, 100, 200, 1, true);
        Assert.Equal(new System.Numerics.Vector3(100, 2, 0), obj.Transform.LocalPosition);
        UIAnimation.TweenY(obj, 50, 60, 1, true);
        Assert.Equal(new System.Numerics.Vector3(100, 50, 0), obj.Transform.LocalPosition);
        // Eleven steps give 1.1 seconds; ten steps of 0.1f could add up to slightly less than the
        // full second.
        for (int i = 0; i < 11; i++)
        {
            EngineLoop.Step(0.1f);
        }

        Assert.Equal(new System.Numerics.Vector3(200, 60, 0), obj.Transform.LocalPosition);
    }
}
