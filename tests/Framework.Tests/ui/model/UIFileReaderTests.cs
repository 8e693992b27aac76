/*
 * Checks how QLWModelReader.Read turns window XML into a list of container models. One fixture
 * text is parsed once into Windows; the Fields rows look up a model in it with Find and read a
 * property by name through reflection. The Defaults rows do the same on an element written without
 * attributes. The remaining tests pass their own text to cover refused input, the nesting limit,
 * empty lists and the warnings for unknown attributes, which are read back from the sink of a
 * RuntimeScope.
 */
using System.Xml;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.model;

public class UIFileReaderTests
{
    /// <summary>
    /// Parsed in the static initialiser and shared by the tests that read the main fixture, so they
    /// must not change these models. If the read throws, the tests that use it fail with a
    /// TypeInitializationException instead of a plain assertion.
    /// </summary>
    private static readonly List<QLWContainerModel> Windows = QLWModelReader.Read(UIFiles.Main);

    /// <summary>
    /// A row holds a path of ids, a property name and the expected value. The value is boxed, so
    /// its literal must have the property's own type: 8 for an int and 8f for a float, since a
    /// boxed int and a boxed float are not equal. Using nameof makes a renamed property break the
    /// build, but it does not prove that the model found at the path has that property.
    /// </summary>
    public static TheoryData<string, string, object?> Fields => new()
    {
        { "Main", nameof(QLWElementModel.X), 1.5f },
        { "Main", nameof(QLWElementModel.Y), -2f },
        { "Main", nameof(QLWElementModel.Width), 10f },
        { "Main", nameof(QLWElementModel.Height), 20f },
        { "Main", nameof(QLWElementModel.XRotation), 1f },
        { "Main", nameof(QLWElementModel.YRotation), 2f },
        { "Main", nameof(QLWElementModel.ZRotation), 3f },
        { "Main", nameof(QLWElementModel.XScale), 0.5f },
        { "Main", nameof(QLWElementModel.YScale), 2f },
        { "Main", nameof(QLWElementModel.Opacity), 0.25f },
        { "Main", nameof(QLWElementModel.TouchTolerance), 1.2f },
        { "Main", nameof(QLWElementModel.Anchor), "Top, Left" },
        { "Main", nameof(QLWElementModel.AutoScaleWithAspectRatio), true },
        { "Main", nameof(QLWElementModel.AutoPositionWithAspectRatio), true },
        { "Main", nameof(QLWElementModel.RightMargin), 4f },
        { "Main", nameof(QLWElementModel.LeftMargin), 5f },
        { "Main", nameof(QLWElementModel.TopMargin), 6f },
        { "Main", nameof(QLWElementModel.BottomMargin), 7f },
        { "Main", nameof(QLWElementModel.BorderXPadding), 8 },
        { "Main", nameof(QLWElementModel.BorderYPadding), 9 },
        { "Main", nameof(QLWElementModel.StretchId), "Body" },
        { "Main", nameof(QLWElementModel.StretchStyle), QLWStretch.FillKeepingRatio },
        { "Main", nameof(QLWElementModel.Color), "0xFF8800" },
        { "Main", nameof(QLWElementModel.Style), "Panel" },
        { "Main", nameof(QLWElementModel.Enabled), false },
        { "Main", nameof(QLWElementModel.Visible), false },
        { "Main", nameof(QLWElementModel.Script), "void OnInit(QLWContainer sender, QLWContainer window) { if (1 < 2 && true) { } }" },
        { "Main/Title", nameof(QLWLabelModel.Text), "TITLE_KEY" },
        { "Main/Title", nameof(QLWLabelModel.TextSize), 24 },
        { "Main/Title", nameof(QLWLabelModel.FontPath), "Fonts/Title.ttf" },
        { "Main/Title", nameof(QLWLabelModel.TextColor), "#00FF00" },
        { "Main/Title", nameof(QLWLabelModel.TextAlignment), QLWTextAlignment.Left },
        { "Main/Title", nameof(QLWLabelModel.TopGradientColor), "FFFFFF" },
        { "Main/Title", nameof(QLWLabelModel.BottomGradientColor), "000000" },
        { "Main/Title", nameof(QLWLabelModel.StrokeOrShadowColor), "111111" },
        { "Main/Title", nameof(QLWLabelModel.Effect), QLWLabelEffect.Outline },
        { "Main/Title", nameof(QLWLabelModel.VerticalAlign), QLWLabelVerticalAlign.Top },
        { "Main/Title", nameof(QLWLabelModel.Overflow), QLWLabelOverflow.ResizeHeight },
        { "Main/Title", nameof(QLWLabelModel.EffectX), 1.5f },
        { "Main/Title", nameof(QLWLabelModel.EffectY), -1.5f },
        { "Main/Title", nameof(QLWLabelModel.SpaceX), 2 },
        { "Main/Title", nameof(QLWLabelModel.SpaceY), 3 },
        { "Main/Title", nameof(QLWLabelModel.MaxLine), 4 },
        { "Main/Name", nameof(QLWEditTextModel.Text), "" },
        { "Main/Name", nameof(QLWEditTextModel.TextSize), 18 },
        { "Main/Name", nameof(QLWEditTextModel.PlaceHolder), "ENTER_NAME" },
        { "Main/Name", nameof(QLWEditTextModel.PlaceHolderColor), "888888" },
        { "Main/Name", nameof(QLWEditTextModel.EditionColor), "FFFFFF" },
        { "Main/Name", nameof(QLWEditTextModel.CaretColor), "FF0000" },
        { "Main/Name", nameof(QLWEditTextModel.SelectionColor), "0000FF" },
        { "Main/Name", nameof(QLWEditTextModel.InputType), QLWInputType.Password },
        { "Main/Name", nameof(QLWEditTextModel.KeyboardType), QLWKeyboardType.NumberAndPonctuation },
        { "Main/Name", nameof(QLWEditTextModel.ValidationType), QLWValidationType.Username },
        { "Main/Name", nameof(QLWEditTextModel.MaxCharacters), 12 },
        { "Main/Name", nameof(QLWEditTextModel.ReturnKeyBehaviour), QLWReturnKeyBehaviour.Submit },
        { "Main/Ok", nameof(QLWButtonModel.Text), "OK" },
        { "Main/Ok", nameof(QLWButtonModel.TextColor), "FFFFFF" },
        { "Main/Ok", nameof(QLWButtonModel.FontPath), "Fonts/B.ttf" },
        { "Main/Ok", nameof(QLWButtonModel.TextSize), 15 },
        { "Main/Ok", nameof(QLWButtonModel.TextAlignment), QLWTextAlignment.Right },
        { "Main/Ok", nameof(QLWButtonModel.Overflow), QLWLabelOverflow.ClampContent },
        { "Main/Ok", nameof(QLWButtonModel.TopGradientColor), "1" },
        { "Main/Ok", nameof(QLWButtonModel.BottomGradientColor), "2" },
        { "Main/Ok", nameof(QLWButtonModel.StrokeOrShadowColor), "3" },
        { "Main/Ok", nameof(QLWButtonModel.Effect), QLWLabelEffect.Shadow },
        { "Main/Ok", nameof(QLWButtonModel.EffectX), 1f },
        { "Main/Ok", nameof(QLWButtonModel.EffectY), 2f },
        { "Main/Ok", nameof(QLWButtonModel.SpaceX), 3 },
        { "Main/Ok", nameof(QLWButtonModel.SpaceY), 4 },
        { "Main/Ok", nameof(QLWButtonModel.MaxLine), 2 },
        { "Main/Ok/Caption", nameof(QLWLabelModel.TextSize), 12 },
        { "Main/Splash", nameof(QLWImageModel.Uri), "Textures/Splash.png" },
        { "Main/Splash", nameof(QLWImageModel.UVRectX), 0.1f },
        { "Main/Splash", nameof(QLWImageModel.UVRectY), 0.2f },
        { "Main/Splash", nameof(QLWImageModel.UVRectWidth), 0.5f },
        { "Main/Splash", nameof(QLWImageModel.UVRectHeight), 0.25f },
        { "Main/Splash", nameof(QLWImageModel.PixelPefect), true },
        { "Main/Icon", nameof(QLWSpriteModel.spriteName), "coin" },
        { "Main/Icon", nameof(QLWSpriteModel.AtlasName), "UI/Icons.template" },
        { "Main/Icon", nameof(QLWSpriteModel.PixelPefect), true },
        { "Main/Bar", nameof(QLWProgressBarModel.Value), 0.25f },
        { "Main/Bar", nameof(QLWProgressBarModel.ProgressionColor), "FF0000" },
        { "Main/Scroll", nameof(QLWScrollBarModel.ScrollIndicatorColor), "00FF00" },
        { "Main/Scroll", nameof(QLWScrollBarModel.Direction), QLWScrollBarDirection.TopToBottom },
        { "Main/List", nameof(QLWScrollAreaModel.SoftnessX), 1f },
        { "Main/List", nameof(QLWScrollAreaModel.SoftnessY), 2f },
        { "Main/List", nameof(QLWScrollAreaModel.ContentOffsetX), 3f },
        { "Main/List", nameof(QLWScrollAreaModel.ContentOffsetY), 4f },
        { "Main/List", nameof(QLWScrollAreaModel.ScrollHorizontalId), "H" },
        { "Main/List", nameof(QLWScrollAreaModel.ScrollVerticalId), "V" },
        { "Main/List", nameof(QLWScrollAreaModel.ScrollMovement), QLWScrollMovement.Vertical },
        { "Main/List", nameof(QLWScrollAreaModel.ContentAnchorPoint), QLWAnchorPoint.Center },
        { "Main/List", nameof(QLWScrollAreaModel.InfiniteScroll), true },
        { "Main/List", nameof(QLWScrollAreaModel.DisableDragIfFits), true },
        { "Main/List", nameof(QLWScrollAreaModel.UseOptimisation), true },
        { "Main/Hero", nameof(QLWTemplateModel.X), 10f },
        { "Main/Hero", nameof(QLWTemplateModel.Y), 20f },
        { "Main/Hero", nameof(QLWTemplateModel.OffsetX), 1f },
        { "Main/Hero", nameof(QLWTemplateModel.OffsetY), 2f },
        { "Main/Hero", nameof(QLWTemplateModel.OffsetZ), 3f },
        { "Main/Hero", nameof(QLWTemplateModel.RotationX), 4f },
        { "Main/Hero", nameof(QLWTemplateModel.RotationY), 5f },
        { "Main/Hero", nameof(QLWTemplateModel.RotationZ), 6f },
        { "Main/Hero", nameof(QLWTemplateModel.Scale), 2f },
        { "Main/Hero", nameof(QLWTemplateModel.CameraMode), QLWCameraMode.Ortographic },
        { "Main/Hero", nameof(QLWTemplateModel.FOV), 45f },
        { "Main/Hero", nameof(QLWTemplateModel.Static), false },
        { "Main/Hero", nameof(QLWTemplateModel.Template), "Templates/Hero" },
        { "Main/Popup", nameof(QLWReferenceModel.WindowId), "Dialog" },
        { "Main/Popup", nameof(QLWReferenceModel.AllowResize), true },
        { "Main/Sound", nameof(QLWToggleModel.Active), true },
        { "Main/Spine", nameof(QLWSkeletonModel.Loop), true },
        { "Main/Spine", nameof(QLWSkeletonModel.TexturePath), "a.png" },
        { "Main/Spine", nameof(QLWSkeletonModel.AtlasPath), "a.atlas" },
        { "Main/Spine", nameof(QLWSkeletonModel.JsonPath), "a.json" },
        { "Main/Spine", nameof(QLWSkeletonModel.AnimationName), "idle" },
        { "Main/Spine", nameof(QLWSkeletonModel.Scale), 2f },
    };

    /// <summary>
    /// The property is looked up on the runtime type of the model, so inherited ones such as X are
    /// found as well. For example, "Main/Title" with TextSize finds the label Title inside the
    /// window Main and expects 24. A name that the type lacks makes GetProperty return null, and
    /// the row then ends in a NullReferenceException rather than a comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_attribute_of_the_fixture_lands_in_its_field(string path, string field, object? expected)
    {
        QLWElementModel model = Find(path);

        Assert.Equal(expected, model.GetType().GetProperty(field)!.GetValue(model));
    }

    [Fact]
    public void Kinds_children_and_behaviours_keep_file_order_and_unknown_elements_are_skipped()
    {
        QLWContainerModel main = Windows[0];

        // The ids come out in the order of the file. Other tests rely on it, because they reach
        // these windows by index.
        Assert.Equal(["Main", "Dialog"], Windows.Select(w => w.Id));
        // GetType gives the exact class, so a base or derived model in one of these places would
        // fail. The list is compared whole: an unknown element that produced a model, or a known
        // one that was dropped, would shift or lengthen it.
        Assert.Equal(
            [typeof(QLWLabelModel), typeof(QLWEditTextModel), typeof(QLWButtonModel), typeof(QLWImageModel), typeof(QLWSpriteModel),
             typeof(QLWProgressBarModel), typeof(QLWScrollBarModel), typeof(QLWScrollAreaModel), typeof(QLWTemplateModel),
             typeof(QLWReferenceModel), typeof(QLWToggleModel), typeof(QLWSkeletonModel), typeof(QLWContainerModel)],
            main.Children.Select(c => c.GetType()));
        // The behaviour names stay as written: one has the "Behaviors." prefix and the other has
        // not, and reading does not bring them to one form.
        Assert.Equal(["ClickScale", "Behaviors.Swipe"], main.QLWBehaviors.Select(b => b.Type));
        // A button is a container too, so its nested elements are read. Assert.Single returns the
        // one child, which lets its id be checked in the same step.
        Assert.Equal("Caption", Assert.Single(((QLWButtonModel)Find("Main/Ok")).Children).Id);
        Assert.StartsWith("\nint x;\nint y;\nint f() { return 'no'; }", Windows[1].Script);
    }

    /// <summary>
    /// The first value of a row is the element name as written in the XML, which can differ from
    /// the model class: SceneObject is read into a QLWTemplateModel, and Scrollbar has a small b.
    /// Text properties that are not given stay null. Defaults belong to the kind and not to the
    /// property name: Scale is 1 for a SceneObject but 0 for a Skeleton.
    /// </summary>
    public static TheoryData<string, string, object?> Defaults => new()
    {
        { "Container", nameof(QLWElementModel.Width), 200f },
        { "Container", nameof(QLWElementModel.Height), 50f },
        { "Container", nameof(QLWElementModel.XScale), 1f },
        { "Container", nameof(QLWElementModel.YScale), 1f },
        { "Container", nameof(QLWElementModel.Opacity), 1f },
        { "Container", nameof(QLWElementModel.TouchTolerance), 1f },
        { "Container", nameof(QLWElementModel.Visible), true },
        { "Container", nameof(QLWElementModel.Enabled), true },
        { "Container", nameof(QLWElementModel.StretchStyle), QLWStretch.Both },
        { "Container", nameof(QLWElementModel.Anchor), null },
        { "Container", nameof(QLWElementModel.Script), null },
        { "Label", nameof(QLWLabelModel.TextSize), 12 },
        { "Label", nameof(QLWLabelModel.TextAlignment), QLWTextAlignment.Center },
        { "Label", nameof(QLWLabelModel.VerticalAlign), QLWLabelVerticalAlign.Center },
        { "Label", nameof(QLWLabelModel.Overflow), QLWLabelOverflow.ShrinkContent },
        { "Label", nameof(QLWLabelModel.Text), null },
        { "EditText", nameof(QLWEditTextModel.TextSize), 12 },
        { "EditText", nameof(QLWEditTextModel.TextAlignment), QLWTextAlignment.Center },
        { "EditText", nameof(QLWEditTextModel.Overflow), QLWLabelOverflow.ShrinkContent },
        { "EditText", nameof(QLWEditTextModel.InputType), QLWInputType.Standard },
        { "EditText", nameof(QLWEditTextModel.ReturnKeyBehaviour), QLWReturnKeyBehaviour.Default },
        { "Button", nameof(QLWButtonModel.TextSize), 12 },
        { "Button", nameof(QLWButtonModel.TextAlignment), QLWTextAlignment.Center },
        { "Button", nameof(QLWButtonModel.Overflow), QLWLabelOverflow.ShrinkContent },
        { "Image", nameof(QLWImageModel.UVRectWidth), 1f },
        { "Image", nameof(QLWImageModel.UVRectHeight), 1f },
        { "Image", nameof(QLWImageModel.PixelPefect), false },
        { "SceneObject", nameof(QLWTemplateModel.Scale), 1f },
        { "SceneObject", nameof(QLWTemplateModel.FOV), 60f },
        { "SceneObject", nameof(QLWTemplateModel.Static), true },
        { "SceneObject", nameof(QLWTemplateModel.CameraMode), QLWCameraMode.Perspective },
        { "ScrollArea", nameof(QLWScrollAreaModel.ScrollMovement), QLWScrollMovement.Horizontal },
        { "ScrollArea", nameof(QLWScrollAreaModel.ContentAnchorPoint), QLWAnchorPoint.TopLeft },
        { "Scrollbar", nameof(QLWScrollBarModel.Direction), QLWScrollBarDirection.LeftToRight },
        { "Skeleton", nameof(QLWSkeletonModel.Scale), 0f },
        { "Skeleton", nameof(QLWSkeletonModel.Loop), false },
        { "Toggle", nameof(QLWToggleModel.Active), false },
        { "Reference", nameof(QLWReferenceModel.AllowResize), false },
    };

    /// <summary>
    /// Works like the fixture test, but on a window whose one child is the bare element.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    public void An_element_without_attributes_has_its_kinds_defaults(string kind, string field, object? expected)
    {
        // Assert.Single also guards the row itself: a kind name that the reader skips would leave
        // no child, and the test would fail here rather than at the comparison.
        QLWElementModel model = Assert.Single(QLWModelReader.Read(UIFiles.OneElement(kind))[0].Children);

        Assert.Equal(expected, model.GetType().GetProperty(field)!.GetValue(model));
    }

    /// <summary>
    /// Conversion is strict. An empty or non-numeric text is no float, "yes" is no bool, and an
    /// enum is matched by its exact name, so both "both" and the number "2" are refused for
    /// StretchStyle. "Top, Left" is accepted for Anchor, which is a string, but not for
    /// ContentAnchorPoint, which is an enum. A document type is refused with an inline entity as
    /// well as with an external reference.
    /// </summary>
    [Theory]
    [InlineData("<ArrayOfContainer><Container id=\"A\">", "Unexpected end of file")]
    [InlineData("<ArrayOfContainer><Container id=\"A\" x=\"abc\"/></ArrayOfContainer>", "The value 'abc' of attribute 'x' on 'Container' does not convert.")]
    [InlineData("<ArrayOfContainer><Container id=\"A\" x=\"\"/></ArrayOfContainer>", "The value '' of attribute 'x' on 'Container' does not convert.")]
    [InlineData("<ArrayOfContainer><Container id=\"A\" enabled=\"yes\"/></ArrayOfContainer>", "attribute 'enabled'")]
    [InlineData("<ArrayOfContainer><Container id=\"A\" StretchStyle=\"both\"/></ArrayOfContainer>", "attribute 'StretchStyle'")]
    [InlineData("<ArrayOfContainer><Container id=\"A\" StretchStyle=\"2\"/></ArrayOfContainer>", "attribute 'StretchStyle'")]
    [InlineData("<ArrayOfContainer><Container id=\"A\"><Children><ScrollArea ContentAnchorPoint=\"Top, Left\"/></Children></Container></ArrayOfContainer>", "attribute 'ContentAnchorPoint'")]
    [InlineData("<ArrayOfContainer><Container id=\"A\"><Children><Element/></Children></Container></ArrayOfContainer>", "'Element' is abstract")]
    [InlineData("<Windows><Container id=\"A\"/></Windows>", "must be 'ArrayOfContainer', not 'Windows'")]
    [InlineData("<!DOCTYPE ArrayOfContainer [<!ENTITY e \"x\">]><ArrayOfContainer><Container id=\"&e;\"/></ArrayOfContainer>", "DTD")]
    [InlineData("<!DOCTYPE ArrayOfContainer SYSTEM \"file:///etc/passwd\"><ArrayOfContainer/>", "DTD")]
    public void A_text_that_does_not_read_fails_whole_with_its_reason(string text, string reason)
    {
        // Assert.Throws wants exactly XmlException, so conversion failures and a wrong root must
        // surface as the same type that malformed XML gives. Since the call throws, the caller
        // gets no partly filled list.
        var error = Assert.Throws<XmlException>(() => QLWModelReader.Read(text));

        // The reason is only part of the message, which may hold more around it.
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test process, so the
    /// reader has to count the depth and throw before it recurses too far.
    /// </summary>
    [Fact]
    public void Nesting_deeper_than_the_limit_fails_instead_of_exhausting_the_stack()
    {
        // A repetition opens two elements, Children and Container, so the text nests 200,000
        // elements below the outer window. The number has to stay above MaxDepth for the test to
        // reach the limit.
        const int depth = 100_000;
        // The closing tags match the opening ones, so the text is well formed and the depth is the
        // one reason left for a failure.
        string text = "<ArrayOfContainer><Container id=\"A\">"
            + string.Concat(Enumerable.Repeat("<Children><Container>", depth))
            + string.Concat(Enumerable.Repeat("</Container></Children>", depth))
            + "</Container></ArrayOfContainer>";

        var error = Assert.Throws<XmlException>(() => QLWModelReader.Read(text));

        // The number comes from the constant, so changing the limit does not break this check.
        Assert.Contains("deeper than " + QLWModelReader.MaxDepth, error.Message);
    }

    [Fact]
    public void An_empty_list_reads_as_no_windows()
    {
        // A root without content gives an empty list, neither null nor an exception.
        Assert.Empty(QLWModelReader.Read("<?xml version=\"1.0\"?><ArrayOfContainer/>"));
        // Whitespace, comments and a Label directly under the root are passed over without
        // failing. That differs from a wrong root name, which makes the whole read fail.
        Assert.Empty(QLWModelReader.Read("<ArrayOfContainer>\n  <!-- none -->\n  <Label id=\"NotAWindow\"/>\n</ArrayOfContainer>"));
    }

    [Fact]
    public void An_unknown_attribute_is_skipped_with_one_warning_naming_the_file_element_and_attribute()
    {
        // The scope's sink collects the messages logged during the read, so it has to be open
        // before Read is called.
        using var scope = new Tessaro.Framework.Tests.runtime.RuntimeScope();
        // The text mixes four cases. textSize exists for labels but not for a Container, and
        // VerticalAlign exists for a Label but not for a Button, so attributes are known per kind.
        // The misspelt textSise stands on two labels, and the second one must add no warning. The
        // namespace declaration and the prefixed x:note are passed over without a message.
        const string text = """
            <ArrayOfContainer>
              <Container id="Main" textSize="3">
                <Children>
                  <Label id="Title" textSise="36" VerticalAlign="Top" />
                  <Label id="Other" textSise="20" />
                  <Button id="Add" VerticalAlign="Top" text="Add" xmlns:x="urn:x" x:note="kept out" />
                </Children>
              </Container>
            </ArrayOfContainer>
            """;

        // The second argument is the name that the warnings show for the file.
        List<QLWContainerModel> windows = QLWModelReader.Read(text, "UI/Counter.qlw");

        // Skipping an attribute keeps its element: all three children are there, and the button's
        // valid text is read although it follows an unknown attribute.
        Assert.Equal(3, windows[0].Children.Count);
        Assert.Equal("Add", ((QLWButtonModel)windows[0].Children[2]).Text);
        // The filter keeps the test independent of other messages that reach the sink.
        string[] warnings = [.. scope.Sink.Messages.Where(m => m.Contains("is not known", StringComparison.Ordinal))];
        // The warnings follow document order and name the kind, the id and the attribute. What the
        // log puts before "UI file" is cut off before comparing, so its prefix does not matter.
        Assert.Equal(
            [
                "UI file UI/Counter.qlw: the attribute 'textSize' on 'Container' 'Main' is not known and is skipped.",
                "UI file UI/Counter.qlw: the attribute 'textSise' on 'Label' 'Title' is not known and is skipped.",
                "UI file UI/Counter.qlw: the attribute 'VerticalAlign' on 'Button' 'Add' is not known and is skipped.",
            ],
            warnings.Select(w => w[w.IndexOf("UI file", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void A_file_full_of_unknown_attributes_names_a_bounded_number_of_them()
    {
        using var scope = new Tessaro.Framework.Tests.runtime.RuntimeScope();
        // The names run from a0 to a499 and are all different, so repeated names cannot be what
        // keeps the number of warnings low.
        string attributes = string.Concat(Enumerable.Range(0, 500).Select(i => " a" + i + "=\"1\""));

        QLWModelReader.Read("<ArrayOfContainer><Container id=\"Main\"" + attributes + "/></ArrayOfContainer>", "UI/Noisy.qlw");

        // Filtering by file name, and not by "is not known", also catches the closing message,
        // which is worded differently.
        string[] warnings = [.. scope.Sink.Messages.Where(m => m.Contains("UI file UI/Noisy.qlw", StringComparison.Ordinal))];
        // One message per named attribute up to the limit, then one that covers the rest: with a
        // limit of 20, the 500 attributes give 21 messages.
        Assert.Equal(QLWModelReader.MaxUnknownAttributeWarnings + 1, warnings.Length);
        // The 20 is written out here while the line above uses the constant, so a change of the
        // limit has to be made in this text too.
        Assert.EndsWith("more than 20 unknown attributes; the others are skipped without a warning.", warnings[^1]);
    }

    /// <summary>
    /// Walks down the shared fixture by ids: "Main/Ok/Caption" takes the window Main, its child Ok
    /// and then that button's child Caption. A path with one id returns the window itself.
    /// </summary>
    private static QLWElementModel Find(string path)
    {
        string[] ids = path.Split('/');
        // Single throws when the id is missing and also when it occurs twice, so window ids in the
        // fixture have to be unique.
        QLWElementModel model = Windows.Single(w => w.Id == ids[0]);
        foreach (string id in ids.Skip(1))
        {
            // The cast requires every step but the last to be a container model, which a button
            // satisfies. Ids have to be unique among siblings, not across the whole file.
            model = ((QLWContainerModel)model).Children.Single(c => c.Id == id);
        }
        return model;
    }
}
