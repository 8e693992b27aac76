/*
 * Builds small UI trees under a headless host, steps it so that widgets lay out and read input,
 * and then checks the commands of a rebuilt draw list. A test creates its root and widgets, calls
 * _host.Step(), and reads _list only after Build, because the list holds what the last Build
 * gathered. GlyphQuads picks the text out of that list for the layout and gradient tests, while
 * the selection and shader tests walk the commands by index, since there the order matters. xUnit
 * creates a new instance for each test, so host and list are not carried from one to the next.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

/// <summary>What labels, text inputs and texture widgets put in the draw list: glyph quads, their colours and shaders.</summary>
public sealed class TextDrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UIDrawList _list = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 400 x 200 label at the centre of a 1280 x 720 screen, one pixel per unit: its box runs from x 440 to 840.</summary>
    private static Label Label(SceneObject root, string text, TextAlignment alignment)
    {
        var label = UIFixture.Child(root, "label").AddComponent<Label>();
        label.Width = 400;
        label.Height = 200;
        label.FontSize = 30;
        label.Overflow = LabelOverflow.ClampContent;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Rebuilds the list and keeps the commands whose texture is a page of the glyph atlas, which
    /// leaves out untextured fills and pictures. Step the host before calling it, so that changes
    /// to the label have been laid out.
    /// </summary>
    private List<DrawCommand> GlyphQuads()
    {
        _list.Build();
        var quads = new List<DrawCommand>();
        for (int i = 0; i < _list.CommandCount; i++)
        {
            if (_list.Commands[i].Texture is { } t && GlyphAtlas.AllPages.Contains(t))
            {
                quads.Add(_list.Commands[i]);
            }
        }

        return quads;
    }

    /// <summary>
    /// Each script runs once with automatic alignment and once with the explicit alignment opposite
    /// to its natural side. The explicit rows show that a chosen alignment wins over the direction
    /// of the text.
    /// </summary>
    [Theory]
    [InlineData("مرحبا بكم", TextAlignment.Automatic, 840f)]
    [InlineData("Hello there", TextAlignment.Automatic, 440f)]
    [InlineData("مرحبا بكم", TextAlignment.Left, 440f)]
    [InlineData("Hello there", TextAlignment.Right, 840f)]
    public void Right_to_left_paragraphs_align_right_under_automatic_alignment(string text, TextAlignment alignment, float edge)
    {
        SceneObject root = UIFixture.Root();
        Label(root, text, alignment);
        _host.Step();

        List<DrawCommand> quads = GlyphQuads();
        float left = quads.Min(q => q.P0.X), right = quads.Max(q => q.P2.X);
        // 640 is the middle of the screen, so an expected edge of 840 picks the rightmost glyph
        // corner and 440 the leftmost. The other side depends on the text's width and is not
        // checked.
        float near = edge > 640 ? right : left;
        Assert.InRange(near, edge - 4, edge + 4);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_the_last_of_a_paragraph()
    {
        SceneObject root = UIFixture.Root();
        Label label = Label(root, "one two three four five six seven eight nine ten eleven twelve thirteen fourteen fifteen", TextAlignment.Justified);
        _host.Step();

        List<DrawCommand> quads = GlyphQuads();
        // With a single line the loop below would have no rows to look at and would pass without
        // testing anything. Three lines guarantee at least two stretched ones.
        Assert.True(label.LineCount >= 3);
        // Glyphs of one line can differ a little in Y, so Y is divided by the font size and
        // rounded: at size 30, Y values of 100 and 104 give 3.33 and 3.47 and both fall in row 3.
        // Sorting by that key makes the row with the greatest Y the last line.
        var rows = quads.GroupBy(q => MathF.Round(q.P1.Y / label.FontSize)).OrderBy(g => g.Key).ToList();
        foreach (var row in rows.SkipLast(1))
        {
            Assert.InRange(row.Min(q => q.P0.X), 438f, 446f);
            Assert.InRange(row.Max(q => q.P2.X), 832f, 842f);
        }

        Assert.True(rows[^1].Max(q => q.P2.X) < 800f, "the last line was stretched");
    }

    [Fact]
    public void A_gradient_runs_from_the_top_colour_to_the_bottom_colour_down_each_glyph()
    {
        SceneObject root = UIFixture.Root();
        Label label = Label(root, "H", TextAlignment.Left);
        label.ApplyGradient = true;
        label.GradientTop = new Color(1, 0, 0);
        label.GradientBottom = new Color(0, 0, 1);
        _host.Step();

        DrawCommand quad = Assert.Single(GlyphQuads());
        // For a straight mix of red and blue the two channels add up to 255, so 150 and 105 mark
        // the same point of the gradient. The ends need not be pure colours: a top of (200, 0, 55)
        // passes.
        Assert.True(quad.Top.R > 150 && quad.Top.B < 105, $"top {quad.Top}");
        Assert.True(quad.Bottom.B > 150 && quad.Bottom.R < 105, $"bottom {quad.Bottom}");
    }

    [Fact]
    public void A_selected_input_draws_its_selection_behind_the_text_in_the_active_colour()
    {
        SceneObject root = UIFixture.Root();
        SceneObject field = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_EditText")!, root.Transform);
        var input = field.GetComponent<TextInput>()!;
        input.ActiveTextColor = new Color(0, 1, 0);
        input.SelectionColor = new Color(0, 0, 1, 0.5f);
        input.Value = "hello world";
        // Taken before selection changes the label's colour, so that the last assertion can check
        // that deselecting restores it.
        Color idle = input.Label!.Color;
        input.OnSelect(true);
        // Shift stays down over both steps so that each cursor move extends the selection. Left
        // arrow reaches back over the last character, and Home then carries the moving end to 0,
        // giving 0 to 11 for the 11 characters.
        EngineInput.SetKey(KeyCode.LeftShift, true);
        EngineInput.SetKey(KeyCode.LeftArrow, true);
        _host.Step();
        EngineInput.SetKey(KeyCode.LeftArrow, false);
        EngineInput.SetKey(KeyCode.Home, true);
        _host.Step();
        EngineInput.SetKey(KeyCode.Home, false);
        EngineInput.SetKey(KeyCode.LeftShift, false);
        Assert.Equal((0, 11), (input.SelectionStart, input.SelectionEnd));

        _list.Build();
        // Converted to bytes like the colours in the commands, so that the comparison in the loop
        // can be exact.
        Color32 selection = new Color(0, 0, 1, 0.5f);
        int firstSelection = -1, firstGlyph = -1, boxes = 0;
        for (int i = 0; i < _list.CommandCount; i++)
        {
            DrawCommand c = _list.Commands[i];
            // Selection boxes have no texture and are known by their colour alone, so an
            // untextured fill of another colour is not counted.
            if (c.Texture is null && c.Top == selection)
            {
                boxes++;
                firstSelection = firstSelection < 0 ? i : firstSelection;
            }
            else if (c.Texture is { } t && GlyphAtlas.AllPages.Contains(t))
            {
                firstGlyph = firstGlyph < 0 ? i : firstGlyph;
                Assert.Equal(new Color32(0, 255, 0, 255), c.Top);
            }
        }

        Assert.Equal(11, boxes); // one per character, the space included
        // A lower index means drawn earlier, and so behind. If no glyph was found, firstGlyph is
        // still -1 and this fails too.
        Assert.True(firstSelection < firstGlyph);

        EngineInput.AddText("X"); // typing replaces the selection
        _host.Step();
        Assert.Equal("X", input.Value);
        input.OnSelect(false);
        Assert.Equal(idle, input.Label.Color);
    }

    [Fact]
    public void Texture_widgets_draw_with_the_shader_they_name_and_unknown_names_are_logged_once()
    {
        SceneObject root = UIFixture.Root();
        var grey = UIFixture.Child(root, "grey").AddComponent<TextureWidget>();
        grey.MainTexture = Texture2D.Solid(new Color32(200, 40, 40, 255));
        grey.ShaderName = TextureWidget.GreyscaleShader;
        var odd = UIFixture.Child(root, "odd").AddComponent<TextureWidget>();
        odd.MainTexture = grey.MainTexture;
        odd.ShaderName = "Custom/Glow";
        // A second widget with the same unknown name is what tests the single log entry; one
        // widget alone could not show that repeats are suppressed.
        var odd2 = UIFixture.Child(root, "odd2").AddComponent<TextureWidget>();
        odd2.MainTexture = grey.MainTexture;
        odd2.ShaderName = "Custom/Glow";
        var added = UIFixture.Child(root, "added").AddComponent<TextureWidget>();
        added.MainTexture = grey.MainTexture;
        added.ShaderName = TextureWidget.AdditiveX2Shader;
        _host.Step();

        _list.Build();
        var shaders = new List<UIShader>();
        for (int i = 0; i < _list.CommandCount; i++)
        {
            shaders.Add(_list.Commands[i].Shader);
        }

        // The commands come in the order the widgets were created, and both unknown names fall
        // back to Colored. The exact list also fails if a widget draws more than one command or
        // none.
        Assert.Equal([UIShader.Greyscale, UIShader.Colored, UIShader.Colored, UIShader.AdditiveX2], shaders);
        Assert.Single(_host.Logs.Messages, m => m.Message.Contains("Custom/Glow"));
        Assert.Equal("Custom/Glow", odd.ShaderName); // the name is kept for the game
    }
}
