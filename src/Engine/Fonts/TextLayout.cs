namespace Tessaro.Engine;

/// <summary>One laid-out character: where its line box starts (x right, y down from the text's top), its font and colour.</summary>
internal struct LaidGlyph
{
    public int Codepoint;
    public int Font;
    public float X;
    public float Y;
    public float Advance;
    public Color Colour;
    public int Line;
}

/// <summary>
/// Lays text out in lines with the font chain's metrics: wraps at spaces, or between the characters of
/// scripts written without spaces (never before an eastern closing mark), stops at the maximum line
/// count or, when asked, at the available height. Allocates only when its lists grow.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Marks that may not begin a line, so a wrap never leaves them alone at its start.</summary>
    public const string EasternSeparators = "，。、；：！？）」』】〉》…・ー,.;:!?)";

    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<float> LineWidths = new();

    private float _size;
    private float _spacingX;

    public float Width { get; private set; }

    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    public bool Truncated { get; private set; }

    /// <summary>Lays out <paramref name="characters"/> at <paramref name="size"/>; <paramref name="maxWidth"/> 0 or less means no wrapping.</summary>
    public void Build(List<(int Codepoint, Color Colour)> characters, float size, float spacingX, float spacingY,
        float maxWidth, float maxHeight, int maxLines, bool multiline)
    {
        Glyphs.Clear();
        LineWidths.Clear();
        Truncated = false;
        _size = size;
        _spacingX = spacingX;
        LineHeight = size + spacingY;
        float x = 0f;
        int line = 0;
        int lineStart = 0;
        int breakAfter = -1;
        float primaryAscent = FontChain.Ascent(FontChain.Fonts.Count > 0 ? 0 : -1, size);
        for (int i = 0; i < characters.Count; i++)
        {
            var (codepoint, colour) = characters[i];
            if (codepoint == '\n')
            {
                if (!multiline)
                {
                    codepoint = ' ';
                }
                else if (!NewLine(ref line, ref x, ref lineStart, ref breakAfter, maxLines, maxHeight))
                {
                    break;
                }
                else
                {
                    continue;
                }
            }

            if (codepoint == '\r')
            {
                continue;
            }

            int font = FontChain.FontFor(codepoint);
            float advance = FontChain.Advance(codepoint, size);
            bool wide = FontChain.IsWide(codepoint) || codepoint is >= 0x0E00 and <= 0x0E7F;
            if (multiline && maxWidth > 0 && x + advance > maxWidth + 0.01f && x > 0 && codepoint != ' ')
            {
                bool canBreakBefore = EasternSeparators.IndexOf((char)codepoint) < 0;
                int carryFrom = wide && canBreakBefore ? Glyphs.Count : breakAfter + 1;
                if (carryFrom <= lineStart)
                {
                    carryFrom = Glyphs.Count;
                }

                if (!NewLine(ref line, ref x, ref lineStart, ref breakAfter, maxLines, maxHeight, carryFrom))
                {
                    break;
                }
            }

            float yOffset = primaryAscent - FontChain.Ascent(font, size);
            Glyphs.Add(new LaidGlyph
            {
                Codepoint = codepoint, Font = font, X = x, Y = line * LineHeight + yOffset, Advance = advance, Colour = colour, Line = line,
            });
            x += advance + spacingX;
            if (codepoint == ' ' || wide)
            {
                breakAfter = Glyphs.Count - 1;
            }
        }

        CloseLine(lineStart, Glyphs.Count);
        Width = 0f;
        foreach (float w in LineWidths)
        {
            Width = MathF.Max(Width, w);
        }

        Height = LineWidths.Count * size + Math.Max(0, LineWidths.Count - 1) * spacingY;
    }

    /// <summary>Where a line starts in a box from <paramref name="left"/> of <paramref name="width"/>: column 0 left, 1 centred, 2 right.</summary>
    public static float AlignLine(float left, float width, float lineWidth, int column, float padding = 0f) => column switch
    {
        1 => left + (width - lineWidth) / 2f,
        2 => left + width - padding - lineWidth,
        _ => left + padding,
    };

    private bool NewLine(ref int line, ref float x, ref int lineStart, ref int breakAfter, int maxLines, float maxHeight, int carryFrom = -1)
    {
        int end = carryFrom < 0 ? Glyphs.Count : carryFrom;
        bool full = (maxLines > 0 && line + 1 >= maxLines) || (maxHeight > 0 && (line + 1) * LineHeight + _size > maxHeight + 0.01f);
        if (full)
        {
            Truncated = true;
            Glyphs.RemoveRange(end, Glyphs.Count - end);
            return false;
        }

        CloseLine(lineStart, end);
        line++;
        lineStart = end;
        breakAfter = -1;
        float shift = end < Glyphs.Count ? Glyphs[end].X : 0f;
        x = 0f;
        for (int i = end; i < Glyphs.Count; i++)
        {
            LaidGlyph g = Glyphs[i];
            g.X -= shift;
            g.Y += LineHeight;
            g.Line = line;
            Glyphs[i] = g;
            x = g.X + g.Advance + _spacingX;
        }

        return true;
    }

    private void CloseLine(int start, int end)
    {
        float width = 0f;
        for (int i = end - 1; i >= start; i--)
        {
            if (Glyphs[i].Codepoint != ' ')
            {
                width = Glyphs[i].X + Glyphs[i].Advance;
                break;
            }
        }

        LineWidths.Add(width);
    }
}
