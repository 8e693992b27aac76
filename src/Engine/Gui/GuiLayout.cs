/*
 * Works out control rectangles from a stack of groups and hands them to Gui for drawing and input.
 * BeginPass has to run first: it empties the stack and pushes a root group covering the screen.
 * Begin calls push a group, NextRect advances the top group's cursor, and End calls pop it. Pop
 * files the group's fixed size and flexible count under its order number, where FlexibleShare
 * finds them on the next pass. Groups therefore need to begin in the same order from pass to pass,
 * or a measurement is applied to a different group.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Automatic layout over <see cref="Gui"/>: controls stack in vertical or horizontal groups inside an
/// area or a window, sized by their text, their style or their options. Flexible space and controls that
/// expand share the room left over, measured on the previous pass (so a layout settles after one frame).
/// </summary>
public static class GuiLayout
{
    private static readonly List<Group> Stack = new();
    /// <summary>
    /// Fixed size of each group, indexed by Group.Index. It outlives the pass, because a group's
    /// leftover room is only known once it has ended.
    /// </summary>
    private static readonly List<float> LastUsed = new();
    private static readonly List<int> LastFlexible = new();
    /// <summary>
    /// Content heights of scroll views, kept between passes and looked up by group number through
    /// FindScroll.
    /// </summary>
    private static readonly List<ScrollState> Scrolls = new();
    // Groups are reused from pass to pass in the order they are begun, so a steady layout allocates nothing.
    private static readonly List<Group> Pool = new();
    /// <summary>
    /// Number the next pushed group will get. It restarts at 0 with each pass and also selects the
    /// Pool entry to reuse.
    /// </summary>
    private static int _groupIndex;

    /// <summary>The rectangle the last laid-out control got.</summary>
    public static Rect LastRect { get; private set; }

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOptionKind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOptionKind.Height, height);

    public static GuiLayoutOption MinWidth(float width) => new(GuiLayoutOptionKind.MinWidth, width);

    /// <summary>
    /// The flag travels as 1 or 0, and NextRect takes only a value above 0 as a request to expand.
    /// </summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOptionKind.ExpandWidth, expand ? 1 : 0);

    public static void Label(string text, params ReadOnlySpan<GuiLayoutOption> options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) => Gui.Label(NextRect(text, style, options), text, style);

    public static void Box(string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.Box;
        Gui.Box(NextRect(text, style, options), text, style);
    }

    public static bool Button(string text, params ReadOnlySpan<GuiLayoutOption> options) => Button(text, Gui.Skin.Button, options);

    public static bool Button(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) => Gui.Button(NextRect(text, style, options), text, style);

    /// <summary>
    /// The width is measured with a four-character prefix to leave room beside the text, while
    /// Gui.Toggle still receives the bare text.
    /// </summary>
    public static bool Toggle(bool value, string text, params ReadOnlySpan<GuiLayoutOption> options) =>
        Gui.Toggle(NextRect("[x] " + text, Gui.Skin.Toggle, options), value, text, Gui.Skin.Toggle);

    public static string TextField(string text, params ReadOnlySpan<GuiLayoutOption> options) => TextField(text, Gui.Skin.TextField, options);

    /// <summary>
    /// Null or empty text is measured as a single space; the text passed on to Gui is unchanged.
    /// </summary>
    public static string TextField(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) =>
        Gui.TextField(NextRect(string.IsNullOrEmpty(text) ? " " : text, style, options), text, style);

    /// <summary>
    /// Differs from TextField only in style: the skin's text area wraps words and stretches across
    /// a vertical group.
    /// </summary>
    public static string TextArea(string text, params ReadOnlySpan<GuiLayoutOption> options) => TextField(text, Gui.Skin.TextArea, options);

    /// <summary>Empty room of <paramref name="pixels"/> along the group.</summary>
    public static void Space(float pixels)
    {
        Group group = Current;
        group.Cursor += pixels;
        // Counted as fixed content, so flexible parts get that much less on the next pass.
        group.Used += pixels;
    }

    /// <summary>Room that grows to fill what the group's other content leaves.</summary>
    public static void FlexibleSpace()
    {
        Group group = Current;
        group.Flexible++;
        // Moves the cursor without adding to Used. If the share counted as fixed content, the next
        // pass would see no room left and the space would collapse.
        group.Cursor += FlexibleShare(group);
    }

    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(true, options);

    public static void EndHorizontal() => EndGroup();

    public static void BeginVertical(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(false, options);

    public static void EndVertical() => EndGroup();

    /// <summary>Lays out inside a fixed rectangle of the screen.</summary>
    public static void BeginArea(Rect rect)
    {
        // The rectangle is taken as given, not relative to the current group, and EndArea pops
        // without advancing the parent, so an area takes no room in the surrounding layout.
        Push(false, rect);
        Gui.PushClip(rect);
    }

    public static void EndArea()
    {
        Gui.PopClip();
        Pop();
    }

    /// <summary>A window: a titled box at <paramref name="rect"/> whose content <paramref name="draw"/> lays out.</summary>
    public static Rect Window(int id, Rect rect, Action<int> draw, string title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        style ??= Gui.Skin.Window;
        Gui.Background(rect, style.Background);
        float titleHeight = Gui.CalcSize(title ?? string.Empty, style).Y;
        Gui.Text(new Rect(rect.X, rect.Y, rect.Width, titleHeight), title ?? string.Empty, style);
        // The content area lies below the title and inside the padding on the other three sides.
        // With a 200 by 150 window at (10, 10), padding 8 and a title 24 high, it starts at (18,
        // 34) and measures 184 by 118.
        BeginArea(new Rect(rect.X + style.Padding, rect.Y + titleHeight, rect.Width - style.Padding * 2, rect.Height - titleHeight - style.Padding));
        try
        {
            draw(id);
        }
        finally
        {
            // Runs even when the callback throws, so the window's clip does not stay on for later
            // controls.
            EndArea();
        }

        return rect;
    }

    /// <summary>
    /// A scrolling region; content laid out until <see cref="EndScrollView"/> scrolls inside it. The mouse
    /// wheel and the vertical bar (its width from the skin's scroll-bar style) move it. Returns the position.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, params ReadOnlySpan<GuiLayoutOption> options)
    {
        Group parent = Current;
        // Without a Height option the view takes what is left of the parent below its cursor, but
        // at least 20 pixels.
        float height = Option(options, GuiLayoutOptionKind.Height) ?? MathF.Max(20, parent.Area.YMax - (parent.Area.Y + parent.Cursor));
        Rect rect = NextRect(parent.Horizontal ? 200 : parent.Area.Width, height, Gui.Skin.Box, options, stretch: true);
        // _groupIndex is the number that the Push further down will take, so this finds the height
        // EndScrollView stored for this view on the last pass. An unknown view has content 0,
        // hence range 0, and its position is clamped to 0 until it has been measured once.
        int index = FindScroll(_groupIndex);
        float content = index >= 0 ? Scrolls[index].ContentHeight : 0f;
        float bar = Gui.Skin.VerticalScrollbar.FixedWidth;
        float range = MathF.Max(0, content - rect.Height);
        if (Gui.Contains(rect))
        {
            // A positive wheel delta lowers the offset and so moves towards the top, 40 pixels per
            // unit.
            position.Y -= EngineInput.MouseScrollDelta.Y * 40f;
        }

        var barRect = new Rect(rect.XMax - bar, rect.Y, bar, rect.Height);
        if (range > 0 && Gui.Contains(barRect) && EngineInput.GetMouseButton(0))
        {
            // Centres the view on the clicked point. With a view 200 high and content 1000 high, a
            // click 100 below the top gives 100 / 200 * 1000 - 100 = 400, the middle of the 0 to
            // 800 range.
            position.Y = (Gui.MousePosition.Y - rect.Y) / rect.Height * content - rect.Height / 2;
        }

        // Clamping comes after both wheel and bar input, and also pulls the position back when the
        // content has become shorter.
        position.Y = Math.Clamp(position.Y, 0, range);
        position.X = 0;
        if (range > 0)
        {
            Gui.Background(barRect, Gui.Skin.VerticalScrollbar.Background);
            // The thumb is to the view as the view is to the content: 200 * 200 / 1000 = 40
            // pixels, with a floor of 10 so it stays visible. At position 400 of 800 it is drawn
            // (200 - 40) * 400 / 800 = 80 pixels down.
            float thumb = MathF.Max(10, rect.Height * rect.Height / content);
            Gui.Background(new Rect(barRect.X, rect.Y + (rect.Height - thumb) * position.Y / range, bar, thumb), Gui.Skin.VerticalScrollbarThumb.Background);
        }

        Gui.PushClip(new Rect(rect.X, rect.Y, rect.Width - bar, rect.Height));
        int scrollIndex = _groupIndex;
        // Shifting the area up by the position is what scrolls the content. The huge height lets
        // content run past the view, and the clip pushed above hides what falls outside.
        Push(false, new Rect(rect.X, rect.Y - position.Y, rect.Width - bar, float.MaxValue / 4)).ScrollIndex = scrollIndex;
        return position;
    }

    public static void EndScrollView()
    {
        Group group = Current;
        // The cursor began at 0, so it now holds the full content height whatever the scroll
        // position.
        float content = group.Cursor;
        int index = FindScroll(group.ScrollIndex);
        if (index >= 0)
        {
            Scrolls[index] = new ScrollState(group.ScrollIndex, content);
        }
        else
        {
            Scrolls.Add(new ScrollState(group.ScrollIndex, content));
        }

        // Pops directly instead of through EndGroup, because BeginScrollView already reserved the
        // view's rectangle in the parent through NextRect.
        Pop();
        Gui.PopClip();
    }

    internal static void BeginPass()
    {
        // Drops groups left open by the previous pass. The measurements in LastUsed, LastFlexible
        // and Scrolls are kept on purpose, since this pass reads them.
        Stack.Clear();
        _groupIndex = 0;
        Push(false, new Rect(0, 0, EngineScreen.Width, EngineScreen.Height));
    }

    /// <summary>
    /// Also forgets the measurements, so the next pass lays out like a first one. Pool may stay, as
    /// Push resets each group it reuses.
    /// </summary>
    internal static void ResetForTests()
    {
        Stack.Clear();
        _groupIndex = 0;
        LastRect = default;
        LastUsed.Clear();
        LastFlexible.Clear();
        Scrolls.Clear();
    }

    private static Group Current => Stack.Count > 0 ? Stack[^1] : throw new InvalidOperationException("GUI layout is only available inside a GUI pass.");

    private static void BeginGroup(bool horizontal, ReadOnlySpan<GuiLayoutOption> options)
    {
        Group parent = Current;
        // In a row, a group without a Width option counts as a flexible part and gets an equal
        // share; in a column it takes the full width.
        float width = Option(options, GuiLayoutOptionKind.Width) ?? (parent.Horizontal ? FlexibleShare(parent, countIt: true) : parent.Area.Width);
        float x = parent.Horizontal ? parent.Area.X + parent.Cursor : parent.Area.X;
        float y = parent.Horizontal ? parent.Area.Y : parent.Area.Y + parent.Cursor;
        // The parent's cursor stays put until EndGroup, when the content's size is known.
        Push(horizontal, new Rect(x, y, width, Option(options, GuiLayoutOptionKind.Height) ?? parent.Area.YMax - y));
    }

    private static void EndGroup()
    {
        Group group = Current;
        Pop();
        Group parent = Current;
        // This is the group's height whichever way it runs, and the next value is its width. A row
        // of two buttons 50 and 70 wide and 24 high, each with margin 2, gives height 28 and width
        // 128.
        float along = group.Horizontal ? group.Extent : group.Cursor;
        float across = group.Horizontal ? group.Cursor : group.Extent;
        if (parent.Horizontal)
        {
            // A row advances by the width assigned at the start, not by the content's width, so
            // narrow content leaves the next column in place.
            parent.Cursor += group.Area.Width;
            parent.Extent = MathF.Max(parent.Extent, along);
        }
        else
        {
            parent.Cursor += along;
            parent.Used += along;
            parent.Extent = MathF.Max(parent.Extent, across);
        }
    }

    private static Rect NextRect(string text, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options)
    {
        Group group = Current;
        bool expand = Option(options, GuiLayoutOptionKind.ExpandWidth) is > 0 || (!group.Horizontal && style.StretchWidth);
        // Order of precedence: Width option, the style's fixed width, expansion, then the text's
        // own size. MinWidth can only raise the result.
        float width = Option(options, GuiLayoutOptionKind.Width) ?? (style.FixedWidth > 0 ? style.FixedWidth
            : expand ? (group.Horizontal ? FlexibleShare(group, countIt: true) : group.Area.Width - style.Margin * 2) : Gui.CalcSize(text, style).X);
        width = MathF.Max(width, Option(options, GuiLayoutOptionKind.MinWidth) ?? 0);
        // Height comes last because wrapped text needs the final width to know its number of
        // lines.
        float height = Option(options, GuiLayoutOptionKind.Height) ?? (style.FixedHeight > 0 ? style.FixedHeight : Gui.CalcHeight(text, style, width));
        return NextRect(width, height, style, options, expand && group.Horizontal);
    }

    private static Rect NextRect(float width, float height, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, bool stretch)
    {
        Group group = Current;
        int m = style.Margin;
        Rect rect;
        if (group.Horizontal)
        {
            rect = new Rect(group.Area.X + group.Cursor + m, group.Area.Y + m, width, height);
            group.Cursor += width + m * 2;
            // A stretched width is last pass's leftover room, so it is kept out of Used for the
            // same reason as in FlexibleSpace.
            if (!stretch)
            {
                group.Used += width + m * 2;
            }

            group.Extent = MathF.Max(group.Extent, height + m * 2);
        }
        else
        {
            rect = new Rect(group.Area.X + m, group.Area.Y + group.Cursor + m, width, height);
            group.Cursor += height + m * 2;
            group.Used += height + m * 2;
            group.Extent = MathF.Max(group.Extent, width + m * 2);
        }

        LastRect = rect;
        return rect;
    }

    /// <summary>Each flexible part's share of what the group's fixed content left last pass.</summary>
    private static float FlexibleShare(Group group, bool countIt = false)
    {
        if (countIt)
        {
            group.Flexible++;
        }

        // The group has not ended yet, so these entries still hold the previous pass. A row 300
        // wide with 100 used and two flexible parts gives each (300 - 100) / 2 = 100. A group with
        // no record gives the full 300, and overfull groups give 0.
        float used = group.Index < LastUsed.Count ? LastUsed[group.Index] : 0f;
        int flexible = group.Index < LastFlexible.Count ? Math.Max(1, LastFlexible[group.Index]) : 1;
        float size = group.Horizontal ? group.Area.Width : group.Area.Height;
        return MathF.Max(0, (size - used) / flexible);
    }

    private static float? Option(ReadOnlySpan<GuiLayoutOption> options, GuiLayoutOptionKind kind)
    {
        // The first option of a kind wins. Null means not given, which lets callers fall back with
        // ??.
        foreach (GuiLayoutOption option in options)
        {
            if (option.Kind == kind)
            {
                return option.Value;
            }
        }

        return null;
    }

    private static Group Push(bool horizontal, Rect area)
    {
        if (_groupIndex == Pool.Count)
        {
            Pool.Add(new Group());
        }

        Group group = Pool[_groupIndex];
        group.Reset(horizontal, area);
        group.Index = _groupIndex++;
        Stack.Add(group);
        return group;
    }

    private static int FindScroll(int groupIndex)
    {
        for (int i = 0; i < Scrolls.Count; i++)
        {
            if (Scrolls[i].Index == groupIndex)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Pop()
    {
        // The root group at the bottom cannot be popped, so an extra End call fails here.
        if (Stack.Count <= 1)
        {
            throw new InvalidOperationException("A GUI layout group was ended that was never begun.");
        }

        Group group = Stack[^1];
        Stack.RemoveAt(Stack.Count - 1);
        // Inner groups end before outer ones, so a high number may arrive first; the gap is filled
        // with zeros until the outer groups end.
        while (LastUsed.Count <= group.Index)
        {
            LastUsed.Add(0);
            LastFlexible.Add(0);
        }

        LastUsed[group.Index] = group.Used;
        LastFlexible[group.Index] = group.Flexible;
    }

    private sealed class Group
    {
        public bool Horizontal;
        public Rect Area;
        /// <summary>
        /// Distance already laid out along the group's direction, including flexible parts.
        /// </summary>
        public float Cursor;
        /// <summary>
        /// The part of Cursor taken by fixed content; the rest is shared among flexible parts.
        /// </summary>
        public float Used;
        /// <summary>
        /// Largest size seen across the group's direction: the height of a row, or the width of a
        /// column.
        /// </summary>
        public float Extent;
        public int Flexible;
        public int Index;
        public int ScrollIndex = -1;

        /// <summary>
        /// Clears what the previous user of this pooled object left. Index is not touched here;
        /// Push assigns it right after.
        /// </summary>
        public void Reset(bool horizontal, Rect area)
        {
            Horizontal = horizontal;
            Area = area;
            Cursor = Used = Extent = 0;
            Flexible = 0;
            ScrollIndex = -1;
        }
    }

    private readonly record struct ScrollState(int Index, float ContentHeight);
}
