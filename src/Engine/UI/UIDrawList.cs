using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// The frame's drawing, built without a window from every live UI root: panels in depth order (ties in
/// tree order), the widgets of each panel in depth order, alpha multiplied down the tree and each
/// clipping panel's region (intersected with those above it) as a scissor rectangle. Layout units map
/// to pixels by the root's design height, origin at the screen centre, y up. A window host draws the
/// result; tests and benchmarks read it. Rebuilding allocates nothing once its buffers have grown.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<PanelEntry> _panels = new();
    private readonly List<WidgetEntry> _widgets = new();
    private readonly List<DrawCall> _drawCalls = new();
    private readonly List<DrawCall> _pool = new();
    private readonly Comparison<WidgetEntry> _order;
    private DrawCommand[] _commands = new DrawCommand[1024];
    private Rect[] _clips = new Rect[16];
    private int _clipCount;
    private Matrix4x4 _rootToPixels;

    public UIDrawList()
    {
        _order = new WidgetOrder(_panels).Compare;
    }

    /// <summary>The list the window host draws each frame.</summary>
    public static UIDrawList Main { get; } = new();

    /// <summary>Draw calls in drawing order.</summary>
    public IReadOnlyList<DrawCall> DrawCalls => _drawCalls;

    /// <summary>Widgets drawn at the last build.</summary>
    public int WidgetCount => _widgets.Count;

    internal int CommandCount { get; private set; }

    internal DrawCommand[] Commands => _commands;

    internal Rect[] Clips => _clips;

    /// <summary>The widgets of the last build in drawing order.</summary>
    public void GetDrawOrder(List<Widget> results)
    {
        results.Clear();
        foreach (WidgetEntry entry in _widgets)
        {
            results.Add(entry.Widget);
        }
    }

    /// <summary>Builds the drawing of every live UI root for the current screen size.</summary>
    public void Build()
    {
        _panels.Clear();
        _widgets.Clear();
        for (int i = 0; i < _drawCalls.Count; i++)
        {
            _drawCalls[i].Panel?.DrawCallList.Clear();
        }

        _drawCalls.Clear();
        CommandCount = 0;
        _clipCount = 1;
        _clips[0] = new Rect(0, 0, EngineScreen.Width, EngineScreen.Height);
        IReadOnlyList<UIRoot> roots = UIRoot.List;
        for (int r = 0; r < roots.Count; r++)
        {
            UIRoot root = roots[r];
            float ppu = root.PixelsPerUnit;
            _rootToPixels = root.Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(ppu, -ppu, 1f) *
                            Matrix4x4.CreateTranslation(EngineScreen.Width / 2f, EngineScreen.Height / 2f, 0f);
            int rootPanel = AddPanel(null, int.MinValue, 0, 1f);
            Collect(root.Transform, rootPanel, 1f);
        }

        _widgets.Sort(_order);
        Fill();
    }

    /// <summary>Empties the list for commands added by hand (the immediate-mode GUI), with the whole screen as clip 0.</summary>
    internal void Clear()
    {
        _widgets.Clear();
        _panels.Clear();
        _drawCalls.Clear();
        CommandCount = 0;
        _clipCount = 1;
        _clips[0] = new Rect(0, 0, EngineScreen.Width, EngineScreen.Height);
    }

    /// <summary>Adds a clip rectangle in pixels (y down), cut to <paramref name="parentClip"/>; returns its index.</summary>
    internal int AddClip(Rect rect, int parentClip)
    {
        Rect parent = _clips[parentClip];
        float left = MathF.Max(rect.XMin, parent.XMin), top = MathF.Max(rect.YMin, parent.YMin);
        float right = MathF.Min(rect.XMax, parent.XMax), bottom = MathF.Min(rect.YMax, parent.YMax);
        if (_clipCount == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        _clips[_clipCount] = new Rect(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
        return _clipCount++;
    }

    internal void AddQuad(in WidgetDrawContext context, Texture2D? texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 top, Color32 bottom,
        UIShader shader = UIShader.Colored)
    {
        ref DrawCommand c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.P0 = context.Point(min.X, min.Y);
        c.P1 = context.Point(min.X, max.Y);
        c.P2 = context.Point(max.X, max.Y);
        c.P3 = context.Point(max.X, min.Y);
        c.UvMin = uvMin;
        c.UvMax = uvMax;
        c.Top = top;
        c.Bottom = bottom;
        c.Shader = shader;
        c.Codepoint = 0;
        c.Clip = context.Clip;
    }

    /// <summary>
    /// Adds one glyph as a quad from the glyph atlas: <paramref name="pen"/> is its pen position on the
    /// baseline, <paramref name="up"/> +1 where y grows upwards (widgets) and -1 where it grows down
    /// (immediate-mode windows). The colour runs from <paramref name="top"/> at the top of the line to
    /// <paramref name="bottom"/> at its foot, <paramref name="baseline"/> below the top.
    /// </summary>
    internal void AddGlyph(in WidgetDrawContext context, in LaidGlyph glyph, Vector2 pen, float size, float up, Color top, Color bottom, float baseline)
    {
        int pixels = GlyphPixels(size, context);
        if (glyph.Font >= 0 && glyph.Codepoint != ' ' && pixels >= 1)
        {
            AddGlyph(context, glyph, GlyphAtlas.Get(glyph.Font, glyph.Glyph, pixels), pen, size, up, top, bottom, baseline);
        }
    }

    /// <summary>The pixel size glyphs of <paramref name="size"/> units are rendered at.</summary>
    internal static int GlyphPixels(float size, in WidgetDrawContext context) => (int)MathF.Round(size * context.Scale);

    /// <summary>Adds one glyph already found in the atlas at <see cref="GlyphPixels"/> (see the overload above).</summary>
    internal void AddGlyph(in WidgetDrawContext context, in LaidGlyph glyph, in AtlasGlyph a, Vector2 pen, float size, float up, Color top, Color bottom, float baseline)
    {
        if (a.Page is null)
        {
            return;
        }

        int pixels = GlyphPixels(size, context);

        float k = size / pixels;
        float x0 = pen.X + glyph.OffsetX + a.Left * k;
        float above = glyph.OffsetY + a.Top * k, below = glyph.OffsetY + (a.Top - a.Height) * k;
        Color upper = top, lower = bottom;
        if (top != bottom)
        {
            upper = Color.Lerp(top, bottom, Math.Clamp((baseline - above) / size, 0f, 1f));
            lower = Color.Lerp(top, bottom, Math.Clamp((baseline - below) / size, 0f, 1f));
        }

        AddQuad(context, a.Page, new Vector2(x0, pen.Y + up * below), new Vector2(x0 + a.Width * k, pen.Y + up * above),
            new Vector2(a.U0, a.V0), new Vector2(a.U1, a.V1), context.Tint(upper), context.Tint(lower));
        _commands[CommandCount - 1].Codepoint = glyph.Codepoint;
    }

    private ref DrawCommand Next()
    {
        if (CommandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        return ref _commands[CommandCount++];
    }

    private void Collect(Transform transform, int panelIndex, float alpha)
    {
        SceneObject obj = transform.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        List<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Panel { Enabled: true } panel)
            {
                alpha *= panel.Alpha;
                int clip = _panels[panelIndex].Clip;
                if (panel.HasClipping)
                {
                    clip = AddPanelClip(panel, clip);
                }

                panelIndex = AddPanel(panel, panel.Depth, clip, alpha);
                break;
            }
        }

        float childAlpha = alpha;
        bool first = true;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget widget)
            {
                widget.DrawCall = null;
                if (!widget.Enabled)
                {
                    continue;
                }

                float final = widget.Alpha * alpha;
                _widgets.Add(new WidgetEntry(widget, panelIndex, final, _widgets.Count));
                if (first)
                {
                    childAlpha = final;
                    first = false;
                }
            }
        }

        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], panelIndex, childAlpha);
        }
    }

    private int AddPanel(Panel? panel, int depth, int clip, float alpha)
    {
        _panels.Add(new PanelEntry(panel, depth, clip, _panels.Count, _rootToPixels));
        return _panels.Count - 1;
    }

    private int AddPanelClip(Panel panel, int parentClip)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 corner in corners)
        {
            Vector3 p = Vector3.Transform(corner, _rootToPixels);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return AddClip(new Rect(x0, y0, x1 - x0, y1 - y0), parentClip);
    }

    private void Fill()
    {
        int renderQueue = 3000;
        DrawCall? call = null;
        int lastPanel = -1;
        for (int i = 0; i < _widgets.Count; i++)
        {
            WidgetEntry entry = _widgets[i];
            PanelEntry panel = _panels[entry.Panel];
            Texture2D? texture = entry.Widget.DrawTexture;
            if (call is null || entry.Panel != lastPanel || !ReferenceEquals(call.Texture, texture))
            {
                Close(call);
                int indexInPanel = entry.Panel == lastPanel ? panel.Panel?.DrawCallList.Count ?? 0 : 0;
                call = Open(panel.Panel, texture, entry.Widget.Depth, NextQueue(panel.Panel, indexInPanel, ref renderQueue));
                lastPanel = entry.Panel;
            }

            var context = new WidgetDrawContext(entry.Widget.Transform.LocalToWorldMatrix * panel.RootToPixels, entry.Alpha, panel.Clip);
            entry.Widget.DrawCall = call;
            call.WidgetCount++;
            entry.Widget.Fill(this, context);
        }

        Close(call);
    }

    private static int NextQueue(Panel? panel, int indexInPanel, ref int automatic)
    {
        switch (panel?.RenderQueue ?? RenderQueueMode.Automatic)
        {
            case RenderQueueMode.StartAt:
                return panel!.StartingRenderQueue + indexInPanel;
            case RenderQueueMode.Explicit:
                return panel!.StartingRenderQueue;
            default:
                return automatic++;
        }
    }

    private DrawCall Open(Panel? panel, Texture2D? texture, int depth, int renderQueue)
    {
        DrawCall call;
        if (_drawCalls.Count < _pool.Count)
        {
            call = _pool[_drawCalls.Count];
        }
        else
        {
            call = new DrawCall();
            _pool.Add(call);
        }

        call.Panel = panel;
        call.Texture = texture;
        call.Depth = depth;
        call.RenderQueue = renderQueue;
        call.WidgetCount = 0;
        call.FirstCommand = CommandCount;
        _drawCalls.Add(call);
        panel?.DrawCallList.Add(call);
        return call;
    }

    private void Close(DrawCall? call)
    {
        if (call is not null)
        {
            call.CommandCount = CommandCount - call.FirstCommand;
        }
    }

    internal void ResetForTests()
    {
        _panels.Clear();
        _widgets.Clear();
        _drawCalls.Clear();
        CommandCount = 0;
    }

    // Each panel keeps the pixel mapping of its own root: roots of different design heights draw side by side.
    private readonly record struct PanelEntry(Panel? Panel, int Depth, int Clip, int Order, Matrix4x4 RootToPixels);

    private readonly record struct WidgetEntry(Widget Widget, int Panel, float Alpha, int Order);

    private sealed class WidgetOrder(List<PanelEntry> panels) : IComparer<WidgetEntry>
    {
        public int Compare(WidgetEntry a, WidgetEntry b)
        {
            PanelEntry pa = panels[a.Panel];
            PanelEntry pb = panels[b.Panel];
            int c = pa.Depth.CompareTo(pb.Depth);
            if (c == 0)
            {
                c = pa.Order.CompareTo(pb.Order);
            }

            if (c == 0)
            {
                c = a.Widget.Depth.CompareTo(b.Widget.Depth);
            }

            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }
}
