using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A text widget. Its text may carry inline colour markup ("[RRGGBB]" ... "[-]"); it is laid out with
/// the font fallback chain inside the widget's rectangle by its overflow rule, aligned per line and
/// placed vertically by the pivot (top, centre or bottom). Sizes are layout units.
/// </summary>
public class Label : Widget
{
    private TextLayout _layout = new();
    private AtlasGlyph[] _atlasGlyphs = [];
    private long[] _atlasKeys = [];
    private int _atlasKnown;
    private int _atlasPixels = -1;
    private int _atlasLayout = -1;
    private int _atlasEpoch = -1;
    private List<(int Codepoint, Color Colour)> _characters = new();
    private string _text = string.Empty;
    private int _fontSize = 16;
    private int _laidOutAt = -1;
    private float _finalSize;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text != value)
            {
                _text = value;
                MarkAsChanged();
            }
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    /// <summary>The dynamic font; its glyphs come from the font chain whatever its name.</summary>
    public Font? TrueTypeFont
    {
        get => _trueTypeFont;
        set => SetDrawnObject(ref _trueTypeFont, value);
    }

    /// <summary>A bitmap font; drawn with the font chain at the bitmap font's size.</summary>
    public BitmapFont? BitmapFont
    {
        get => _bitmapFont;
        set => SetDrawnObject(ref _bitmapFont, value);
    }

    /// <summary>The style asked of the font. The font chain draws its regular faces whatever the style.</summary>
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }

    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }

    public LabelOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }

    /// <summary>Extra units between characters.</summary>
    public int SpacingX { get => _spacingX; set => Set(ref _spacingX, value); }

    /// <summary>Extra units between lines.</summary>
    public int SpacingY { get => _spacingY; set => Set(ref _spacingY, value); }

    /// <summary>0: as many lines as fit.</summary>
    public int MaxLineCount { get => _maxLines; set => Set(ref _maxLines, Math.Max(0, value)); }

    public bool Multiline { get => _multiline; set => Set(ref _multiline, value); }

    /// <summary>Whether inline colour markup is read (true) or shown as text.</summary>
    public bool SupportEncoding { get => _encoding; set => Set(ref _encoding, value); }

    public bool ApplyGradient { get => _gradient; set => Set(ref _gradient, value); }

    public Color GradientTop { get => _gradientTop; set => Set(ref _gradientTop, value); }

    public Color GradientBottom { get => _gradientBottom; set => Set(ref _gradientBottom, value); }

    public LabelEffect EffectStyle { get => _effectStyle; set => Set(ref _effectStyle, value); }

    public Color EffectColor { get => _effectColor; set => Set(ref _effectColor, value); }

    /// <summary>Offset of the shadow, or thickness of the outline, in units.</summary>
    public Vector2 EffectDistance { get => _effectDistance; set => Set(ref _effectDistance, value); }

    /// <summary>Where a text input's caret is drawn (a character index), or -1 for none.</summary>
    internal int CaretIndex { get => _caretIndex; set => SetShown(ref _caretIndex, value); }

    internal Color CaretColour { get => _caretColour; set => SetShown(ref _caretColour, value); }

    /// <summary>The characters a text input has selected, [start, end); empty when they are equal.</summary>
    internal int SelectionStart { get => _selectionStart; set => SetShown(ref _selectionStart, value); }

    internal int SelectionEnd { get => _selectionEnd; set => SetShown(ref _selectionEnd, value); }

    internal Color SelectionColour { get => _selectionColour; set => SetShown(ref _selectionColour, value); }

    /// <summary>A caret blinks: the label is filled again at every build while it shows one.</summary>
    internal override bool DrawsWithTime => _caretIndex >= 0;

    /// <summary>The text as shown, markup removed.</summary>
    public string ProcessedText => SupportEncoding ? TextMarkup.Strip(_text) : _text;

    /// <summary>Size of the laid-out text in units.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(_layout.Width, _layout.Height);
        }
    }

    /// <summary>The font size used after shrinking to fit.</summary>
    public float FinalFontSize
    {
        get
        {
            EnsureLayout();
            return _finalSize;
        }
    }

    /// <summary>Number of laid-out lines.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _layout.LineWidths.Count;
        }
    }

    private Font? _trueTypeFont;
    private BitmapFont? _bitmapFont;
    private LabelEffect _effectStyle;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = Vector2.One;
    private int _caretIndex = -1;
    private Color _caretColour = Color.White;
    private int _selectionStart;
    private int _selectionEnd;
    private Color _selectionColour = new(1, 0.875f, 0.55f, 0.5f);
    private FontStyle _fontStyle;
    private TextAlignment _alignment = TextAlignment.Center;
    private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    private int _spacingX;
    private int _spacingY;
    private int _maxLines;
    private bool _multiline = true;
    private bool _encoding = true;
    private bool _gradient;
    private Color _gradientTop = Color.White;
    private Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    internal override void Fill(UIDrawList list, in WidgetDrawContext context)
    {
        EnsureLayout();
        if (_layout.Glyphs.Count == 0 && CaretIndex < 0)
        {
            return;
        }

        Rect rect = LocalRect;
        float blockTop = Pivot switch
        {
            Pivot.TopLeft or Pivot.Top or Pivot.TopRight => rect.YMax,
            Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight => rect.YMin + _layout.Height,
            _ => rect.Center.Y + _layout.Height / 2f,
        };

        FindGlyphs(context);
        FillSelection(list, context, rect, blockTop);
        if (EffectStyle != LabelEffect.None)
        {
            Color effect = EffectColor;
            Vector2 d = EffectDistance;
            FillGlyphs(list, context, rect, blockTop, new Vector2(d.X, -d.Y), effect);
            if (EffectStyle == LabelEffect.Outline)
            {
                FillGlyphs(list, context, rect, blockTop, new Vector2(-d.X, d.Y), effect);
                FillGlyphs(list, context, rect, blockTop, new Vector2(d.X, d.Y), effect);
                FillGlyphs(list, context, rect, blockTop, new Vector2(-d.X, -d.Y), effect);
            }
        }

        FillGlyphs(list, context, rect, blockTop, Vector2.Zero, null);
        FillCaret(list, context, rect, blockTop);
    }

    /// <summary>Looks the glyphs up in the atlas when the text, its size on screen or the atlas changed since the last frame.</summary>
    private void FindGlyphs(in WidgetDrawContext context)
    {
        int pixels = UIDrawList.GlyphPixels(_finalSize, context);
        if (pixels == _atlasPixels && _atlasLayout == _laidOutAt && _atlasEpoch == GlyphAtlas.Epoch && _atlasGlyphs.Length >= _layout.Glyphs.Count)
        {
            return;
        }

        if (_atlasGlyphs.Length < _layout.Glyphs.Count)
        {
            Array.Resize(ref _atlasGlyphs, _layout.Glyphs.Count);
            Array.Resize(ref _atlasKeys, _layout.Glyphs.Count);
        }

        // A new text at the same size keeps the lookups of the glyphs it shares, place by place.
        bool same = pixels == _atlasPixels && _atlasEpoch == GlyphAtlas.Epoch && !(GlyphAtlas.AllPages.Count > 0 && GlyphAtlas.AllPages[0].IsDestroyed);
        for (int i = 0; i < _layout.Glyphs.Count; i++)
        {
            LaidGlyph g = _layout.Glyphs[i];
            bool drawn = g.Font >= 0 && g.Codepoint != ' ' && pixels >= 1;
            long key = drawn ? ((long)g.Font << 32) | g.Glyph : -1;
            if (same && i < _atlasKnown && _atlasKeys[i] == key)
            {
                continue;
            }

            _atlasGlyphs[i] = drawn ? GlyphAtlas.Get(g.Font, g.Glyph, pixels) : default;
            _atlasKeys[i] = key;
        }

        _atlasKnown = _layout.Glyphs.Count;

        _atlasPixels = pixels;
        _atlasLayout = _laidOutAt;
        _atlasEpoch = GlyphAtlas.Epoch;
    }

    /// <summary>A thin bar after the caret's character, shown half of each second.</summary>
    private void FillCaret(UIDrawList list, in WidgetDrawContext context, Rect rect, float blockTop)
    {
        if (CaretIndex < 0 || EngineTime.UnscaledTime % 1f >= 0.5f)
        {
            return;
        }

        int line = 0;
        float x = 0f;
        int before = -1;
        for (int i = 0; i < _layout.Glyphs.Count; i++)
        {
            LaidGlyph g = _layout.Glyphs[i];
            if (g.Index < CaretIndex && (before < 0 || g.Index > _layout.Glyphs[before].Index))
            {
                before = i;
            }
        }

        if (before >= 0)
        {
            LaidGlyph g = _layout.Glyphs[before];
            line = g.Line;
            x = g.RightToLeft ? g.X : g.X + g.Advance;
        }
        else if (_layout.LineRightToLeft.Count > 0 && _layout.LineRightToLeft[0])
        {
            x = _layout.LineWidths[0];
        }

        float top = blockTop - line * _layout.LineHeight;
        float lineX = LineLeft(rect, line);
        Color32 colour = context.Tint(CaretColour);
        list.AddQuad(context, null, new Vector2(lineX + x, top - _finalSize), new Vector2(lineX + x + 2, top), Vector2.Zero, Vector2.One, colour, colour);
    }

    /// <summary>A box behind each selected glyph.</summary>
    private void FillSelection(UIDrawList list, in WidgetDrawContext context, Rect rect, float blockTop)
    {
        if (SelectionEnd <= SelectionStart)
        {
            return;
        }

        Color32 colour = context.Tint(SelectionColour);
        for (int i = 0; i < _layout.Glyphs.Count; i++)
        {
            LaidGlyph g = _layout.Glyphs[i];
            if (g.Index < SelectionStart || g.Index >= SelectionEnd || g.Advance <= 0)
            {
                continue;
            }

            float left = LineLeft(rect, g.Line) + g.X;
            float top = blockTop - g.Y;
            list.AddQuad(context, null, new Vector2(left, top - _layout.LineHeight), new Vector2(left + g.Advance + SpacingX, top), Vector2.Zero, Vector2.One, colour, colour);
        }
    }

    private void FillGlyphs(UIDrawList list, in WidgetDrawContext context, Rect rect, float blockTop, Vector2 offset, Color? effect)
    {
        Color tint = Color;
        float baseline = _layout.Baseline;
        int pixels = UIDrawList.GlyphPixels(_finalSize, context);
        bool gradient = ApplyGradient && _gradientTop != _gradientBottom;
        Color lastColour = default;
        Color32 lastTint = context.Tint(lastColour);
        for (int line = 0; line < _layout.LineWidths.Count; line++)
        {
            (int start, int end) = _layout.LineRange(line);
            float lineX = LineLeft(rect, line);
            float gap = JustifiedGap(rect, line, start, end, out bool bySpaces);
            float shift = 0f;
            for (int i = start; i < end; i++)
            {
                LaidGlyph g = _layout.Glyphs[i];
                float x = lineX + g.X + shift;
                if (bySpaces ? g.Codepoint == ' ' : g.Advance > 0)
                {
                    shift += gap;
                }

                if (g.Codepoint == ' ')
                {
                    continue;
                }

                Color top, bottom;
                if (effect is { } e)
                {
                    top = bottom = new Color(e.R, e.G, e.B, e.A * tint.A);
                }
                else
                {
                    top = bottom = g.Colour * tint;
                    if (ApplyGradient)
                    {
                        top *= _gradientTop;
                        bottom *= _gradientBottom;
                    }
                }

                var pen = new Vector2(x + offset.X, blockTop - g.Y - baseline + offset.Y);
                if (gradient || pixels < 1)
                {
                    list.AddGlyph(context, g, _atlasGlyphs[i], pen, _finalSize, 1f, top, bottom, baseline);
                    continue;
                }

                // One colour from top to foot: tinted once for the run of glyphs that share it.
                if (top != lastColour)
                {
                    lastColour = top;
                    lastTint = context.Tint(top);
                }

                list.AddGlyph(context, g, _atlasGlyphs[i], pen, _finalSize, pixels, 1f, lastTint, lastTint);
            }
        }
    }

    /// <summary>
    /// The extra room given after each space (or each cluster, for text without spaces) of a justified
    /// line; 0 for other alignments and for the last line of a paragraph.
    /// </summary>
    private float JustifiedGap(Rect rect, int line, int start, int end, out bool bySpaces)
    {
        bySpaces = true;
        if (_alignment != TextAlignment.Justified || _layout.LineEndsParagraph[line])
        {
            return 0f;
        }

        float room = rect.Width - _layout.LineWidths[line];
        int spaces = 0, clusters = 0;
        int last = end - 1;
        while (last >= start && _layout.Glyphs[last].Codepoint == ' ')
        {
            last--;
        }

        for (int i = start; i < last; i++)
        {
            spaces += _layout.Glyphs[i].Codepoint == ' ' ? 1 : 0;
            clusters += _layout.Glyphs[i].Advance > 0 ? 1 : 0;
        }

        if (room <= 0)
        {
            return 0f;
        }

        bySpaces = spaces > 0;
        int count = bySpaces ? spaces : clusters;
        return count > 0 ? room / count : 0f;
    }

    /// <summary>Where line <paramref name="line"/> starts: by the alignment, right-to-left paragraphs to the right under automatic and justified alignment.</summary>
    private float LineLeft(Rect rect, int line)
    {
        if (line >= _layout.LineWidths.Count)
        {
            return rect.XMin;
        }

        bool rightToLeft = _layout.LineRightToLeft[line];
        int column = _alignment switch
        {
            TextAlignment.Center => 1,
            TextAlignment.Right => 2,
            TextAlignment.Left => 0,
            TextAlignment.Justified when !_layout.LineEndsParagraph[line] => 0,
            _ => rightToLeft ? 2 : 0,
        };
        return TextLayout.AlignLine(rect.XMin, rect.Width, _layout.LineWidths[line], column);
    }

    /// <summary>Whether the text's first paragraph reads right to left (its first strong character is).</summary>
    public bool RightToLeft
    {
        get
        {
            EnsureLayout();
            return _layout.LineRightToLeft.Count > 0 && _layout.LineRightToLeft[0];
        }
    }

    /// <summary>The laid-out glyphs (for tests and tools): glyph ids, fonts, positions and the character each starts.</summary>
    internal IReadOnlyList<LaidGlyph> LaidGlyphs
    {
        get
        {
            EnsureLayout();
            return _layout.Glyphs;
        }
    }

    private void EnsureLayout()
    {
        if (_laidOutAt == ChangeCount)
        {
            return;
        }

        TextMarkup.Parse(_text, Color.White, _encoding, _characters);
        float size = BitmapFont is { Size: > 0 } bitmap ? bitmap.Size : _fontSize;
        bool wrap = _multiline && _overflow != LabelOverflow.ResizeFreely;
        float maxWidth = wrap ? Width : 0f;
        float maxHeight = _overflow == LabelOverflow.ClampContent ? Height : 0f;
        _layout.Build(_characters, size, _spacingX, _spacingY, maxWidth, maxHeight, _maxLines, _multiline);
        if (_overflow == LabelOverflow.ShrinkContent)
        {
            while (size > 1 && (_layout.Height > Height + 0.01f || _layout.Width > Width + 0.01f))
            {
                size = MathF.Max(1, size - 1);
                _layout.Build(_characters, size, _spacingX, _spacingY, maxWidth, 0f, _maxLines, _multiline);
            }
        }

        _finalSize = size;
        if (_overflow == LabelOverflow.ResizeFreely)
        {
            Width = (int)MathF.Ceiling(_layout.Width);
            Height = (int)MathF.Ceiling(_layout.Height);
        }
        else if (_overflow == LabelOverflow.ResizeHeight)
        {
            Height = (int)MathF.Ceiling(_layout.Height);
        }

        _laidOutAt = ChangeCount;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _layout = new TextLayout();
        _laidOutAt = -1;
        _atlasGlyphs = [];
        _atlasKeys = [];
        _atlasKnown = 0;
        _atlasLayout = -1;
    }

    private void Set<T>(ref T field, T value) => SetDrawn(ref field, value);

    /// <summary>Sets what a text input shows over the text (caret, selection): drawn again, not laid out again.</summary>
    private void SetShown<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkShown();
        }
    }
}
