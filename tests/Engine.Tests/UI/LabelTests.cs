/*
 * Checks the font chain's coverage, the colour markup and the layout rules of labels. The label
 * test changes one label step by step and reads its results straight after each change without a
 * frame, so the order of the assignments matters.
 */
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

public sealed class LabelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("English Français Deutsch Español Italiano Português Türkçe Nederlands Bahasa")]
    [InlineData("Русский")]
    [InlineData("Tiếng Việt")]
    [InlineData("中文简体 繁體中文")]
    [InlineData("日本語 ひらがな カタカナ")]
    [InlineData("한국어")]
    [InlineData("ภาษาไทย")]
    [InlineData("العربية")]
    public void The_font_chain_covers_every_language_of_the_game(string sample)
    {
        // Going char by char is enough because the samples hold no surrogate pairs.
        foreach (char c in sample)
        {
            Assert.True(FontChain.Covers(c), $"no font of the chain has U+{(int)c:X4} ({c})");
        }
    }

    [Fact]
    public void Markup_colours_the_text_after_it_and_the_end_tag_goes_back()
    {
        var parsed = new List<(int Codepoint, Color Colour)>();
        // A colour tag replaces red, green and blue but keeps the alpha 0.5 of the base colour.
        // Tags nest: the first end tag returns from green to red, the second to the base. A
        // bracket that holds no colour stays as text.
        TextMarkup.Parse("a[FF0000]b[00FF00]c[-]d[-]e[oops]", new Color(1, 1, 1, 0.5f), true, parsed);

        Assert.Equal("abcde[oops]", string.Concat(parsed.ConvertAll(p => (char)p.Codepoint)));
        Assert.Equal(new Color(1, 0, 0, 0.5f), parsed[1].Colour);
        Assert.Equal(new Color(0, 1, 0, 0.5f), parsed[2].Colour);
        Assert.Equal(parsed[1].Colour, parsed[3].Colour);
        Assert.Equal(new Color(1, 1, 1, 0.5f), parsed[4].Colour);
        Assert.Equal("abcde[oops]", TextMarkup.Strip("a[FF0000]b[00FF00]c[-]d[-]e[oops]"));
    }

    [Fact]
    public void Text_wraps_to_the_widget_and_overflow_rules_apply()
    {
        var label = new SceneObject("label").AddComponent<Label>();
        label.FontSize = 20;
        label.Width = 120;
        label.Height = 200;
        label.Overflow = LabelOverflow.ClampContent;
        label.Text = "one two three four five six seven eight nine ten";
        int wrapped = label.LineCount;
        Assert.True(wrapped > 2, "the text did not wrap");
        // The small margin allows for rounding in the measured width.
        Assert.True(label.PrintedSize.X <= 120.01f);

        label.MaxLineCount = 2;
        Assert.Equal(2, label.LineCount);

        // 0 lifts the limit instead of allowing no lines.
        label.MaxLineCount = 0;
        label.Height = 20;
        label.Overflow = LabelOverflow.ShrinkContent;
        // Shrinking lowers FinalFontSize and leaves FontSize at 20, which the last part relies on.
        Assert.True(label.FinalFontSize < 20);
        Assert.True(label.PrintedSize.Y <= 20.01f);

        label.Overflow = LabelOverflow.ResizeFreely;
        Assert.Equal(1, label.LineCount);
        Assert.Equal((int)MathF.Ceiling(label.PrintedSize.X), label.Width);

        // The rule changes before the width is set, because ResizeFreely writes the width itself.
        label.Overflow = LabelOverflow.ResizeHeight;
        label.Width = 60;
        label.Text = "漢字漢字漢字漢字";
        Assert.Equal(3, label.LineCount); // three 20-unit characters per line
        // Eight characters make lines of 3, 3 and 2, and three lines of 20 units are 60 high.
        Assert.Equal(60, label.Height);
    }
}
