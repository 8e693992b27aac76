/*
 * Runs the UIUtils setters through their overloads for elements, scene objects, transforms and
 * widgets, and checks that the overloads lead to the same state. Theory rows carry short texts for
 * the target kind and the argument form. OnKind and Do turn such a text into one of several
 * lambdas, because C# binds overloads at compile time and a string can't select one. Target builds
 * an object with several components side by side, so a single call can be checked on each of them.
 * AssertColour and AssertAngles compare loosely, since colours pass through bytes or hex text and
 * angles through the transform's rotation.
 */
using System.Numerics;
using Framework.Data;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

/// <summary>The scene-object, transform and widget forms of the setters, and the element forms that write the transform.</summary>
public class SetterFormTests
{
    /// <summary>An object with a widget, a button, a text input, a box collider and a child "Inner/Deep" that has a widget too.</summary>
    private static SceneObject Target()
    {
        var obj = new SceneObject("Target");
        obj.AddComponent<Widget>();
        obj.AddComponent<Button>();
        obj.AddComponent<TextInput>();
        // The size starts at 100 by 100 so that the width and height setters have something to
        // change, while the z of 0 must survive them.
        obj.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        // Inner has no widget, so a call for "Inner/Deep" must follow the path by name; the first
        // widget on the way down would not be enough to find it.
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(obj.Transform, false);
        var deep = new SceneObject("Deep");
        deep.Transform.SetParent(inner.Transform, false);
        deep.AddComponent<Widget>();
        return obj;
    }

    /// <summary>
    /// The caller passes all three lambdas and just one runs. Any text other than "obj" or "t"
    /// selects the widget form, which needs a Widget on the object; a Label serves too, as the text
    /// colour test relies on.
    /// </summary>
    private static void OnKind(string kind, SceneObject obj, Action<SceneObject> asObject, Action<Transform> asTransform, Action<Widget> asWidget)
    {
        switch (kind)
        {
            case "obj": asObject(obj); break;
            case "t": asTransform(obj.Transform); break;
            default: asWidget(obj.GetComponent<Widget>()!); break;
        }
    }

    [Theory]
    [InlineData("obj", false)]
    [InlineData("t", false)]
    [InlineData("w", false)]
    [InlineData("obj", true)]
    [InlineData("w", true)]
    public void Visibility_and_enabling_reach_the_object_and_its_button_from_every_kind(string kind, bool value)
    {
        using var scope = new UIScope();
        SceneObject obj = Target();
        // The object and its button start in the opposite state, so a setter that does nothing
        // can't pass.
        obj.SetActive(!value);
        obj.GetComponent<Button>()!.IsEnabled = !value;

        // Visibility ends in the object's active flag and enabling in the button's IsEnabled; the
        // two are set and checked separately.
        OnKind(kind, obj, o => UIUtils.SetVisible(o, value), t => UIUtils.SetVisible(t, value), w => UIUtils.SetVisible(w, value));
        OnKind(kind, obj, o => UIUtils.SetEnabled(o, value), t => UIUtils.SetEnabled(t, value), w => UIUtils.SetEnabled(w, value));

        Assert.Equal(value, obj.ActiveSelf);
        Assert.Equal(value, obj.GetComponent<Button>()!.IsEnabled);
    }

    [Fact]
    public void Disabling_a_button_element_disables_its_toolkit_button_at_once()
    {
        using var scope = new UIScope();
        var button = new QLWButton(new QLWButtonModel());

        UIUtils.SetEnabled(button, false);

        // No frame runs between the call and this check, so the element must pass the state to its
        // toolkit button immediately and not wait for a later update.
        Assert.False(button.UISceneObject!.GetComponent<Button>()!.IsEnabled);
        UIUtils.SetEnabled(button, true);
        Assert.True(button.UISceneObject.GetComponent<Button>()!.IsEnabled);
    }

    [Theory]
    [InlineData("obj")]
    [InlineData("t")]
    [InlineData("w")]
    public void Position_size_scale_and_opacity_forms_act_on_the_object_and_its_first_widget(string kind)
    {
        using var scope = new UIScope();
        SceneObject obj = Target();
        // A z of 3 is set beforehand because SetX and SetY have to write one axis and carry over
        // the rest.
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);

        OnKind(kind, obj, o => UIUtils.SetX(o, 10), t => UIUtils.SetX(t, 10), w => UIUtils.SetX(w, 10));
        OnKind(kind, obj, o => UIUtils.SetY(o, 20), t => UIUtils.SetY(t, 20), w => UIUtils.SetY(w, 20));
        Assert.Equal(new Vector3(10, 20, 3), obj.Transform.LocalPosition);

        OnKind(kind, obj, o => UIUtils.SetWidth(o, 10.9f), t => UIUtils.SetWidth(t, 10.9f), w => UIUtils.SetWidth(w, 10.9f));
        OnKind(kind, obj, o => UIUtils.SetHeight(o, 7.5f), t => UIUtils.SetHeight(t, 7.5f), w => UIUtils.SetHeight(w, 7.5f));
        Widget widget = obj.GetComponent<Widget>()!;
        // The widget's size is whole and cut, not rounded: 10.9 becomes 10 and 7.5 becomes 7. The
        // collider on the same object keeps the fractions, so the two can differ by just under one
        // unit.
        Assert.Equal((10, 7), (widget.Width, widget.Height));
        Assert.Equal(new Vector3(10.9f, 7.5f, 0), obj.GetComponent<BoxCollider>()!.Size);

        OnKind(kind, obj, o => UIUtils.SetScale(o, 2), t => UIUtils.SetScale(t, 2), w => UIUtils.SetScale(w, 2));
        // One number scales all three axes, z included.
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);

        OnKind(kind, obj, o => UIUtils.SetOpacity(o, 0.25f), t => UIUtils.SetOpacity(t, 0.25f), w => UIUtils.SetOpacity(w, 0.25f));
        // Opacity is stored as the alpha of the widget's colour. 0.25 has an exact binary form, so
        // no tolerance is needed.
        Assert.Equal(0.25f, widget.Color.A);
    }

    [Fact]
    public void Object_positions_keep_z_unless_a_3_vector_is_given()
    {
        using var scope = new UIScope();
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);

        // Two numbers or a Vector2 say nothing about depth, so z stays 3; only the Vector3 form
        // replaces it.
        UIUtils.SetPos(obj, 4, 5);
        Assert.Equal(new Vector3(4, 5, 3), obj.Transform.LocalPosition);
        UIUtils.SetPos(obj.Transform, new Vector2(6, 7));
        Assert.Equal(new Vector3(6, 7, 3), obj.Transform.LocalPosition);
        UIUtils.SetPos(obj, new Vector3(8, 9, 10));
        Assert.Equal(new Vector3(8, 9, 10), obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("3")]
    public void A_vector_position_moves_an_anchored_element_without_touching_its_margins(string form)
    {
        using var scope = new UIScope();
        // With both sides anchored, the margins could be taken as the source of the position. The
        // test pins that SetPos writes X and Y and leaves both margins at 10.
        var elt = new QLWContainer(new QLWContainerModel { Width = 100, Height = 50, Anchor = "Left, Right", LeftMargin = 10, RightMargin = 10 });

        if (form == "2")
        {
            UIUtils.SetPos(elt, new Vector2(30, 40));
        }
        else
        {
            UIUtils.SetPos(elt, new Vector3(30, 40, -5));
        }

        Assert.Equal((30f, 40f, 10f, 10f), (elt.X, elt.Y, elt.LeftMargin, elt.RightMargin));
        Vector3 position = elt.UISceneObject!.Transform.LocalPosition;
        Assert.Equal((30f, 40f), (position.X, position.Y));
        // The z of the Vector3 form reaches only the transform; after the Vector2 form it is still
        // 0.
        Assert.Equal(form == "3" ? -5 : 0, position.Z);
    }

    [Fact]
    public void Resizing_a_scroll_area_asks_for_its_full_update()
    {
        using var scope = new UIScope();
        // The update is seen only through its log line, so debug logging must be on before
        // DoFullUpdates runs. The global:: prefix is needed because inside this namespace
        // Framework alone means Tessaro.Framework.
        global::Framework.Log.DebugLogEnabled = true;
        UIProcess process = new SceneObject("UIProcess").AddComponent<UIProcess>();
        var area = new QLWScrollArea(new QLWScrollAreaModel { Id = "Area", Width = 100, Height = 300 });
        // The plain container is the counterexample: it is resized too, but must not show up among
        // the full updates.
        var plain = new QLWContainer(new QLWContainerModel { Id = "Plain", Width = 100, Height = 300 });

        UIUtils.SetWidth(area, 200);
        UIUtils.SetHeight(plain, 200);
        // Called by hand in place of a frame, so the requests made by the two resizes are handled
        // before the log is read.
        process.DoFullUpdates();

        Assert.Contains(scope.Log, line => line.Contains("Full update on " + area, StringComparison.Ordinal));
        Assert.DoesNotContain(scope.Log, line => line.Contains("Full update on " + plain, StringComparison.Ordinal));
        Assert.Equal(200, area.UISceneObject!.GetComponent<Widget>()!.Width);
    }

    /// <summary>
    /// The first text of a row is matched by the switch in the test below. A new row needs its own
    /// case there, since a text without one runs SetRotationZ.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Rotations => new()
    {
        // operation; element rotations after it (from 10, 20, 30); transform angles after it
        { "rotation 45", new Vector3(0, 0, 45), new Vector3(0, 0, 45) },
        { "xyz 1 2 3", new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { "x 45", new Vector3(45, 20, 30), new Vector3(45, 20, 30) },
        { "y 45", new Vector3(10, 45, 30), new Vector3(10, 45, 30) },
        { "z 45", new Vector3(10, 20, 45), new Vector3(10, 20, 45) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Element_rotations_store_the_three_angles_and_write_them_to_the_transform(string operation, Vector3 angles, Vector3 transform)
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel());
        // All angles start away from zero, which tells a setter that keeps the other axes from one
        // that clears them: SetRotation(45) must give (0, 0, 45), SetRotationX(45) must give (45,
        // 20, 30).
        UIUtils.SetRotationXYZ(elt, 10, 20, 30);

        switch (operation)
        {
            case "rotation 45": UIUtils.SetRotation(elt, 45); break;
            case "xyz 1 2 3": UIUtils.SetRotationXYZ(elt, 1, 2, 3); break;
            case "x 45": UIUtils.SetRotationX(elt, 45); break;
            case "y 45": UIUtils.SetRotationY(elt, 45); break;
            default: UIUtils.SetRotationZ(elt, 45); break;
        }

        Assert.Equal(angles, new Vector3(elt.XRotation, elt.YRotation, elt.ZRotation));
        // Angles read back from a transform may come in another equivalent form, so they are
        // compared as directions and not as raw numbers.
        AssertAngles(transform, elt.UISceneObject!.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData("obj")]
    [InlineData("t")]
    public void Object_rotations_set_one_angle_and_keep_the_others_and_a_plain_rotation_clears_them(string kind)
    {
        using var scope = new UIScope();
        var obj = new SceneObject("o");
        // Each delegate settles the overload once, so the steps below are the same for the object
        // and the transform.
        Action<float> x = kind == "obj" ? v => UIUtils.SetRotationX(obj, v) : v => UIUtils.SetRotationX(obj.Transform, v);
        Action<float> y = kind == "obj" ? v => UIUtils.SetRotationY(obj, v) : v => UIUtils.SetRotationY(obj.Transform, v);
        Action<float> z = kind == "obj" ? v => UIUtils.SetRotationZ(obj, v) : v => UIUtils.SetRotationZ(obj.Transform, v);

        // Each call has to carry over what the earlier ones wrote; a setter that zeroed the other
        // axes would end with only z = 30.
        x(10);
        y(20);
        z(30);
        AssertAngles(new Vector3(10, 20, 30), obj.Transform.LocalEulerAngles);

        if (kind == "obj")
        {
            UIUtils.SetRotation(obj, 45);
        }
        else
        {
            UIUtils.SetRotation(obj.Transform, 45);
        }
        // The plain rotation turns around z alone, so the 10 and 20 set above must be gone.
        AssertAngles(new Vector3(0, 0, 45), obj.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Element_scales_write_the_properties_and_the_transform()
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel());

        UIUtils.SetScale(elt, 1.5f);
        Assert.Equal((1.5f, 1.5f), (elt.XScale, elt.YScale));
        // The element has an X and a Y scale to check, but the single number also goes to the
        // transform's z.
        Assert.Equal(new Vector3(1.5f), elt.UISceneObject!.Transform.LocalScale);

        // Three different values show where each goes: 2 and 3 reach the properties and the
        // transform, 4 only the transform.
        UIUtils.SetScale(elt, new Vector3(2, 3, 4));
        Assert.Equal((2f, 3f), (elt.XScale, elt.YScale));
        Assert.Equal(new Vector3(2, 3, 4), elt.UISceneObject.Transform.LocalScale);
    }

    [Fact]
    public void Object_margins_act_on_the_element_the_object_renders()
    {
        using var scope = new UIScope();
        // The box is opened inside a registered window because an object is traced back to its
        // element by the path from its window.
        scope.Manager.RegisterWindow([new QLWContainerModel { Id = "W", Children = [new QLWContainerModel { Id = "Box", Width = 50, Height = 50 }] }], "UI/W.qlw");
        QLWContainer window = scope.Manager.OpenWindow("W");
        QLWElement box = window.FindChild("Box", true)!;

        // Four different numbers reveal a setter that writes to the wrong side.
        UIUtils.SetLeftMargin(box.UISceneObject, 4);
        UIUtils.SetRightMargin(box.UISceneObject, 5);
        UIUtils.SetTopMargin(box.UISceneObject, 6);
        UIUtils.SetBottomMargin(box.UISceneObject, 7);
        // A loose object has no element, so the call must return without doing anything or
        // throwing.
        UIUtils.SetLeftMargin(new SceneObject("loose"), 9);

        Assert.Equal((4f, 5f, 6f, 7f), (box.LeftMargin, box.RightMargin, box.TopMargin, box.BottomMargin));
    }

    /// <summary>
    /// A marker colour for the test of empty texts, where the widget must still have it at the end.
    /// </summary>
    private static readonly Color Orange = new(1, 0.5f, 0, 1);

    /// <summary>
    /// Four argument forms for each of six target kinds, 24 rows in all. The last kinds address a
    /// child by name or path.
    /// </summary>
    public static TheoryData<string, string> ColourForms => new()
    {
        // colour form; target kind
        { "3", "elt" }, { "4", "elt" }, { "c", "elt" }, { "s", "elt" },
        { "3", "elt child" }, { "4", "elt child" }, { "c", "elt child" }, { "s", "elt child" },
        { "3", "obj" }, { "4", "obj" }, { "c", "obj" }, { "s", "obj" },
        { "3", "t" }, { "4", "t" }, { "c", "t" }, { "s", "t" },
        { "3", "w" }, { "4", "w" }, { "c", "w" }, { "s", "w" },
        { "3", "obj child" }, { "4", "obj child" }, { "c", "obj child" }, { "s", "obj child" },
    };

    [Theory]
    [MemberData(nameof(ColourForms))]
    public void Every_colour_form_reaches_the_widget_button_and_input_of_every_target_kind(string form, string kind)
    {
        using var scope = new UIScope();
        var parent = new QLWContainer(new QLWContainerModel { Id = "Parent" });
        var elt = new QLWButton(new QLWButtonModel { Id = "Child" });
        parent.AddChild(elt);
        // Only the two kinds that start with "obj" use Target(). The "t" and "w" rows work on the
        // scene object of the button element, which has a widget and a toolkit button of its own.
        SceneObject obj = kind.StartsWith("obj", StringComparison.Ordinal) ? Target() : elt.UISceneObject!;
        // The four arguments describe one colour: byte 128 is 80 in hex, hence FF8000, and 128 /
        // 255 = 0.502 as a float.
        var c3 = new Color3Data { R = 255, G = 128, B = 0 };
        var c4 = new Color4Data { R = 255, G = 128, B = 0, A = 255 };
        Color orange = new(1, 128 / 255f, 0, 1);
        const string text = "FF8000";

        switch (kind)
        {
            case "elt":
                Do(form, () => UIUtils.SetColor(elt, c3), () => UIUtils.SetColor(elt, c4), () => UIUtils.SetColor(elt, orange), () => UIUtils.SetColor(elt, text));
                break;
            case "elt child":
                Do(form, () => UIUtils.SetColor(parent, "Child", c3), () => UIUtils.SetColor(parent, "Child", c4), () => UIUtils.SetColor(parent, "Child", orange), () => UIUtils.SetColor(parent, "Child", text));
                break;
            case "obj":
                Do(form, () => UIUtils.SetColor(obj, c3), () => UIUtils.SetColor(obj, c4), () => UIUtils.SetColor(obj, orange), () => UIUtils.SetColor(obj, text));
                break;
            case "t":
                Do(form, () => UIUtils.SetColor(obj.Transform, c3), () => UIUtils.SetColor(obj.Transform, c4), () => UIUtils.SetColor(obj.Transform, orange), () => UIUtils.SetColor(obj.Transform, text));
                break;
            case "w":
                Widget w = obj.GetComponent<Widget>()!;
                Do(form, () => UIUtils.SetColor(w, c3), () => UIUtils.SetColor(w, c4), () => UIUtils.SetColor(w, orange), () => UIUtils.SetColor(w, text));
                break;
            default:
                Do(form, () => UIUtils.SetColor(obj, "Inner/Deep", c3), () => UIUtils.SetColor(obj, "Inner/Deep", c4), () => UIUtils.SetColor(obj, "Inner/Deep", orange), () => UIUtils.SetColor(obj, "Inner/Deep", text));
                // The shared checks below must look at the child that was coloured, so obj is
                // pointed at it after the call.
                obj = obj.Transform.Find("Inner/Deep")!.SceneObject;
                break;
        }

        AssertColour(orange, obj.GetComponent<Widget>()!.Color);
        // Deep has a widget but no button, so this check is skipped for the "obj child" rows.
        if (obj.GetComponent<Button>() is { } button)
        {
            AssertColour(orange, button.PressedColor);
        }
        // Whatever form was passed, the element stores six hex digits, without a prefix or alpha.
        if (kind.StartsWith("elt", StringComparison.Ordinal))
        {
            Assert.Equal("FF8000", elt.Color);
        }
        // Target() puts a text input on the object itself; neither Deep nor the button element is
        // given one here.
        if (kind == "obj")
        {
            AssertColour(orange, obj.GetComponent<TextInput>()!.ActiveTextColor);
        }
    }

    [Fact]
    public void Empty_colour_texts_change_nothing_on_any_kind_and_a_missing_child_is_skipped()
    {
        using var scope = new UIScope();
        SceneObject obj = Target();
        var elt = new QLWContainer(new QLWContainerModel { Color = "00FF00" });
        Widget widget = obj.GetComponent<Widget>()!;
        // Set straight on the widget, so that a setter which took an empty text for some default
        // colour would be noticed.
        widget.Color = Orange;

        UIUtils.SetColor(obj, "");
        // The cast tells the compiler to take the string overload for null.
        UIUtils.SetColor(obj.Transform, (string?)null);
        UIUtils.SetColor(widget, "");
        UIUtils.SetTextColor(obj, "");
        UIUtils.SetTextColor(elt, (string?)null);
        // Black would show on the parent if a missing child made the call fall back to it.
        UIUtils.SetColor(elt, "Missing", Color.Black);
        UIUtils.SetColor(obj, "Missing/Deep", Color.Black);

        Assert.Equal(Orange, widget.Color);
        Assert.Equal("00FF00", elt.Color);
    }

    [Theory]
    [InlineData("label", "3")]
    [InlineData("label", "4")]
    [InlineData("label", "c")]
    [InlineData("label", "s")]
    [InlineData("button", "c")]
    [InlineData("button", "s")]
    public void Text_colours_of_labels_and_buttons_are_stored_as_six_digits_and_reach_the_label_widget(string kind, string form)
    {
        using var scope = new UIScope();
        QLWElement elt = kind == "label" ? new QLWLabel(new QLWLabelModel { TextColor = "FFFFFF" }) : new QLWButton(new QLWButtonModel());
        var c3 = new Color3Data { R = 0, G = 0, B = 255 };
        // The alpha of 128, like the 0.5 in the Color form below, must not appear in the stored
        // text, which stays at six digits.
        var c4 = new Color4Data { R = 0, G = 0, B = 255, A = 128 };

        Do(form, () => UIUtils.SetTextColor(elt, c3), () => UIUtils.SetTextColor(elt, c4), () => UIUtils.SetTextColor(elt, new Color(0, 0, 1, 0.5f)), () => UIUtils.SetTextColor(elt, "0000FF"));

        if (elt is QLWLabel label)
        {
            Assert.Equal("0000FF", label.TextColor);
            Color shown = label.UISceneObject!.GetComponent<Label>()!.Color;
            // Only red, green and blue are compared, so the test says nothing about the alpha the
            // widget ends up with.
            Assert.Equal((0f, 0f, 1f), (shown.R, shown.G, shown.B));
        }
        else
        {
            var button = (QLWButton)elt;
            Assert.Equal("0000FF", button.TextColor);
            // A button draws its text through a label element of its own, so the colour has to
            // travel one element further than for a label.
            Color shown = button.Label!.UISceneObject!.GetComponent<Label>()!.Color;
            Assert.Equal((0f, 0f, 1f), (shown.R, shown.G, shown.B));
        }
    }

    [Theory]
    [InlineData("obj")]
    [InlineData("t")]
    [InlineData("w")]
    public void Text_colours_of_objects_reach_the_label_widget_and_the_text_input(string kind)
    {
        using var scope = new UIScope();
        var obj = new SceneObject("o");
        // No plain Widget is added; the "w" row depends on the Label being found as the object's
        // widget.
        Label label = obj.AddComponent<Label>();
        TextInput input = obj.AddComponent<TextInput>();
        var c4 = new Color4Data { R = 255, G = 0, B = 0, A = 255 };

        // Each kind is paired with a different argument form, record, text or Color, and all of
        // them mean opaque red.
        OnKind(kind, obj, o => UIUtils.SetTextColor(o, c4), t => UIUtils.SetTextColor(t, "FF0000"), w => UIUtils.SetTextColor(w, Color.Red));

        AssertColour(Color.Red, label.Color);
        AssertColour(Color.Red, input.ActiveTextColor);
    }

    [Fact]
    public void Gradients_store_the_texts_and_turn_on_the_label_widget_gradient_over_white()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { TextColor = "FF0000" });
        var button = new QLWButton(new QLWButtonModel());

        UIUtils.SetGradientColor(label, "00FF00", "0000FF");
        // An empty bottom colour is stored as given and not replaced by the top one.
        UIUtils.SetGradientColor(button, "FFFF00", "");

        Label widget = label.UISceneObject!.GetComponent<Label>()!;
        Assert.Equal(("00FF00", "0000FF"), (label.TopGradientColor, label.BottomGradientColor));
        Assert.True(widget.ApplyGradient);
        // The label's red text colour must give way to white when the gradient is turned on.
        AssertColour(Color.White, widget.Color);
        AssertColour(new Color(0, 1, 0, 1), widget.GradientTop);
        AssertColour(new Color(0, 0, 1, 1), widget.GradientBottom);
        Assert.Equal(("FFFF00", ""), (button.TopGradientColor, button.BottomGradientColor));
        // An object without a label is ignored; the line passes by not throwing.
        UIUtils.SetGradientColor(new SceneObject("no label"), Color.Red, Color.Blue);
    }

    [Fact]
    public void Stroke_colour_records_are_stored_as_six_digits()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel());
        var button = new QLWButton(new QLWButtonModel());

        // Each byte turns into two hex digits: 16, 32, 48 become 10, 20, 30.
        UIUtils.SetStrokeColor(label, new Color3Data { R = 16, G = 32, B = 48 });
        // The alpha of 10 is dropped, so only FF0000 remains.
        UIUtils.SetStrokeColor(button, new Color4Data { R = 255, G = 0, B = 0, A = 10 });

        Assert.Equal("102030", label.StrokeOrShadowColor);
        Assert.Equal("FF0000", button.StrokeOrShadowColor);
    }

    /// <summary>
    /// Runs exactly one of the four actions. A text other than "3", "4" or "c" selects the text
    /// form, so a mistyped row would pass as "s" without notice.
    /// </summary>
    private static void Do(string form, Action color3, Action color4, Action color, Action text)
    {
        switch (form)
        {
            case "3": color3(); break;
            case "4": color4(); break;
            case "c": color(); break;
            default: text(); break;
        }
    }

    /// <summary>
    /// Channels are compared at two decimals, so the small error from bytes does not count: 128 /
    /// 255 = 0.502 and 0.5 both round to 0.50.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Brings an angle into the range from 0 up to 360. The % operator keeps the sign in C#, so
        // 360 is added before the second one: -90 gives 270, and 360 gives 0.
        static float Norm(float a) => ((a % 360) + 360) % 360;
        Assert.Equal(Norm(expected.X), Norm(actual.X), 2);
        Assert.Equal(Norm(expected.Y), Norm(actual.Y), 2);
        Assert.Equal(Norm(expected.Z), Norm(actual.Z), 2);
    }
}
