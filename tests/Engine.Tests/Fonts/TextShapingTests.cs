/*
 * Checks how a Label turns text into placed glyphs: joining, mark stacking, ligatures,
 * bidirectional order, line breaking, caching and rasterizing. Most tests make a label with the
 * Label helper and read LaidGlyphs, which lists glyphs in visual order, each with the index of the
 * character it came from. Others ask TextShaper for the HarfBuzz face, to compare against unshaped
 * glyphs or to measure outlines. The glyph numbers written here belong to the fonts in use and
 * change with them.
 */
using HarfBuzzSharp;
using Tessaro.Engine.Tests.UI;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Fonts;

public sealed class TextShapingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With no width the label grows with its text and doesn't wrap; with a width it keeps that
    /// width, wraps and grows in height.
    /// </summary>
    private static Label Label(string text, int width = 0, TextAlignment alignment = TextAlignment.Automatic)
    {
        var label = new SceneObject("label").AddComponent<Label>();
        label.FontSize = 40;
        label.Alignment = alignment;
        if (width > 0)
        {
            label.Overflow = LabelOverflow.ResizeHeight;
            label.Width = width;
        }
        else
        {
            label.Overflow = LabelOverflow.ResizeFreely;
        }

        label.Text = text;
        return label;
    }

    /// <summary>
    /// Gives the glyph the font maps a character to before shaping, looked up in the font that g
    /// was taken from. A laid glyph that differs from it was substituted by the font's rules.
    /// </summary>
    private static uint Nominal(LaidGlyph g, int codepoint)
    {
        TextShaper.Face(g.Font)!.TryGetNominalGlyph(codepoint, out uint glyph);
        return glyph;
    }

    [Fact]
    public void Arabic_is_drawn_in_joined_forms_from_right_to_left()
    {
        const string word = "مرحبا";
        IReadOnlyList<LaidGlyph> glyphs = Label(word).LaidGlyphs;

        // Visual order: the last letter (alif, final form) comes first, the first (meem, initial form) last.
        Assert.Equal([4, 3, 2, 1, 0], glyphs.Select(g => g.Index));
        Assert.Equal([47u, 104u, 417u, 979u, 771u], glyphs.Select(g => g.Glyph));
        Assert.All(glyphs, g => Assert.NotEqual(Nominal(g, word[g.Index]), g.Glyph));
        Assert.All(glyphs, g => Assert.True(g.RightToLeft && g.Advance > 0));
        for (int i = 1; i < glyphs.Count; i++)
        {
            // Glyphs go left to right even for right-to-left text, so each starts where the
            // previous one's advance ends, without gaps.
            Assert.Equal(glyphs[i - 1].X + glyphs[i - 1].Advance, glyphs[i].X, 3);
        }
    }

    [Fact]
    public void Thai_marks_stack_above_their_vowel_in_one_cluster()
    {
        const string word = "ที่นี่"; // tho thahan, sara ii, mai ek; no nu, sara ii, mai ek
        IReadOnlyList<LaidGlyph> glyphs = Label(word).LaidGlyphs;

        Assert.Equal(6, glyphs.Count);
        Assert.Equal([0, 0, 0, 3, 3, 3], glyphs.Select(g => g.Index));
        Assert.Equal([117u, 94u, 44u, 71u, 94u, 44u], glyphs.Select(g => g.Glyph));
        HarfBuzzSharp.Font face = TextShaper.Face(glyphs[0].Font)!;
        // Each character gave one glyph, so the cluster's character index, 0 or 3, is also the
        // position of its first glyph in the list.
        foreach (int cluster in new[] { 0, 3 })
        {
            LaidGlyph vowel = glyphs[cluster + 1], tone = glyphs[cluster + 2];
            Assert.Equal(0f, vowel.Advance);
            Assert.Equal(0f, tone.Advance);
            face.TryGetGlyphExtents(vowel.Glyph, out GlyphExtents v);
            face.TryGetGlyphExtents(tone.Glyph, out GlyphExtents t);
            // The 40 must match the font size set in Label; the scale turns font units into the
            // units of the glyph offsets.
            float scale = 40 * FontChain.UnitScale(vowel.Font);
            float vowelTop = vowel.OffsetY + v.YBearing * scale;
            // HarfBuzz measures upwards from the baseline with YBearing at the top and a negative
            // Height, so their sum is the bottom edge.
            float toneBottom = tone.OffsetY + (t.YBearing + t.Height) * scale;
            Assert.True(toneBottom >= vowelTop, $"the tone mark (bottom {toneBottom}) collides with the vowel (top {vowelTop})");
        }
    }

    [Fact]
    public void Ligatures_come_from_the_font()
    {
        IReadOnlyList<LaidGlyph> glyphs = Label("fi").LaidGlyphs;

        LaidGlyph ligature = Assert.Single(glyphs);
        // Rules out that the single glyph is a plain f with the i lost.
        Assert.NotEqual(Nominal(ligature, 'f'), ligature.Glyph);
    }

    /// <summary>
    /// The first strong letter sets the base direction, so "100% مرحبا" is right to left although
    /// it opens with digits. Numbers keep their own order inside right-to-left text: in the first
    /// row, 10, 11, 12 come before the Arabic letters 8 to 4, which read backwards.
    /// </summary>
    [Theory]
    [InlineData("abc مرحبا 123 def", new[] { 0, 1, 2, 3, 10, 11, 12, 9, 8, 7, 6, 5, 4, 13, 14, 15, 16 }, false)]
    [InlineData("مرحبا abc 123", new[] { 6, 7, 8, 9, 10, 11, 12, 5, 4, 3, 2, 1, 0 }, true)]
    [InlineData("مرحبا ١٢٣", new[] { 6, 7, 8, 5, 4, 3, 2, 1, 0 }, true)]
    [InlineData("100% مرحبا", new[] { 9, 8, 7, 6, 5, 4, 0, 1, 2, 3 }, true)]
    [InlineData("(abc)", new[] { 0, 1, 2, 3, 4 }, false)]
    public void Runs_are_ordered_by_the_bidirectional_algorithm(string text, int[] visual, bool rightToLeft)
    {
        Label label = Label(text);

        Assert.Equal(visual, label.LaidGlyphs.Select(g => g.Index));
        Assert.Equal(rightToLeft, label.RightToLeft);
    }

    [Fact]
    public void Colour_markup_survives_shaping_and_reordering()
    {
        var red = new Color(1, 0, 0);
        IReadOnlyList<LaidGlyph> plain = Label("مرحبا").LaidGlyphs;
        IReadOnlyList<LaidGlyph> coloured = Label("[FF0000]مر[-]حبا").LaidGlyphs;

        Assert.Equal(plain.Select(g => g.Glyph), coloured.Select(g => g.Glyph)); // still joined across the colour change
        // Index counts characters with the markup taken out, so the two letters inside the red tag
        // are 0 and 1.
        Assert.All(coloured, g => Assert.Equal(g.Index < 2 ? red : Color.White, g.Colour));
    }

    [Fact]
    public void Thai_breaks_between_clusters_without_spaces_and_at_spaces_when_it_has_them()
    {
        const string clusters = "ที่นี่ที่นี่ที่นี่ที่นี่ที่นี่ที่นี่";
        Label unspaced = Label(clusters, width: 90);
        Assert.True(unspaced.LineCount > 2);
        foreach (var line in unspaced.LaidGlyphs.GroupBy(g => g.Line))
        {
            LaidGlyph first = line.First();
            // Thai vowel and tone marks have no advance here, so a line starting with one would
            // show that a cluster was split.
            Assert.True(first.Advance > 0 && clusters[first.Index] is 'ท' or 'น', "a line starts inside a cluster");
        }

        const string spaced = "ที่นี่ ภาษาไทย ที่นี่";
        Label words = Label(spaced, width: 150);
        Assert.True(words.LineCount >= 2, $"{words.LineCount} lines, {words.PrintedSize}");
        // The first line is skipped because no character comes before it; each later one must
        // follow a space.
        foreach (var line in words.LaidGlyphs.GroupBy(g => g.Line).Skip(1))
        {
            Assert.Equal(' ', spaced[line.First().Index - 1]);
        }
    }

    [Fact]
    public void Wrapped_arabic_keeps_each_line_right_to_left_from_the_first_word()
    {
        const string text = "مرحبا بكم في اللعبة";
        Label label = Label(text, width: 130);

        Assert.True(label.LineCount >= 2);
        // Spaces are left out so that one at the line's edge can't pass for its first or last
        // letter.
        LaidGlyph[] firstLine = label.LaidGlyphs.Where(g => g.Line == 0 && g.Codepoint != ' ').ToArray();
        Assert.Equal(0, firstLine[^1].Index); // the first letter is at the right end of the first line
        // Lines are filled in reading order and reversed within themselves, so later lines hold
        // only later letters. Reversing the whole text before wrapping would put the last words on
        // top.
        Assert.All(label.LaidGlyphs.Where(g => g.Line > 0), g => Assert.True(g.Index > firstLine.Max(f => f.Index)));
    }

    [Fact]
    public void Shaping_is_done_once_per_text_and_again_only_when_it_changes()
    {
        Label label = Label("Hello مرحبا");
        _ = label.LaidGlyphs;
        // Reading LaidGlyphs is what makes the label lay out its text, hence the discarded reads.
        // The count is taken after the first layout, so a second label with the same text must
        // find its runs in the shared cache.
        long before = TextShaper.ShapeCount;

        Label("Hello مرحبا").LaidGlyphs.ToArray();
        label.FontSize = 20; // a new size reuses the shaped runs
        _ = label.LaidGlyphs;
        Assert.Equal(before, TextShaper.ShapeCount);

        label.Text = "Hello عالم";
        _ = label.LaidGlyphs;
        Assert.Equal(before + 1, TextShaper.ShapeCount); // only the changed Arabic run
    }

    [Fact]
    public void Glyph_outlines_render_to_coverage_with_holes_where_the_font_has_them()
    {
        HarfBuzzSharp.Font face = TextShaper.Face(0)!;
        face.TryGetNominalGlyph('o', out uint o);
        GlyphRasterizer.Bitmap bitmap = GlyphRasterizer.Render(face, o, 64 * FontChain.UnitScale(0), 1000);

        Assert.InRange(bitmap.Width, 20, 40);
        Assert.InRange(bitmap.Height, 20, 40);
        // Index of the first pixel of the middle row: the halved height is rounded to a whole row
        // before it is multiplied by the width. The checks below walk that row across stroke, hole
        // and stroke.
        int middle = bitmap.Height / 2 * bitmap.Width;
        Assert.True(bitmap.Coverage[middle + 1] > 200, "the left stroke is missing");
        Assert.True(bitmap.Coverage[middle + bitmap.Width / 2] < 10, "the counter is filled");
        Assert.True(bitmap.Coverage[middle + bitmap.Width - 2] > 200, "the right stroke is missing");
        Assert.Equal(0, bitmap.Coverage[0]); // the corner of the box is outside the ring
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\n\n")]
    [InlineData("\uD800 lone \uDFFF surrogates")]
    [InlineData("\u0E48\u0E49 marks with no base")]
    [InlineData("a\u202Eb\u2067c\u2069 controls")]
    [InlineData("[FF0000][00FF00][-][-][-]]]][[")]
    public void Unusual_text_lays_out_without_failing(string text)
    {
        Label label = Label(text, width: 120);

        Assert.True(label.LineCount >= 1);
        Assert.All(label.LaidGlyphs, g => Assert.True(float.IsFinite(g.X) && g.Advance >= 0));
        var list = new UIDrawList();
        // Creates the UI root that List[0] then refers to, so the order matters. Build has no
        // result to check; it must just not throw on such text.
        UIFixture.Root();
        label.Transform.SetParent(UIRoot.List[0].Transform, false);
        list.Build();
    }

    [Fact]
    public void A_long_paragraph_wraps_into_lines_that_fit()
    {
        string text = string.Concat(Enumerable.Repeat("مرحبا بكم ที่นี่ 漢字 word ", 400));
        Label label = Label(text, width: 300);

        Assert.True(label.LineCount > 100);
        // Spaces are ignored because one at a line's end may hang over the edge. The extra 0.5
        // allows for rounding.
        foreach (var line in label.LaidGlyphs.Where(g => g.Codepoint != ' ').GroupBy(g => g.Line))
        {
            Assert.True(line.Max(g => g.X + g.Advance) <= 300.5f, $"line {line.Key} is too wide");
        }
    }

    [Fact]
    public void A_text_of_more_runs_than_the_shaping_cache_holds_keeps_the_glyphs_of_every_run()
    {
        // Latin runs of their own numbers between Cyrillic ones: far more new runs than cache entries.
        string text = string.Concat(Enumerable.Range(0, 10000).Select(i => "a" + i + "ж"));
        // Each character's glyph is taken from a label of its own, as the reference for the long
        // text, where a run dropped from the cache too early could show another run's glyphs.
        Dictionary<int, uint> expected = "a0123456789".ToDictionary(c => (int)c, c => Label(c.ToString()).LaidGlyphs[0].Glyph);

        List<LaidGlyph> glyphs = Label(text).LaidGlyphs.Where(g => expected.ContainsKey(g.Codepoint)).ToList();

        // One "a" per number and 10 + 180 + 2700 + 36000 = 38890 digits make 48890 glyphs.
        Assert.Equal(10000 + string.Concat(Enumerable.Range(0, 10000)).Length, glyphs.Count);
        Assert.All(glyphs, g => Assert.Equal(expected[g.Codepoint], g.Glyph));
    }
}
