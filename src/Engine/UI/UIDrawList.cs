using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessaro.Engine;

/// <summary>
/// The frame's drawing, built without a window from every live UI root: panels in depth order (ties in
/// tree order), the widgets of each panel in depth order, alpha multiplied down the tree and each
/// clipping panel's region (intersected with those above it) as a scissor rectangle. Layout units map
/// to pixels by the root's design height, origin at the screen centre, y up. A window host draws the
/// result; tests and benchmarks read it.
/// Each panel (and each root, for the widgets outside any panel) keeps its sorted widgets, draw calls and
/// commands between builds. Every change below a panel's object moves on a change counter of the panel's
/// node (transforms, activation, components, parents and enabling tell it themselves), so a build collects
/// and fills again only the panels whose counter moved or whose inputs from above (placement, alpha, root
/// scale) changed. A widget that changed only what it draws (text, sprite, colour, size) moves a second
/// counter and is filled again alone, in place among its panel's kept commands. Commands are copied into
/// the frame's list only where they or their place there changed, so a build where nothing changed
/// touches no widget. Rebuilding allocates nothing once its buffers have grown.
/// </summary>
public sealed class UIDrawList
{
    private readonly Dictionary<object, Region> _regions = new(ReferenceEqualityComparer.Instance);
    private readonly List<Region> _tree = new();
    private readonly List<Region> _sorted = new();
    private readonly List<Region> _dropped = new();
    private readonly List<DrawCall> _drawCalls = new();
    private readonly Comparison<Region> _regionOrder = CompareRegions;
    private readonly Comparison<WidgetEntry> _widgetOrder = CompareWidgets;
    private DrawCommand[] _commands = new DrawCommand[1024];
    private DrawCommand[] _refill = new DrawCommand[64];
    private readonly List<int> _changed = new();
    private DrawCommand[] _target;
    private int _targetCount;
    private int _count;
    private bool _handMade;
    private bool _outputStale = true;
    private int _atlasEpoch = int.MinValue;
    private int _generation;
    private int _widgetCount;
    private Rect[] _clips = new Rect[16];
    private int _clipCount;

    public UIDrawList()
    {
        _target = _commands;
    }

    /// <summary>The list the window host draws each frame.</summary>
    public static UIDrawList Main { get; } = new();

    /// <summary>Draw calls in drawing order.</summary>
    public IReadOnlyList<DrawCall> DrawCalls => _drawCalls;

    /// <summary>Widgets drawn at the last build.</summary>
    public int WidgetCount => _widgetCount;

    internal int CommandCount => _handMade ? _targetCount : _count;

    internal DrawCommand[] Commands => _handMade ? _target : _commands;

    internal Rect[] Clips => _clips;

    /// <summary>The panels (and roots, for widgets outside any panel) with widgets filled again at the last build; for tests.</summary>
    internal List<object> FilledAtLastBuild { get; } = new();

    /// <summary>The widgets filled again on their own (their panel kept) at the last build; for tests.</summary>
    internal List<Widget> RefilledAtLastBuild { get; } = new();

    /// <summary>The widgets of the last build in drawing order.</summary>
    public void GetDrawOrder(List<Widget> results)
    {
        results.Clear();
        foreach (Region region in _sorted)
        {
            foreach (WidgetEntry entry in region.Widgets)
            {
                results.Add(entry.Widget);
            }
        }
    }

    /// <summary>Builds the drawing of every live UI root for the current screen size.</summary>
    public void Build()
    {
        bool all = _handMade || _atlasEpoch != GlyphAtlas.Epoch || (GlyphAtlas.AllPages.Count > 0 && GlyphAtlas.AllPages[0].IsDestroyed);
        if (_handMade)
        {
            _handMade = false;
            _target = _commands;
            _outputStale = true;
        }

        _generation++;
        FilledAtLastBuild.Clear();
        RefilledAtLastBuild.Clear();
        _tree.Clear();
        _clipCount = 1;
        _clips[0] = new Rect(0, 0, EngineScreen.Width, EngineScreen.Height);
        IReadOnlyList<UIRoot> roots = UIRoot.List;
        for (int r = 0; r < roots.Count; r++)
        {
            UIRoot root = roots[r];
            Region region = RegionOf(root, null, root);
            Transform node = root.Transform;
            float ppu = root.PixelsPerUnit;
            region.InRootToPixels = node.WorldToLocalMatrix * Matrix4x4.CreateScale(ppu, -ppu, 1f) *
                                    Matrix4x4.CreateTranslation(EngineScreen.Width / 2f, EngineScreen.Height / 2f, 0f);
            region.InHasParent = node.Parent is not null;
            region.InParentWorld = node.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            region.InAlpha = 1f;
            Process(region, all, 0);
        }

        // The glyph atlas may have been emptied while filling (its pages destroyed); the next build sees the new epoch.
        _atlasEpoch = all && GlyphAtlas.AllPages.Count > 0 && GlyphAtlas.AllPages[0].IsDestroyed ? int.MinValue : GlyphAtlas.Epoch;
        // Every region met this build is in the tree once: more kept than met means some are gone.
        if (_regions.Count != _tree.Count)
        {
            DropUnseen();
        }

        _sorted.Clear();
        _sorted.AddRange(_tree);
        _sorted.Sort(_regionOrder);
        Output();
    }

    /// <summary>Empties the list for commands added by hand (the immediate-mode GUI), with the whole screen as clip 0.</summary>
    internal void Clear()
    {
        _handMade = true;
        _target = _commands;
        _targetCount = 0;
        _sorted.Clear();
        _drawCalls.Clear();
        _widgetCount = 0;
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
        float above = glyph.OffsetY + a.Top * k, below = glyph.OffsetY + (a.Top - a.Height) * k;
        Color upper = top, lower = bottom;
        if (top != bottom)
        {
            upper = Color.Lerp(top, bottom, Math.Clamp((baseline - above) / size, 0f, 1f));
            lower = Color.Lerp(top, bottom, Math.Clamp((baseline - below) / size, 0f, 1f));
        }

        AddGlyph(context, glyph, a, pen, size, pixels, up, context.Tint(upper), context.Tint(lower));
    }

    /// <summary>
    /// Adds one glyph found in the atlas at <paramref name="pixels"/> (<see cref="GlyphPixels"/> of
    /// <paramref name="size"/>) in one colour from top to foot, already tinted.
    /// </summary>
    internal void AddGlyph(in WidgetDrawContext context, in LaidGlyph glyph, in AtlasGlyph a, Vector2 pen, float size, int pixels, float up, Color32 top, Color32 bottom)
    {
        if (a.Page is null)
        {
            return;
        }

        float k = size / pixels;
        float x0 = pen.X + glyph.OffsetX + a.Left * k;
        float above = glyph.OffsetY + a.Top * k, below = glyph.OffsetY + (a.Top - a.Height) * k;
        AddQuad(context, a.Page, new Vector2(x0, pen.Y + up * below), new Vector2(x0 + a.Width * k, pen.Y + up * above),
            new Vector2(a.U0, a.V0), new Vector2(a.U1, a.V1), top, bottom);
        _target[_targetCount - 1].Codepoint = glyph.Codepoint;
    }

    /// <summary>The next command of what is being filled: a panel's own list, or the hand-made list.</summary>
    private ref DrawCommand Next()
    {
        if (_targetCount == _target.Length)
        {
            Array.Resize(ref _target, _target.Length * 2);
            if (_handMade)
            {
                _commands = _target;
            }
        }

        return ref _target[_targetCount++];
    }

    private Region RegionOf(object key, Panel? panel, UIRoot root)
    {
        if (!_regions.TryGetValue(key, out Region? region))
        {
            region = new Region(panel, panel?.Transform ?? root.Transform);
            _regions.Add(key, region);
        }

        region.Root = root;
        return region;
    }

    /// <summary>
    /// Brings one panel (or root) up to date, then the panels found below it, in tree order: collected and
    /// filled again only when something in it or above it changed. Clip rectangles are numbered on the
    /// way, as a full walk numbers them.
    /// </summary>
    private void Process(Region region, bool all, int parentClip)
    {
        region.Seen = _generation;
        region.TreeOrder = _tree.Count;
        _tree.Add(region);
        Panel? panel = region.Panel;
        bool collect = all || !region.Filled || region.Version != region.Node.DrawVersion || region.WatchChanged() ||
                       !region.InputsUnchanged() || (panel is not null && panel.Alpha != region.PanelAlpha);
        if (collect)
        {
            Collect(region);
        }

        int clip = parentClip;
        if (panel is not null && panel.HasClipping)
        {
            Vector4 clipRegion = panel.FinalClipRegion;
            if (collect || !region.HadClipping || clipRegion != region.ClipRegion)
            {
                region.ClipRegion = clipRegion;
                region.ClipPixels = ClipRectangle(clipRegion, region.NodeWorld, region.UsedRootToPixels);
            }

            region.HadClipping = true;
            clip = AddClip(region.ClipPixels, parentClip);
        }
        else
        {
            region.HadClipping = false;
        }

        region.Clip = clip;
        region.Depth = panel?.Depth ?? int.MinValue;
        if (collect)
        {
            Fill(region);
        }
        else if ((region.WidgetVersion != region.Node.WidgetVersion || region.Timed.Count > 0) && !RefillChanged(region))
        {
            // A change a widget cannot take alone (its depth, texture, or an alpha its children inherit).
            Collect(region);
            Fill(region);
        }

        List<Region> children = region.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Process(children[i], all, clip);
        }
    }

    /// <summary>Walks the panel's part of the tree (down to the panels below it): its widgets with their matrices and alpha, and the panels met.</summary>
    private void Collect(Region region)
    {
        region.Widgets.Clear();
        region.Children.Clear();

        region.UsedHasParent = region.InHasParent;
        region.UsedParentWorld = region.InParentWorld;
        region.UsedAlpha = region.InAlpha;
        region.UsedRootToPixels = region.InRootToPixels;
        region.PanelAlpha = region.Panel?.Alpha ?? 1f;
        Visit(region, region.Node, region.InParentWorld, region.InHasParent, region.InAlpha, node: true);
        if (!region.ReuseOrder())
        {
            region.Widgets.Sort(_widgetOrder);
            region.RememberOrder();
        }
    }

    private void Visit(Region region, Transform transform, in Matrix4x4 parentWorld, bool hasParent, float alpha, bool node)
    {
        SceneObject obj = transform.SceneObject;
        if (!node)
        {
            transform.DrawRegion = region.Node;
        }

        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        List<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Panel { Enabled: true } panel)
            {
                if (!ReferenceEquals(panel, region.Panel))
                {
                    // A panel of its own below: it draws from here down.
                    Region child = RegionOf(panel, panel, region.Root!);
                    child.InHasParent = hasParent;
                    child.InParentWorld = parentWorld;
                    child.InAlpha = alpha;
                    child.InRootToPixels = region.UsedRootToPixels;
                    child.Node.DrawRegion = child.Node;
                    region.Children.Add(child);
                    return;
                }

                alpha *= panel.Alpha;
                break;
            }
        }

        if (node)
        {
            transform.DrawRegion = transform;
        }

        Matrix4x4 world = hasParent ? transform.LocalMatrix * parentWorld : transform.LocalMatrix;
        if (node)
        {
            region.NodeWorld = world;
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
                region.Widgets.Add(new WidgetEntry { Widget = widget, ToPixels = world * region.UsedRootToPixels, Alpha = final, Above = alpha, Order = region.Widgets.Count });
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
            Visit(region, children[i], world, true, childAlpha, node: false);
        }
    }

    private static Rect ClipRectangle(Vector4 r, in Matrix4x4 nodeWorld, in Matrix4x4 rootToPixels)
    {
        float cx0 = r.X - r.Z / 2, cx1 = r.X + r.Z / 2, cy0 = r.Y - r.W / 2, cy1 = r.Y + r.W / 2;
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = Vector3.Transform(new Vector3(cx0, cy0, 0), nodeWorld);
        corners[1] = Vector3.Transform(new Vector3(cx0, cy1, 0), nodeWorld);
        corners[2] = Vector3.Transform(new Vector3(cx1, cy1, 0), nodeWorld);
        corners[3] = Vector3.Transform(new Vector3(cx1, cy0, 0), nodeWorld);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 corner in corners)
        {
            Vector3 p = Vector3.Transform(corner, rootToPixels);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Fills the panel's own commands and draw calls from its sorted widgets.</summary>
    private void Fill(Region region)
    {
        if (region.Widgets.Count > 0)
        {
            FilledAtLastBuild.Add((object?)region.Panel ?? region.Root!);
        }

        _target = region.Commands;
        _targetCount = 0;
        region.ClearWatch();
        region.Timed.Clear();
        int calls = 0;
        DrawCall? call = null;
        Span<WidgetEntry> widgets = CollectionsMarshal.AsSpan(region.Widgets);
        for (int i = 0; i < widgets.Length; i++)
        {
            ref WidgetEntry entry = ref widgets[i];
            Widget widget = entry.Widget;
            Texture2D? texture = widget.DrawTexture;
            if (call is null || !ReferenceEquals(call.Texture, texture))
            {
                Close(call);
                call = region.Call(calls++);
                call.Panel = region.Panel;
                call.Texture = texture;
                call.Depth = widget.Depth;
                call.WidgetCount = 0;
                call.LocalFirst = _targetCount;
            }

            widget.DrawCall = call;
            call.WidgetCount++;
            entry.Start = _targetCount;
            widget.Fill(this, new WidgetDrawContext(entry.ToPixels, entry.Alpha, region.Clip));
            entry.Count = _targetCount - entry.Start;
            entry.Call = calls - 1;
            entry.Remember();
            if (widget.DrawsWithTime)
            {
                region.Timed.Add(i);
            }

            region.Watch(widget);
        }

        Close(call);
        region.TrimCalls(calls);
        region.Commands = _target;
        region.CommandCount = _targetCount;
        region.CommandsClip = region.Clip;
        _target = _commands;
        _targetCount = 0;
        region.Filled = true;
        region.MarkDirty(0, region.CommandCount);
        // After the fill: a label sizing itself to its text while filling must not count as a change.
        region.Version = region.Node.DrawVersion;
        region.WidgetVersion = region.Node.WidgetVersion;
    }

    /// <summary>
    /// Fills again only the widgets whose own drawing changed (text, sprite, colour, size, caret), in place in
    /// the panel's commands; false, with nothing changed, when one of them changed in a way that needs the
    /// panel collected again. The widgets are found from the node's record of the last changes, without
    /// looking at the others (all of them are looked at when more changed than it holds).
    /// </summary>
    private bool RefillChanged(Region region)
    {
        Span<WidgetEntry> widgets = CollectionsMarshal.AsSpan(region.Widgets);
        List<int> changed = _changed;
        changed.Clear();
        Transform node = region.Node;
        Widget?[]? recent = node.ChangedWidgets;
        int from = region.WidgetVersion, to = node.WidgetVersion;
        if (from != to && (recent is null || to - from > recent.Length || to < from))
        {
            for (int i = 0; i < widgets.Length; i++)
            {
                if (widgets[i].Widget.DrawStamp != widgets[i].Stamp)
                {
                    changed.Add(i);
                }
            }
        }
        else
        {
            for (int v = from + 1; v - to <= 0 && recent is not null; v++)
            {
                Widget? widget = recent[v & (recent.Length - 1)];
                for (int i = 0; i < widgets.Length; i++)
                {
                    if (ReferenceEquals(widgets[i].Widget, widget))
                    {
                        changed.Add(i);
                        break;
                    }
                }
            }
        }

        changed.AddRange(region.Timed);
        foreach (int i in changed)
        {
            ref WidgetEntry entry = ref widgets[i];
            Widget widget = entry.Widget;
            if (widget.Depth != entry.Depth || !ReferenceEquals(widget.DrawTexture, entry.Texture) ||
                (widget.Alpha != entry.OwnAlpha && widget.Transform.ChildCount > 0))
            {
                return false;
            }
        }

        foreach (int i in changed)
        {
            ref WidgetEntry entry = ref widgets[i];
            Widget widget = entry.Widget;
            bool timed = widget.DrawsWithTime;
            if (widget.DrawStamp == entry.Stamp && !timed)
            {
                // Changed twice, or stopped drawing with time at its last fill.
                continue;
            }

            RefilledAtLastBuild.Add(widget);
            entry.Alpha = widget.Alpha * entry.Above;
            _target = _refill;
            _targetCount = 0;
            widget.Fill(this, new WidgetDrawContext(entry.ToPixels, entry.Alpha, region.Clip));
            _refill = _target;
            int count = _targetCount;
            _target = _commands;
            _targetCount = 0;
            region.Replace(i, count, _refill);
            entry.Remember();
            bool listed = region.Timed.Contains(i);
            if (widget.DrawsWithTime && !listed)
            {
                region.Timed.Add(i);
            }
            else if (!widget.DrawsWithTime && listed)
            {
                region.Timed.Remove(i);
            }
        }

        region.WidgetVersion = node.WidgetVersion;
        return true;
    }

    private void Close(DrawCall? call)
    {
        if (call is not null)
        {
            call.CommandCount = _targetCount - call.LocalFirst;
        }
    }

    /// <summary>Puts every panel's commands in drawing order into the frame's list, copying only those that changed or moved.</summary>
    private void Output()
    {
        int offset = 0;
        int automatic = 3000;
        _drawCalls.Clear();
        _widgetCount = 0;
        for (int r = 0; r < _sorted.Count; r++)
        {
            Region region = _sorted[r];
            int count = region.CommandCount;
            if (region.CommandsClip != region.Clip)
            {
                DrawCommand[] own = region.Commands;
                for (int i = 0; i < count; i++)
                {
                    own[i].Clip = region.Clip;
                }

                region.CommandsClip = region.Clip;
                region.MarkDirty(0, count);
            }

            if (offset + count > _commands.Length)
            {
                Array.Resize(ref _commands, Math.Max(_commands.Length * 2, offset + count));
                _target = _commands;
            }

            if (region.Offset != offset || _outputStale)
            {
                Array.Copy(region.Commands, 0, _commands, offset, count);
                region.Offset = offset;
            }
            else if (region.DirtyTo > region.DirtyFrom)
            {
                int to = Math.Min(region.DirtyTo, count);
                Array.Copy(region.Commands, region.DirtyFrom, _commands, offset + region.DirtyFrom, to - region.DirtyFrom);
            }

            region.DirtyFrom = int.MaxValue;
            region.DirtyTo = 0;

            List<DrawCall> calls = region.Calls;
            for (int i = 0; i < calls.Count; i++)
            {
                DrawCall call = calls[i];
                call.FirstCommand = offset + call.LocalFirst;
                call.RenderQueue = NextQueue(region.Panel, i, ref automatic);
                _drawCalls.Add(call);
            }

            if (region.Panel is { } panel && !ReferenceEquals(panel.DrawCallList, calls))
            {
                panel.DrawCallList = calls;
            }

            _widgetCount += region.Widgets.Count;
            offset += count;
        }

        _count = offset;
        _outputStale = false;
    }

    /// <summary>Forgets the panels no longer drawn (closed windows, disabled panels), so they are not kept alive.</summary>
    private void DropUnseen()
    {
        foreach (KeyValuePair<object, Region> pair in _regions)
        {
            if (pair.Value.Seen != _generation)
            {
                _dropped.Add(pair.Value);
            }
        }

        foreach (Region region in _dropped)
        {
            _regions.Remove((object?)region.Panel ?? region.Root!);
            if (region.Panel is { } panel && ReferenceEquals(panel.DrawCallList, region.Calls))
            {
                panel.DrawCallList = new List<DrawCall>();
            }
        }

        _dropped.Clear();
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

    internal void ResetForTests()
    {
        _regions.Clear();
        _tree.Clear();
        _sorted.Clear();
        _drawCalls.Clear();
        _handMade = false;
        _target = _commands;
        _targetCount = 0;
        _count = 0;
        _widgetCount = 0;
        _outputStale = true;
        _atlasEpoch = int.MinValue;
    }

    private static int CompareRegions(Region a, Region b)
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.TreeOrder.CompareTo(b.TreeOrder);
    }

    private static int CompareWidgets(WidgetEntry a, WidgetEntry b)
    {
        int c = a.Widget.Depth.CompareTo(b.Widget.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>One widget of a panel: how it is placed and what its last fill made (its commands' range and what they were made from).</summary>
    private struct WidgetEntry
    {
        public Widget Widget;
        public Matrix4x4 ToPixels;
        public float Alpha;

        /// <summary>The alpha of everything above it, its own left out.</summary>
        public float Above;

        /// <summary>Where it was met when collected.</summary>
        public int Order;

        public int Start;
        public int Count;
        public int Call;
        public int Stamp;
        public int Depth;
        public float OwnAlpha;
        public Texture2D? Texture;

        public void Remember()
        {
            Stamp = Widget.DrawStamp;
            Depth = Widget.Depth;
            OwnAlpha = Widget.Alpha;
            Texture = Widget.DrawTexture;
        }
    }

    /// <summary>What one panel (or a root, for widgets outside any panel) drew at its last fill, and what that fill was made from.</summary>
    private sealed class Region(Panel? panel, Transform node)
    {
        public readonly Panel? Panel = panel;
        public readonly Transform Node = node;
        public readonly List<Region> Children = new();
        public readonly List<WidgetEntry> Widgets = new();
        public readonly List<DrawCall> Calls = new();
        private readonly List<DrawCall> _callPool = new();
        private readonly List<(EngineObject Source, Texture2D? Texture, int Width, int Height, int Sprites, bool Destroyed)> _watched = new();
        public DrawCommand[] Commands = new DrawCommand[16];
        public int CommandCount;
        public UIRoot? Root;
        public int Seen;
        public int TreeOrder;
        public int Depth;
        public int Clip;
        public int CommandsClip;
        public int Offset = -1;
        public int DirtyFrom = int.MaxValue;
        public int DirtyTo;
        public int WidgetVersion;
        public bool Filled;
        public int Version;
        /// <summary>The widgets (by place in <see cref="Widgets"/>) that draw with time: filled again every build.</summary>
        public readonly List<int> Timed = new();

        // What the panel above hands down (set when that panel is collected) and what the last fill used.
        public bool InHasParent;
        public Matrix4x4 InParentWorld;
        public float InAlpha;
        public Matrix4x4 InRootToPixels;
        public bool UsedHasParent;
        public Matrix4x4 UsedParentWorld;
        public float UsedAlpha;
        public Matrix4x4 UsedRootToPixels;
        public float PanelAlpha;
        public Matrix4x4 NodeWorld;
        public bool HadClipping;
        public Vector4 ClipRegion;
        public Rect ClipPixels;

        // The widgets and depths met by the last collection, in the order met, and where each went once sorted.
        private readonly List<(Widget Widget, int Depth)> _met = new();
        private readonly List<WidgetEntry> _scratch = new();
        private int[] _sortedFrom = [];

        /// <summary>
        /// When the same widgets with the same depths were met in the same order as last time, puts them in
        /// last time's drawing order (the order a sort would give) and says so.
        /// </summary>
        public bool ReuseOrder()
        {
            List<WidgetEntry> widgets = Widgets;
            if (widgets.Count != _met.Count)
            {
                return false;
            }

            for (int i = 0; i < widgets.Count; i++)
            {
                (Widget widget, int depth) = _met[i];
                if (!ReferenceEquals(widgets[i].Widget, widget) || widget.Depth != depth)
                {
                    return false;
                }
            }

            _scratch.Clear();
            for (int i = 0; i < widgets.Count; i++)
            {
                _scratch.Add(widgets[_sortedFrom[i]]);
            }

            widgets.Clear();
            widgets.AddRange(_scratch);
            return true;
        }

        /// <summary>Remembers the sorted order (each entry's <see cref="WidgetEntry.Order"/> is where it was met).</summary>
        public void RememberOrder()
        {
            List<WidgetEntry> widgets = Widgets;
            if (_sortedFrom.Length < widgets.Count)
            {
                _sortedFrom = new int[Math.Max(widgets.Count, _sortedFrom.Length * 2)];
            }

            _met.Clear();
            for (int i = 0; i < widgets.Count; i++)
            {
                _met.Add(default);
            }

            for (int i = 0; i < widgets.Count; i++)
            {
                WidgetEntry entry = widgets[i];
                _sortedFrom[i] = entry.Order;
                _met[entry.Order] = (entry.Widget, entry.Widget.Depth);
            }
        }

        public void MarkDirty(int from, int to)
        {
            DirtyFrom = Math.Min(DirtyFrom, from);
            DirtyTo = Math.Max(DirtyTo, to);
        }

        /// <summary>Puts <paramref name="count"/> new commands in place of widget <paramref name="index"/>'s, moving those after it when the count changed.</summary>
        public void Replace(int index, int count, DrawCommand[] commands)
        {
            Span<WidgetEntry> widgets = CollectionsMarshal.AsSpan(Widgets);
            ref WidgetEntry entry = ref widgets[index];
            int delta = count - entry.Count;
            if (delta != 0)
            {
                if (CommandCount + delta > Commands.Length)
                {
                    Array.Resize(ref Commands, Math.Max(Commands.Length * 2, CommandCount + delta));
                }

                int tail = entry.Start + entry.Count;
                Array.Copy(Commands, tail, Commands, tail + delta, CommandCount - tail);
                CommandCount += delta;
                for (int i = index + 1; i < widgets.Length; i++)
                {
                    widgets[i].Start += delta;
                }

                Calls[entry.Call].CommandCount += delta;
                for (int c = entry.Call + 1; c < Calls.Count; c++)
                {
                    Calls[c].LocalFirst += delta;
                }

                MarkDirty(entry.Start, CommandCount);
            }
            else
            {
                MarkDirty(entry.Start, entry.Start + count);
            }

            Array.Copy(commands, 0, Commands, entry.Start, count);
            entry.Count = count;
        }

        public bool InputsUnchanged() =>
            InHasParent == UsedHasParent && InAlpha == UsedAlpha && InRootToPixels == UsedRootToPixels && (!InHasParent || InParentWorld == UsedParentWorld);

        public DrawCall Call(int index)
        {
            if (index == _callPool.Count)
            {
                _callPool.Add(new DrawCall());
            }

            DrawCall call = _callPool[index];
            if (index == Calls.Count)
            {
                Calls.Add(call);
            }

            return call;
        }

        public void TrimCalls(int count)
        {
            if (Calls.Count > count)
            {
                Calls.RemoveRange(count, Calls.Count - count);
            }
        }

        public void ClearWatch() => _watched.Clear();

        /// <summary>Remembers what a widget drew from outside itself: an atlas's texture and sprites, a texture that may be destroyed.</summary>
        public void Watch(Widget widget)
        {
            switch (widget)
            {
                case Sprite { Atlas: { } atlas }:
                    if (_watched.Count == 0 || !ReferenceEquals(_watched[^1].Source, atlas))
                    {
                        _watched.Add(StateOf(atlas));
                    }

                    break;
                case TextureWidget { MainTexture: { } texture }:
                    _watched.Add(StateOf(texture));
                    break;
            }
        }

        public bool WatchChanged()
        {
            for (int i = 0; i < _watched.Count; i++)
            {
                if (_watched[i] != StateOf(_watched[i].Source))
                {
                    return true;
                }
            }

            return false;
        }

        private static (EngineObject, Texture2D?, int, int, int, bool) StateOf(EngineObject source)
        {
            if (source is Atlas atlas)
            {
                Texture2D? texture = atlas.Texture;
                return (atlas, texture, texture?.Width ?? 0, texture?.Height ?? 0, atlas.SpriteList.Count, atlas.IsDestroyed || (texture?.IsDestroyed ?? false));
            }

            var t = (Texture2D)source;
            return (t, t, t.Width, t.Height, 0, t.IsDestroyed);
        }
    }
}
