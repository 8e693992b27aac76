using HarfBuzzSharp;

namespace Tessaro.Engine;

/// <summary>
/// One laid-out glyph: the left of its advance from the line's start (x right) and the top of its line
/// (y down), its glyph id in its chain font, its shaping offsets, the first character of its cluster
/// (<see cref="Index"/> in the laid-out characters) and that character's colour.
/// </summary>
internal struct LaidGlyph
{
    public int Codepoint;
    public int Font;
    public uint Glyph;
    public float X;
    public float Y;
    public float Advance;

    /// <summary>Shaping offsets of the glyph from its pen position, x right and y up.</summary>
    public float OffsetX;
    public float OffsetY;
    public Color Colour;
    public int Line;
    public int Index;
    public bool RightToLeft;
}

/// <summary>
/// Lays text out in lines: each paragraph gets its bidirectional levels, is cut into runs of one level,
/// script and chain font, and each run is shaped. Lines break after spaces, between the characters of
/// scripts written without spaces (never before an eastern closing mark), and for Thai between grapheme
/// clusters when the line has no space to break at; a cluster is never split. Each line's runs are then
/// put in visual order. The layout stops at the maximum line count or, when asked, the available
/// height. Allocates only when its buffers grow and when a run is shaped for the first time.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Marks that may not begin a line, so a wrap never leaves them alone at its start.</summary>
    public const string EasternSeparators = "，。、；：！？）」』】〉》…・ー,.;:!?)";

    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<float> LineWidths = new();

    /// <summary>Per line: whether its paragraph is right-to-left.</summary>
    public readonly List<bool> LineRightToLeft = new();

    /// <summary>Per line: whether it ends its paragraph (the last line is never stretched when justified).</summary>
    public readonly List<bool> LineEndsParagraph = new();

    /// <summary>Per line: where its glyphs start in <see cref="Glyphs"/>.</summary>
    public readonly List<int> LineStarts = new();

    private readonly List<Run> _runs = new();
    private readonly List<(int Start, int End)> _lines = new();
    private int[] _text = new int[64];
    private Color[] _colours = new Color[64];
    private int[] _source = new int[64];
    private byte[] _levels = new byte[64];
    private BidiClass[] _types = new BidiClass[64];
    private float[] _advance = new float[64];
    private bool[] _clusterStart = new bool[64];
    private int[] _order = new int[16];
    private byte[] _orderLevels = new byte[16];
    private int _count;
    private float _size;
    private float _spacingX;

    public float Width { get; private set; }

    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Baseline { get; private set; }

    public bool Truncated { get; private set; }

    /// <summary>Lays out <paramref name="characters"/> at <paramref name="size"/>; <paramref name="maxWidth"/> 0 or less means no wrapping.</summary>
    public void Build(List<(int Codepoint, Color Colour)> characters, float size, float spacingX, float spacingY,
        float maxWidth, float maxHeight, int maxLines, bool multiline)
    {
        Glyphs.Clear();
        LineWidths.Clear();
        LineRightToLeft.Clear();
        LineEndsParagraph.Clear();
        LineStarts.Clear();
        Truncated = false;
        _size = size;
        _spacingX = spacingX;
        LineHeight = size + spacingY;
        Baseline = FontChain.Ascent(FontChain.Fonts.Count > 0 ? 0 : -1, size);
        Load(characters, multiline);

        int start = 0;
        while (true)
        {
            int end = start;
            while (end < _count && _text[end] != '\n')
            {
                end++;
            }

            if (!Paragraph(start, end, maxWidth, maxHeight, maxLines) || end >= _count)
            {
                break;
            }

            start = end + 1;
        }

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

    /// <summary>The glyphs of line <paramref name="line"/>: [start, end) in <see cref="Glyphs"/>.</summary>
    public (int Start, int End) LineRange(int line) =>
        (LineStarts[line], line + 1 < LineStarts.Count ? LineStarts[line + 1] : Glyphs.Count);

    /// <summary>Copies the characters, dropping carriage returns and turning line feeds into spaces on single-line text.</summary>
    private void Load(List<(int Codepoint, Color Colour)> characters, bool multiline)
    {
        Grow(characters.Count);
        _count = 0;
        for (int i = 0; i < characters.Count; i++)
        {
            var (c, colour) = characters[i];
            if (c == '\r')
            {
                continue;
            }

            _text[_count] = c == '\n' && !multiline ? ' ' : c;
            _colours[_count] = colour;
            _source[_count] = i;
            _count++;
        }
    }

    /// <summary>Lays out one paragraph, characters [start, end); false when the text is full.</summary>
    private bool Paragraph(int start, int end, float maxWidth, float maxHeight, int maxLines)
    {
        int length = end - start;
        int level = Bidi.ResolveLevels(_text.AsSpan(start, length), _levels.AsSpan(start, length), _types.AsSpan(start, length));
        Itemise(start, end);
        Measure(start, end);
        BreakLines(start, end, maxWidth);
        for (int l = 0; l < _lines.Count; l++)
        {
            bool full = LineWidths.Count > 0 &&
                        ((maxLines > 0 && LineWidths.Count >= maxLines) || (maxHeight > 0 && LineWidths.Count * LineHeight + _size > maxHeight + 0.01f));
            if (full)
            {
                Truncated = true;
                return false;
            }

            EmitLine(_lines[l].Start, _lines[l].End, level == 1, l == _lines.Count - 1);
        }

        return true;
    }

    /// <summary>Cuts the paragraph into runs of one level, script and font, and shapes each.</summary>
    private void Itemise(int start, int end)
    {
        _runs.Clear();
        TextShaper.BeginText();
        int i = start;
        while (i < end)
        {
            byte level = _levels[i];
            (Script script, int real) = ScriptOf(i, end);
            int font = FontChain.FontFor(_text[real]);
            if (font < 0 || !FontChain.Fonts[font].HasGlyph(_text[i]))
            {
                font = FontChain.FontFor(_text[i]);
            }

            int j = i + 1;
            while (j < end && _levels[j] == level)
            {
                int c = _text[j];
                Script s = UnicodeFunctions.Default.GetScript(c);
                bool neutral = s == Script.Common || s == Script.Inherited || s == Script.Unknown;
                if (!neutral && s != script)
                {
                    break;
                }

                // Marks, joiners and spaces stay with the run's font when it has them.
                FontFile? current = font >= 0 ? FontChain.Fonts[font] : null;
                bool keep = neutral && (current?.HasGlyph(c) ?? false) || c is 0x200C or 0x200D;
                if (!keep && FontChain.FontFor(c) != font)
                {
                    break;
                }

                j++;
            }

            ArraySegment<ShapedGlyph> glyphs = font >= 0 ? TextShaper.Shape(_text.AsSpan(i, j - i), font, script, (level & 1) == 1) : ArraySegment<ShapedGlyph>.Empty;
            _runs.Add(new Run(i, j, level, font, glyphs));
            i = j;
        }
    }

    /// <summary>
    /// The script of the run starting at <paramref name="at"/> and the character that gives it: the first
    /// character of that level with a real script (neutral characters take the script after them).
    /// </summary>
    private (Script Script, int Index) ScriptOf(int at, int end)
    {
        for (int i = at; i < end && _levels[i] == _levels[at]; i++)
        {
            Script s = UnicodeFunctions.Default.GetScript(_text[i]);
            if (s != Script.Common && s != Script.Inherited && s != Script.Unknown)
            {
                return (s, i);
            }
        }

        return (Script.Common, at);
    }

    /// <summary>Per character: the advance of the cluster it starts (0 inside a cluster), at the layout's size.</summary>
    private void Measure(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            _advance[i] = 0f;
            _clusterStart[i] = false;
        }

        foreach (Run run in _runs)
        {
            if (run.Font < 0)
            {
                for (int i = run.Start; i < run.End; i++)
                {
                    _advance[i] = FontChain.IsWide(_text[i]) ? _size : _size * 0.55f;
                    _clusterStart[i] = true;
                }

                continue;
            }

            float scale = Scale(run.Font);
            foreach (ShapedGlyph g in run.Glyphs)
            {
                int at = run.Start + g.Cluster;
                _advance[at] += g.Advance * scale;
                _clusterStart[at] = true;
            }
        }
    }

    private float Scale(int font) => _size * FontChain.UnitScale(font);

    private void BreakLines(int start, int end, float maxWidth)
    {
        _lines.Clear();
        int lineStart = start;
        int spaceBreak = -1; // the latest place a line may end after a space
        int wideBreak = -1; // the latest place between characters of scripts written without spaces
        float x = 0f;
        for (int i = start; i < end; i++)
        {
            if (!_clusterStart[i])
            {
                continue;
            }

            int c = _text[i];
            bool wideHere = i > lineStart && WideBreak(i, lineStart);
            if (maxWidth > 0 && c != ' ' && x > 0 && x + _advance[i] > maxWidth + 0.01f)
            {
                // Otherwise the line ends before this cluster: Thai words, or one word longer than the line.
                int best = Math.Max(spaceBreak, wideBreak);
                int at = wideHere ? i : best > lineStart ? best : i;
                _lines.Add((lineStart, at));
                lineStart = at;
                spaceBreak = wideBreak = -1;
                x = 0f;
                for (int k = at; k < i; k++)
                {
                    x += _clusterStart[k] ? _advance[k] + _spacingX : 0f;
                }
            }
            else if (wideHere)
            {
                wideBreak = i;
            }

            x += _advance[i] + _spacingX;
            if (c == ' ' && i + 1 < end)
            {
                spaceBreak = i + 1;
            }
        }

        _lines.Add((lineStart, end));
    }

    /// <summary>Whether a line may break before cluster <paramref name="i"/> in text written without spaces; never before a closing mark.</summary>
    private bool WideBreak(int i, int lineStart)
    {
        int c = _text[i];
        return EasternSeparators.IndexOf((char)c) < 0 && c != ' ' && (FontChain.IsWide(c) || FontChain.IsWide(PreviousCluster(i, lineStart)));
    }

    private int PreviousCluster(int i, int lineStart)
    {
        for (int k = i - 1; k >= lineStart; k--)
        {
            if (_clusterStart[k])
            {
                return _text[k];
            }
        }

        return 0;
    }

    /// <summary>Adds the glyphs of characters [start, end) as one line, its runs in visual order.</summary>
    private void EmitLine(int start, int end, bool rightToLeft, bool endsParagraph)
    {
        int line = LineWidths.Count;
        LineStarts.Add(Glyphs.Count);
        LineRightToLeft.Add(rightToLeft);
        LineEndsParagraph.Add(endsParagraph);
        int visibleEnd = end;
        while (visibleEnd > start && _text[visibleEnd - 1] == ' ')
        {
            visibleEnd--;
        }

        // The runs of the line, cut to it, reordered by level.
        int first = -1, count = 0;
        for (int r = 0; r < _runs.Count; r++)
        {
            if (_runs[r].End > start && _runs[r].Start < visibleEnd)
            {
                first = first < 0 ? r : first;
                count++;
            }
        }

        if (_order.Length < count)
        {
            _order = new int[count * 2];
            _orderLevels = new byte[count * 2];
        }

        for (int k = 0; k < count; k++)
        {
            _orderLevels[k] = _runs[first + k].Level;
        }

        Bidi.ReorderRuns(_order.AsSpan(0, count), _orderLevels.AsSpan(0, count));
        float x = 0f;
        float top = line * LineHeight;
        for (int k = 0; k < count; k++)
        {
            Run run = _runs[first + _order[k]];
            bool rtl = (run.Level & 1) == 1;
            if (run.Font < 0)
            {
                int from = Math.Max(start, run.Start), to = Math.Min(visibleEnd, run.End);
                for (int step = 0; step < to - from; step++)
                {
                    int i = rtl ? to - 1 - step : from + step;
                    Add(i, run.Font, 0, _advance[i], 0, 0, rtl);
                }

                continue;
            }

            float scale = Scale(run.Font);
            foreach (ShapedGlyph g in run.Glyphs)
            {
                int i = run.Start + g.Cluster;
                if (i >= start && i < visibleEnd)
                {
                    Add(i, run.Font, g.Glyph, g.Advance * scale, g.OffsetX * scale, g.OffsetY * scale, rtl);
                }
            }
        }

        LineWidths.Add(MathF.Max(0f, x - _spacingX));

        // Spaces ending the line take no room but keep their place, so a caret can stand after them.
        for (int i = visibleEnd; i < end; i++)
        {
            Add(i, -1, 0, _advance[i], 0, 0, rightToLeft);
        }

        void Add(int i, int font, uint glyph, float advance, float offsetX, float offsetY, bool rtl)
        {
            Glyphs.Add(new LaidGlyph
            {
                Codepoint = _text[i], Font = font, Glyph = glyph, X = x, Y = top, Advance = advance, OffsetX = offsetX, OffsetY = offsetY,
                Colour = _colours[i], Line = line, Index = _source[i], RightToLeft = rtl,
            });
            x += advance + (_clusterStart[i] && advance > 0 ? _spacingX : 0f);
        }
    }

    private void Grow(int count)
    {
        if (_text.Length >= count)
        {
            return;
        }

        int size = Math.Max(count, _text.Length * 2);
        _text = new int[size];
        _colours = new Color[size];
        _source = new int[size];
        _levels = new byte[size];
        _types = new BidiClass[size];
        _advance = new float[size];
        _clusterStart = new bool[size];
    }

    private readonly record struct Run(int Start, int End, byte Level, int Font, ArraySegment<ShapedGlyph> Glyphs);
}
