/*
 * Pins down the conversions between the model's texts and enumerations and the toolkit's types:
 * colours, colour markup, anchors, enumerations and rectangles. Nearly every test calls a static
 * QLWUtils method or a colour type and compares the result directly, with no elements or frames
 * involved; the screen rectangle test alone needs a host. Much of the value lies in the odd
 * inputs, since empty, malformed or undefined values mostly fall back to a fixed result instead of
 * raising.
 */
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.ui.elements;

public class ColourAndConverterTests
{
    /// <summary>
    /// Short forms double each digit, so "F808" reads as FF880088 with alpha 136 / 255. An alpha in
    /// the text is multiplied by the opacity: 128 / 255 × 0.5 ≈ 0.251. Text that cannot be read
    /// gives white, but still with the opacity asked for.
    /// </summary>
    [Theory]
    [InlineData("FF880080", 0.5f, 255, 136, 0, 128 / 255f * 0.5f)]
    [InlineData("FF8800", 1f, 255, 136, 0, 1f)]
    [InlineData("0xFF8800", 1f, 255, 136, 0, 1f)]
    [InlineData("#FF8800", 0.5f, 255, 136, 0, 0.5f)]
    [InlineData("#F80", 1f, 255, 136, 0, 1f)]
    [InlineData("F808", 1f, 255, 136, 0, 136 / 255f)]
    [InlineData("", 1f, 255, 255, 255, 1f)]
    [InlineData("red", 1f, 255, 255, 255, 1f)]
    [InlineData("zz", 0.5f, 255, 255, 255, 0.5f)]
    [InlineData("#12345", 1f, 255, 255, 255, 1f)]
    [InlineData(null, 1f, 255, 255, 255, 1f)]
    public void Colour_texts_parse_to_colours_and_anything_else_is_white(string? text, float opacity, int r, int g, int b, float alpha)
    {
        Color first = QLWUtils.ColorFromString(text, opacity);
        // The same text and opacity are asked for twice, so that a remembered result has to equal
        // the first one.
        Color cached = QLWUtils.ColorFromString(text, opacity);

        Assert.Equal((r / 255f, g / 255f, b / 255f), (first.R, first.G, first.B));
        Assert.Equal(alpha, first.A, 0.0001f);
        Assert.Equal(first, cached);
    }

    [Fact]
    public void Colours_format_as_truncated_0xRRGGBB_and_the_additive_form_is_not_clamped()
    {
        // 0.5 × 255 = 127.5 is cut to 127, which is 7F. The alpha does not appear in the text.
        Assert.Equal("0xFF7F00", QLWUtils.ColorToString(new Color(1, 0.5f, 0, 1)));
        Assert.Equal("0xFF7F00", QLWUtils.ColorToString(new Color(1, 0.5f, 0, 0.2f)));
        Assert.Equal(new Color32(255, 128, 0, 63), QLWUtils.Color32FromString("FF8000", 0.25f));
        // 0.1 × 255 = 25.5 is cut to 25, or 0x19, and added to each channel: 10 + 19 = 29, 20 + 19
        // = 39, 30 + 19 = 49, in hexadecimal.
        Assert.Equal("293949", QLWUtils.StringColorAdditive("102030", 0.1f));
        Assert.Equal("293949", QLWUtils.StringColorAdditive("0x102030 ", 0.1f));
        // 0xFF + 0x7F = 0x17E takes three digits per channel, so a result may be longer than six
        // characters.
        Assert.Equal("17E17E17E", QLWUtils.StringColorAdditive("FFFFFF", 0.5f));
    }

    [Theory]
    [InlineData("[FF0000]Hi[-]", "FFFFFF", true, "[FFFFFF][FF0000]Hi[-][-]")]
    [InlineData("[FF0000]Hi[-]", "FF0000", true, "[FF0000]Hi[-]")]
    [InlineData("Hello [FF0000]x[-]", "00FF00", true, "[00FF00]Hello [FF0000]x[-][-]")]
    [InlineData("No markup", "FFFFFF", false, "No markup")]
    [InlineData("[b]bold[/b]", "FFFFFF", false, "[b]bold[/b]")]
    [InlineData("[FF0000]Hi[-]", "", false, "[FF0000]Hi[-]")]
    [InlineData("", "FFFFFF", false, "")]
    public void Colour_markup_is_wrapped_in_the_labels_colour(string value, string color, bool expected, string result)
    {
        // The result tells whether colour markup was handled, not whether the text changed: a text
        // already opening with the label's colour returns true unaltered. Bold tags do not count
        // as colour, and an empty label colour turns the conversion off.
        Assert.Equal(expected, QLWUtils.ConvertBBCode(value, color, out string? converted));
        Assert.Equal(result, converted);
    }

    [Theory]
    [InlineData("top, left", AnchorBitfield.Top | AnchorBitfield.Left, "Top, Left")]
    [InlineData("Right,Bottom,Left,Top", AnchorBitfield.Top | AnchorBitfield.Bottom | AnchorBitfield.Left | AnchorBitfield.Right, "Top, Bottom, Left, Right")]
    [InlineData("5", AnchorBitfield.Top | AnchorBitfield.Right, "Top, Right")]
    [InlineData("", AnchorBitfield.None, "None")]
    [InlineData(null, AnchorBitfield.None, "None")]
    public void Anchor_texts_convert_to_flags_and_back_in_a_fixed_order(string? text, AnchorBitfield flags, string back)
    {
        // A number is accepted as the combined flags, so "5" means Top and Right. Going back, the
        // order is Top, Bottom, Left, Right, whatever the input had.
        Assert.Equal(flags, QLWUtils.ConvertAnchorBitField(text));
        Assert.Equal(back, QLWUtils.ConvertAnchorBitField(flags));
    }

    [Fact]
    public void An_anchor_name_that_is_no_edge_raises_and_the_anchor_tests_follow_their_flags()
    {
        // One unknown name rejects the whole text, even though "Top" is valid.
        Assert.Throws<ArgumentException>(() => QLWUtils.ConvertAnchorBitField("Top, Middle"));
        Assert.True((AnchorBitfield.Top | AnchorBitfield.Left).IsAnchored(AnchorBitfield.Top));
        // Every flag asked for has to be present; Top alone does not satisfy Top and Left.
        Assert.False(AnchorBitfield.Top.IsAnchored(AnchorBitfield.Top | AnchorBitfield.Left));
        Assert.True(AnchorBitfield.None.IsAnchored(AnchorBitfield.None));
        // 15 is all four edges and 10 is Bottom with Left. The undefined point 12 gives no edge.
        Assert.Equal((AnchorBitfield)15, QLWUtils.ConvertAnchorPoint(QLWAnchorPoint.Center));
        Assert.Equal((AnchorBitfield)10, QLWUtils.ConvertAnchorPoint(QLWAnchorPoint.BottomLeft));
        Assert.Equal(AnchorBitfield.None, QLWUtils.ConvertAnchorPoint((QLWAnchorPoint)12));
        // Center counts as not anchored to the top here, although ConvertAnchorPoint gives it all
        // four edges.
        Assert.Equal(
            [true, false, false, false],
            new[] { QLWAnchorPoint.TopLeft.IsAnchoredLeft(), QLWAnchorPoint.TopLeft.IsAnchoredRight(), QLWAnchorPoint.Center.IsAnchoredTop(), ((QLWAnchorPoint)12).IsAnchoredBottom() });
    }

    [Fact]
    public void Model_enumerations_map_to_the_toolkits_and_unknown_values_to_its_first()
    {
        Assert.Equal(TextAlignment.Center, QLWUtils.ConvertTextAlignment(QLWTextAlignment.Center));
        // 9 and, further down, 99 are not defined in their enumerations; they give Center and None
        // instead of raising.
        Assert.Equal(TextAlignment.Center, QLWUtils.ConvertTextAlignment((QLWTextAlignment)9));
        Assert.Equal(TextAlignment.Right, QLWUtils.ConvertTextAlignment(QLWTextAlignment.Right));
        Assert.Equal(KeyboardType.NumbersAndPunctuation, QLWUtils.ConvertKeyboardType(QLWKeyboardType.NumberAndPonctuation));
        Assert.Equal(StretchStyle.FitInternalKeepingRatio, QLWUtils.ConvertStretch(QLWStretch.FitInternalKeepingRatio));
        Assert.Equal(StretchStyle.None, QLWUtils.ConvertStretch((QLWStretch)99));
        Assert.Equal(Pivot.Bottom, QLWUtils.ConvertLabelVerticalAlign(QLWLabelVerticalAlign.Bottom));
        Assert.Equal(LabelEffect.Outline, QLWUtils.ConvertLabelEffect(QLWLabelEffect.Outline));
        Assert.Equal(InputValidation.Alphanumeric, QLWUtils.ConvertValidationType(QLWValidationType.AlphaNumeric));
        Assert.Equal(FillDirection.TopToBottom, QLWUtils.ConvertFillDirection(QLWScrollBarDirection.TopToBottom));
    }

    [Fact]
    public void Named_colours_give_their_text_as_text_and_their_value_as_a_colour()
    {
        Assert.Equal("808080", (string?)QLWColor.grey);
        // The text 808080 would read as 128 per channel, yet the value is 127, so text and value
        // must each be checked.
        Assert.Equal(new Color32(127, 127, 127, 255), (Color32)QLWColor.gray);
        Assert.Equal(new Color32(255, 235, 4, 255), (Color32)QLWColor.yellow);
        Assert.Equal(QLWUtils.ColorFromString((string?)QLWColor.red), (Color)QLWColor.red);
        Assert.True(QLWColor.white.Equals("FFFFFF"));
        Assert.Equal("0xFF0000", ((QLWColor)new Color(1, 0, 0, 1)).ToString());
        Assert.Equal(QLWUtils.ColorFromString("0xFF0000"), QLWUtils.ColorFromString("FF0000"));
        var half = QLWColor.red;
        half.SetOpacity(0.5f);
        // 0.5 × 255 = 127.5 becomes 128 here, whereas ColorToString cuts the same product to 127.
        Assert.Equal(128, half.color32.A);
        // 0x1FF is 511, more than a byte can hold; the alpha ends up at 255.
        half.SetOpacity32(0x1FF);
        Assert.Equal(255, half.color32.A);
    }

    [Fact]
    public void The_editor_colour_reads_bytes_values_and_text()
    {
        var fromValue = new QuilWin.Editors.QLWColor(0x00FF8000);

        Assert.Equal([255, 128, 0], fromValue.GetRGB());
        // The value was given with a zero top byte but comes back opaque. The constant exceeds
        // int.MaxValue, so the cast needs unchecked to compile.
        Assert.Equal(unchecked((int)0xFFFF8000), fromValue.GetARGB());
        Assert.Equal("255 128 0", fromValue.ToString());
        Assert.Equal("255 128 0", new QuilWin.Editors.QLWColor("FF8000").ToString());
        // A missing or unreadable text is black in this type, unlike ColorFromString, where it is
        // white.
        Assert.Equal("0 0 0", new QuilWin.Editors.QLWColor((string?)null).ToString());
        Assert.Equal("0 0 0", new QuilWin.Editors.QLWColor("zz").ToString());
        Assert.Equal("Array must have a length of 3. (Parameter 'rgb')", Assert.Throws<ArgumentException>(() => new QuilWin.Editors.QLWColor([1, 2])).Message);
    }

    [Fact]
    public void A_rectangle_centred_on_the_screen_moves_to_screen_coordinates()
    {
        using var host = new Tessaro.Testing.HeadlessHost();
        EngineScreen.Width = 1000;
        EngineScreen.Height = 500;

        // The origin moves from the screen's centre to its corner: 1000 / 2 − 50 = 450 and 500 / 2
        // − 10 = 240. The size is kept.
        Assert.Equal(new Rect(450, 240, 100, 20), QLWUtils.GetRectScreenToViewport(new Rect(-50, -10, 100, 20)));
        // The extra rectangle is added part by part: 5 to each coordinate and 10 to each side.
        Assert.Equal(new Rect(455, 245, 110, 30), QLWUtils.GetRectScreenToViewport(new Rect(-50, -10, 100, 20), true, new Rect(5, 5, 10, 10)));
    }
}
