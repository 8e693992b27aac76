/*
 * Pins down how ColorHelper and QLWUtils turn colours into hex text and back, and how opacity and
 * blending treat values out of range. Parsed texts go through a shared static cache, so several
 * tests repeat a parse or vary its opacity to show that a cached colour stays unchanged. Missing
 * or unreadable input is expected to give white, not an exception.
 */
using Framework.Data;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime.Math;

#pragma warning disable CS0612 // the deprecated helpers still work as described
public class ColorHelperTests
{
    /// <summary>
    /// The loop parses 500 more distinct texts than the cache may hold. Texts that find no room
    /// must still parse correctly, with or without an opacity.
    /// </summary>
    [Fact]
    public void The_colour_text_cache_stays_bounded_and_texts_past_it_still_parse()
    {
        for (int i = 0; i < ColorHelper.MaxCachedColorStrings + 500; i++)
        {
            ColorHelper.ColorFromString("#" + i.ToString("x6", System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.True(ColorHelper.CachedColorStringCount <= ColorHelper.MaxCachedColorStrings);
        Assert.Equal(new Color(1, 0, 0, 1), ColorHelper.ColorFromString("#ff0000"));
        Assert.Equal(new Color(0, 1, 0, 0.5f), ColorHelper.ColorFromString("0x00ff00", 0.5f));
    }

    /// <summary>
    /// Channels are padded to two digits but not clamped: -1 becomes ffffffff and 256 becomes 100,
    /// so "ffffffff01100" is longer than a normal colour. A null record is written as white.
    /// </summary>
    [Fact]
    public void Colours_write_as_hex_text()
    {
        Assert.Equal("ff8000", ColorHelper.IntToHexa(255, 128, 0));
        Assert.Equal("01020304", ColorHelper.IntToHexa(1, 2, 3, 4));
        Assert.Equal("ffffffff01100", ColorHelper.IntToHexa(-1, 1, 256));
        Assert.Equal("ffffffff", ((Color4Data?)null).ToHexa());
        Assert.Equal("ffffff", ((Color4Data?)null).ToHexa3());
        Assert.Equal("ffffff", ((Color3Data?)null).ToHexa());
        Assert.Equal("0a0b0c", new Color3Data { R = 10, G = 11, B = 12 }.ToHexa());
        Assert.Equal("0a0b0c", new Color4Data { R = 10, G = 11, B = 12, A = 13 }.ToHexa3());
    }

    /// <summary>
    /// Channels are divided by 255, so 128 gives about 0.50196. A record without alpha becomes
    /// opaque.
    /// </summary>
    [Fact]
    public void Colour_records_convert_to_colours_and_none_is_white()
    {
        Color c = new Color4Data { R = 255, G = 0, B = 0, A = 128 }.ToColor();
        Assert.Equal(1f, c.R);
        Assert.Equal(0.50196f, c.A, 5);
        Assert.Equal(Color.White, ((Color4Data?)null).ToColor());
        Assert.Equal(new Color(0, 1, 0, 1), new Color3Data { G = 255 }.ToColor());
    }

    /// <summary>
    /// Short forms double their digits: F80 reads as FF8800, and the last 8 of F808 becomes alpha
    /// 0x88. Colour names, non-hex text, empty text and a length of five digits fall back to opaque
    /// white.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Texts => new()
    {
        { "FF8800", 1, 0x88 / 255f, 0, 1 },
        { "0xFF8800", 1, 0x88 / 255f, 0, 1 },
        { "#FF8800", 1, 0x88 / 255f, 0, 1 },
        { "#ff880080", 1, 0x88 / 255f, 0, 128 / 255f },
        { "F80", 1, 0x88 / 255f, 0, 1 },
        { "F808", 1, 0x88 / 255f, 0, 0x88 / 255f },
        { "zz", 1, 1, 1, 1 },
        { "red", 1, 1, 1, 1 },
        { "", 1, 1, 1, 1 },
        { "#12345", 1, 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ToColor_parses_hex_texts(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), text.ToColor());
        // The repeated call covers a text that has been parsed before.
        Assert.Equal(new Color(r, g, b, a), text.ToColor());
    }

    /// <summary>
    /// Opacity scales only the returned copy. Had the halved alpha been stored, the second call
    /// would give 64/255 and not 128/255.
    /// </summary>
    [Fact]
    public void ColorFromString_multiplies_alpha_by_opacity_after_caching()
    {
        Color half = QLWUtils.ColorFromString("FF880080", 0.5f);
        Assert.Equal(128 / 255f * 0.5f, half.A, 5);
        Assert.Equal(128 / 255f, QLWUtils.ColorFromString("FF880080").A, 5);
        Assert.Equal(0.25f, QLWUtils.ColorFromString(null, 0.25f).A);
    }

    [Fact]
    public void Opacity_replaces_the_alpha()
    {
        // The byte alpha wraps around: 300 - 256 = 44. The float alpha in the next check is kept
        // at 2 without clamping.
        Assert.Equal(44, new Color32(1, 2, 3, 4).SetOpacity(300).A);
        Assert.Equal(new Color(1, 0.5f, 0, 2), ColorHelper.orange.SetOpacity(2));
        Assert.Equal(0.5f, Color.Red.To50PercentOpacity().A);
    }

    /// <summary>
    /// An empty array gives black, and a time past 1 stays on the last colour.
    /// </summary>
    [Fact]
    public void MultipleLerp_blends_colours_and_clamps_the_time()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), new[] { Color.Black, Color.White }.MultipleLerp(0.5f));
        Assert.Equal(Color.Black, Array.Empty<Color>().MultipleLerp(0.5f));
        Assert.Equal(Color.White, new[] { Color.Black, Color.White }.MultipleLerp(4f));
    }
}
