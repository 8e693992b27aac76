/*
 * Checks the text animator that reveals a label word by word. Static helpers cut and clean the
 * text, and Bind attaches an animator to a label. The whole text is present from the start: a tag
 * in the parent's colour sits before the words still hidden and moves right as time is stepped.
 */
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.animation;

public class TextAppearAnimatorTests
{
    /// <summary>
    /// A run of separators stays with the word before it. A lone leading comma joins the next word,
    /// but a comma and space together form a piece of their own.
    /// </summary>
    [Theory]
    [InlineData("A,B", new[] { "A,", "B" })]
    [InlineData("A, B", new[] { "A, ", "B" })]
    [InlineData(",hi", new[] { ",hi" })]
    [InlineData(", hi", new[] { ", ", "hi" })]
    [InlineData("x", new[] { "x" })]
    [InlineData("Wait!! Go", new[] { "Wait!! ", "Go" })]
    [InlineData("你好。再见", new[] { "你好。", "再见" })]
    public void Words_carry_the_separators_that_follow_them(string text, string[] words) =>
        Assert.Equal(words, TextAppearAnimator.CutWords(text));

    [Theory]
    [InlineData("[FF0000] red[-]", "[FF0000]red[-]")]
    [InlineData("x [-]", "x[-]")]
    [InlineData("a [b] c", "a [b] c")]
    public void Spaces_inside_colour_spans_are_trimmed(string text, string expected) =>
        Assert.Equal(expected, TextAppearAnimator.TrimSpans(text));

    /// <summary>
    /// The parent's colour matters because unrevealed words are written in it; the label must be
    /// added to the parent before Bind is called.
    /// </summary>
    private static (QLWContainer Parent, QLWLabel Label) LabelIn(string parentColour, string textColour)
    {
        var parent = new QLWContainer(new QLWContainerModel { Id = "Back", Color = parentColour });
        var label = new QLWLabel(new QLWLabelModel { Id = "Talk", TextColor = textColour });
        parent.AddChild(label);
        return (parent, label);
    }

    [Fact]
    public void Words_appear_one_by_one_after_a_pause_of_their_length()
    {
        using var scope = new UIScope();
        (_, QLWLabel label) = LabelIn("000000", "FFFFFF");

        TextAppearAnimator animator = TextAppearAnimator.Bind(label, "Hello world!", 0.05f)!;
        var shown = new List<string> { label.Text };
        string last = label.Text;
        // Each change is noted with its one-based step. "Hello " has six characters, so at 0.05 s
        // each it appears at step 6, and "world!" needs six more, to step 12.
        for (int i = 0; i < 14; i++)
        {
            EngineLoop.Step(0.05f);
            if (last != label.Text)
            {
                last = label.Text;
                shown.Add(last + "@" + (i + 1));
            }
        }

        Assert.Equal(["[FFFFFF][000000]Hello world!", "[FFFFFF]Hello [000000]world!@6", "[FFFFFF]Hello world![000000]@12"], shown);
        Assert.True(animator.IsDone);
    }

    [Fact]
    public void Colour_tags_are_written_as_six_digits_whatever_form_the_colours_came_in()
    {
        using var scope = new UIScope();
        (_, QLWLabel label) = LabelIn("#00ff00", "0xff0000");

        TextAppearAnimator animator = TextAppearAnimator.Bind(label, "Hi there", 0.05f)!;

        Assert.Equal("[FF0000][00FF00]Hi there", animator.DisplayedText);
    }

    [Fact]
    public void A_second_animator_ends_the_first_and_an_image_gets_none()
    {
        using var scope = new UIScope();
        (_, QLWLabel label) = LabelIn("000000", "FFFFFF");
        TextAppearAnimator first = TextAppearAnimator.Bind(label, "One two", 0.05f)!;

        TextAppearAnimator second = TextAppearAnimator.Bind(label, "Three", 0.05f)!;

        // Binding again finishes the first animator at once, so two never write to the same label.
        Assert.True(first.IsDone);
        Assert.Equal("[FFFFFF][000000]Three", label.Text);
        for (int i = 0; i < 10; i++)
        {
            EngineLoop.Step(0.05f);
        }
        Assert.Equal("[FFFFFF]Three[000000]", label.Text);
        Assert.True(second.IsDone);
        Assert.Null(TextAppearAnimator.Bind(new QLWImage(), "x", 0.05f));
        // Empty text has nothing to reveal, so its animator is done as soon as it is bound.
        Assert.True(TextAppearAnimator.Bind(label, "", 0.05f)!.IsDone);
    }
}
