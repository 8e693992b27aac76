/*
 * Finds, builds, places and clicks UI elements, and converts between screen, viewport and layout
 * coordinates. Creation runs through CreateElement, which returns an element already carrying the
 * wanted Id, takes one from the active pool, or builds one; the Append overloads then add an index
 * to the Id, bind data if asked and set the element beside the children already there. Placement
 * helpers measure from the container's centre with Y growing upwards and use sizes as they stand,
 * so data that changes an element's size must be bound first. The conversions share LayoutSize. A
 * failed lookup or CreateElement call gives null, which callers must check.
 */
using System.Numerics;
using Framework;
using Framework.Pool;
using Framework.UI;
using QuilWin.Events;
using Tessaro.Engine;

namespace QuilWin;

// Lookups, creation in containers, layout helpers, coordinate conversions and clicks.
public static partial class UIUtils
{
    /// <summary>
    /// A recursive child search cached in the element's property bag; a cached child that was destroyed since
    /// (a rebuilt list, for instance) is searched again.
    /// </summary>
    public static QLWElement? FindChild(QLWElement sender, string childName)
    {
        // A search that finds nothing stores nothing, so a child added later is still found by a
        // later call.
        if (!sender.Has(childName) || sender.Get(childName) is QLWElement { IsDestroyed: true })
        {
            // The old entry goes before the search; otherwise a search without a match would leave
            // the destroyed element to be returned below.
            sender.Remove(childName);
            if (sender.FindChild(childName, true) is { } found)
            {
                sender.Set(childName, found);
            }
        }
        // The child's name is a key beside the element's other properties, so a value of another
        // type stored under that name makes this cast throw.
        return (QLWElement?)sender.Get(childName);
    }

    public static QLWElement? FindChildByPath(QLWElement sender, string path) => FindChildByPath(sender, path.Split('/'));

    /// <summary>
    /// Each part is searched through the whole subtree of the previous match, so a path may skip
    /// levels: "panel/title" finds a title at any depth under panel. The first part without a match
    /// ends the walk with null, and an empty sequence returns the sender itself.
    /// </summary>
    public static QLWElement? FindChildByPath(QLWElement sender, IEnumerable<string> pathParts)
    {
        QLWElement? current = sender;
        foreach (string part in pathParts)
        {
            current = current.FindChild(part, true);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>The child of the ancestor with that Id that contains <paramref name="elt"/> (itself included).</summary>
    public static QLWElement? GetParent(QLWElement? elt, string parentID)
    {
        // The walk compares the parent's Id but returns the element below it: starting from an
        // icon in a row in "list", asking for "list" gives the row.
        for (QLWElement? e = elt; e?.Parent != null; e = e.Parent)
        {
            if (string.Equals(e.Parent.Id, parentID, StringComparison.Ordinal))
            {
                return e;
            }
        }
        return null;
    }

    public static QLWElement? CreateElement(QLWElement? containerElt, string windowID) => CreateElement(windowID, containerElt, false, false);

    /// <summary>
    /// Creates the element, then binds the data, even when it is null. An index of zero or more is
    /// appended to the Id, so "Row" with 3 becomes "Row3" and the next request for "Row" can build
    /// another element; a negative index keeps the plain Id, and a repeated call then meets the
    /// same element again.
    /// </summary>
    public static QLWElement? CreateElement(QLWElement? containerElt, string windowID, object? bindedData, int index)
    {
        QLWElement? element = CreateElement(windowID, containerElt, false, false);
        if (element == null)
        {
            return null;
        }
        if (index >= 0)
        {
            element.Id += index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        element.BindData(bindedData);
        return element;
    }

    /// <summary>
    /// Builds a second element from the original's model, or gives null when there is no model. The
    /// clone is updated but not added to a container here, so the caller has to place it.
    /// </summary>
    public static QLWElement? CloneElement(QLWElement original)
    {
        if (original.Model == null)
        {
            return null;
        }
        QLWElement clone = QLWFactory.Create(original.Model);
        clone.Update();
        return clone;
    }

    /// <summary>
    /// The element of that window Id already under the container, else a new one built under it (after clearing
    /// the container when asked). Elements inside a scroll area are hooked to its scroll view. A failing build
    /// is logged and gives none.
    /// </summary>
    public static QLWElement? CreateElement(string windowID, QLWElement? containerElt, bool clearContainer, bool allowResize)
    {
        if (containerElt is not QLWContainer container)
        {
            return null;
        }
        try
        {
            // This search covers the whole subtree and comes before the clearing: when it matches,
            // the container keeps its content even if clearContainer is set, and OnInit is not run
            // again.
            if (container.FindChild(windowID, true) is { } existing)
            {
                return existing;
            }
            if (clearContainer)
            {
                ClearContainer(container);
            }
            QLWElement element;
            if (PoolContextManager.CurrentContextManager is { IsActive: true } pools)
            {
                // TakePooled neither shows nor parents the element, so both are done here, for new
                // and reused elements alike.
                element = TakePooled(pools, windowID, allowResize);
                element.Visible = true;
                container.AddChild(element);
            }
            else
            {
                element = QLWFactory.Resolve(windowID, container, allowResize, true);
                // The build receives the container but may return an element without a parent; the
                // check adds it only then, so it is not added twice.
                if (element.Parent == null)
                {
                    container.AddChild(element);
                }
            }
            // Set before OnInit, which therefore sees the plain window Id; callers append their
            // index only after this method returns.
            element.Id = windowID;
            if (element.Collider != null)
            {
                // The search starts at the container itself, so a scroll area passed directly
                // counts, and the nearest scroller wins when they are nested.
                switch (IsInScroller(container))
                {
                    case QLWScrollArea area:
                        area.UpdateScrollViewContentForElement(element);
                        break;
                    case QLWScrollContent content:
                        content.SetColliderOnItem(element);
                        break;
                }
            }
            element.OnInit(false);
            UIProcess.Instance?.OnContainerElementAdded(container);
            return element;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>An element from the current pool context's pool of that window, built (without a parent) and adopted when the pool has none free.</summary>
    private static QLWElement TakePooled(PoolContextManager pools, string windowID, bool allowResize)
    {
        if (pools.GetObject<QLWElement>(windowID) is { } pooled)
        {
            return pooled;
        }
        // A new element is registered first and then fetched like a reused one, so it is handed
        // out through the pool in both cases. The fetch right after adding is relied on to
        // succeed.
        pools.AddObject(windowID, QLWFactory.Resolve(windowID, null, allowResize, false));
        return pools.GetObject<QLWElement>(windowID)!;
    }

    public static QLWElement? AppendNewElement(QLWElement? containerElt, string uiTemplateType, int indexId, QLWAnchorPoint anchor) =>
        AppendNewElement(containerElt, uiTemplateType, indexId, anchor, null, false, 0);

    public static QLWElement? AppendNewElement(QLWElement? containerElt, string uiTemplateType, int indexId, QLWAnchorPoint anchor, object? data) =>
        AppendNewElement(containerElt, uiTemplateType, indexId, anchor, data, true, 0);

    public static QLWElement? AppendNewElementWithOffset(QLWElement? containerElt, string uiTemplateType, int indexId, QLWAnchorPoint anchor, float offset) =>
        AppendNewElement(containerElt, uiTemplateType, indexId, anchor, null, false, offset);

    public static QLWElement? AppendNewElementWithOffset(QLWElement? containerElt, string uiTemplateType, int indexId, QLWAnchorPoint anchor, object? data, float offset) =>
        AppendNewElement(containerElt, uiTemplateType, indexId, anchor, data, true, offset);

    /// <summary>Destroys the container's children and any scene object left under it, except a scroll area's content object.</summary>
    public static void ClearContainer(QLWElement? containerElt)
    {
        if (containerElt is not QLWContainer container)
        {
            return;
        }
        container.DestroyChildren();
        // Scene objects can remain that belong to no child element; they are looked for only while
        // the container still exists and has a scene object.
        if (container.IsDestroyed || container.UISceneObject is not { } sceneObject)
        {
            return;
        }
        Transform transform = sceneObject.Transform;
        int count = transform.ChildCount;
        // The count is taken once, and the second test keeps GetChild in range should the number
        // of children shrink during the loop.
        for (int i = 0; i < count && i < transform.ChildCount; i++)
        {
            SceneObject child = transform.GetChild(i).SceneObject;
            if (child.Name != QLWScrollArea.ContentId)
            {
                EngineObject.Destroy(child);
            }
        }
    }

    /// <summary>
    /// Stacks the children from the anchor point, upwards for direction 1 and downwards for -1, in
    /// child order. Starting at Y 50 with direction -1, space 5 and heights 20 and 30, the centres
    /// land at 40 and 10.
    /// </summary>
    public static void OrganizeContentVertically(QLWContainer container, int direction, float space, QLWAnchorPoint anchor, bool ignoreX)
    {
        Vector2 p = GetAnchorPoint(container, anchor);
        float a = 0;
        IReadOnlyList<QLWElement> children = container.Children;
        for (int i = 0; i < children.Count; i++)
        {
            QLWElement e = children[i];
            if (!ignoreX)
            {
                SetX(e, p.X);
            }
            SetY(e, p.Y + a + direction * e.Height / 2);
            // The running distance covers the full height plus the gap, while the line above adds
            // half a height because positions are centres.
            a += direction * (e.Height + space);
        }
    }

    /// <summary>
    /// The same stacking along X, to the right for direction 1 and to the left for -1; ignoreY
    /// leaves each child's Y as it was.
    /// </summary>
    public static void OrganizeContentHorizontally(QLWContainer container, int direction, float space, QLWAnchorPoint anchor, bool ignoreY)
    {
        Vector2 p = GetAnchorPoint(container, anchor);
        float a = 0;
        IReadOnlyList<QLWElement> children = container.Children;
        for (int i = 0; i < children.Count; i++)
        {
            QLWElement e = children[i];
            if (!ignoreY)
            {
                SetY(e, p.Y);
            }
            SetX(e, p.X + a + direction * e.Width / 2);
            a += direction * (e.Width + space);
        }
    }

    /// <summary>
    /// Half sizes are used because the origin is the centre: a 200 by 100 container has its TopLeft
    /// at (-100, 50). A value not listed gives the centre.
    /// </summary>
    public static Vector2 GetAnchorPoint(QLWContainer container, QLWAnchorPoint point)
    {
        float w = container.Width / 2, h = container.Height / 2;
        return point switch
        {
            QLWAnchorPoint.TopLeft => new Vector2(-w, h),
            QLWAnchorPoint.Top => new Vector2(0, h),
            QLWAnchorPoint.TopRight => new Vector2(w, h),
            QLWAnchorPoint.Left => new Vector2(-w, 0),
            QLWAnchorPoint.Right => new Vector2(w, 0),
            QLWAnchorPoint.BottomLeft => new Vector2(-w, -h),
            QLWAnchorPoint.Bottom => new Vector2(0, -h),
            QLWAnchorPoint.BottomRight => new Vector2(w, -h),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Resizes the container to its children and recentres them; only the properties change.</summary>
    public static void FitContentSize(QLWElement? containerElt)
    {
        // A container whose children give no bounding box keeps its size.
        if (containerElt is not QLWContainer container || !container.GetChildrenBounding(out Rect b, -container.RealX, -container.RealY, 1, 1))
        {
            return;
        }
        container.Width = b.Width;
        container.Height = b.Height;
        float dx = b.X + b.Width / 2 - container.RealX, dy = b.Y + b.Height / 2 - container.RealY;
        IReadOnlyList<QLWElement> children = container.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].X -= dx;
            children[i].Y -= dy;
        }
    }

    /// <summary>
    /// Fits the child to its own content, then passes the change in size on to the container along
    /// the axes where the child is anchored to an edge. A left-anchored child going from 100 to 140
    /// wide widens a 300 container to 340; a shrinking child narrows it.
    /// </summary>
    public static void FitChildContentSize(QLWElement? containerElt, QLWElement child)
    {
        if (containerElt is not QLWContainer container)
        {
            return;
        }
        if (!container.Children.Contains(child))
        {
            Log.Error(string.Format("FitChildContentSize - No direct child relation:\nParent: {0}\nChild: {1}", container, child));
            return;
        }
        // Read before the fit, which overwrites both values.
        float width = child.Width, height = child.Height;
        FitContentSize(child);
        if ((child.Anchor & (AnchorBitfield.Left | AnchorBitfield.Right)) != 0)
        {
            container.Width += child.Width - width;
        }
        if ((child.Anchor & (AnchorBitfield.Top | AnchorBitfield.Bottom)) != 0)
        {
            container.Height += child.Height - height;
        }
    }

    /// <summary>
    /// Places the element against the parent's inner edge, with a positive offset pushing inwards
    /// from whichever side is anchored. In a 200 wide parent, a 40 wide element with offset 10 gets
    /// X -70 on the left and 70 on the right. On an axis without an anchored side the offset is the
    /// position itself.
    /// </summary>
    public static void AnchorIntoParent(QLWElement elt, QLWAnchorPoint anchor, Vector2 offset)
    {
        QLWContainer? parent = elt.Parent;
        Rect r = elt.GetLocalBounding(parent?.RealXScale ?? 1, parent?.RealYScale ?? 1);
        // Without a parent the edges collapse to zero, so the element is placed around the origin.
        Rect p = parent?.GetBounding(0, 0, 1, 1) ?? new Rect(0, 0, 0, 0);
        float x = anchor.IsAnchoredLeft() ? offset.X + r.Width / 2 - p.Width / 2 : anchor.IsAnchoredRight() ? p.Width / 2 - r.Width / 2 - offset.X : offset.X;
        float y = anchor.IsAnchoredTop() ? p.Height / 2 - r.Height / 2 - offset.Y : anchor.IsAnchoredBottom() ? offset.Y + r.Height / 2 - p.Height / 2 : offset.Y;
        SetPos(elt, new Vector2(x, y));
    }

    /// <summary>
    /// Places the element outside the named side of its sibling, with a positive offset widening
    /// the gap: a sibling ending at X 50, a 40 wide element and offset 5 give X 75 for Right. On an
    /// axis the anchor does not name, the position is the offset itself and not the sibling's.
    /// </summary>
    public static void AnchorToSibling(QLWElement elt, QLWElement sibling, QLWAnchorPoint anchor, Vector2 offset)
    {
        // Both boxes are measured in the shared parent's space, so elements of different parents
        // are logged and left where they are.
        if (elt.Parent != sibling.Parent)
        {
            Log.Error(string.Format("Elements are not siblings:\n{0}\n{1}", elt, sibling));
            return;
        }
        float sx = elt.Parent?.RealXScale ?? 1, sy = elt.Parent?.RealYScale ?? 1;
        Rect r = elt.GetLocalBounding(sx, sy), q = sibling.GetLocalBounding(sx, sy);
        float x = anchor.IsAnchoredLeft() ? q.XMin - r.Width / 2 - offset.X : anchor.IsAnchoredRight() ? q.XMax + r.Width / 2 + offset.X : offset.X;
        float y = anchor.IsAnchoredTop() ? q.YMax + r.Height / 2 + offset.Y : anchor.IsAnchoredBottom() ? q.YMin - r.Height / 2 - offset.Y : offset.Y;
        SetPos(elt, new Vector2(x, y));
    }

    /// <summary>
    /// Maps 0 to 1 onto the layout with its origin at the centre; origineTop means Y is counted
    /// from the top. In a 1000 by 500 layout, (0.25, 0.25) gives (-250, -125), or (-250, 125) with
    /// origineTop. Z passes through.
    /// </summary>
    public static Vector3 ConvertViewportToUI(Vector3 v, bool origineTop)
    {
        Vector2 l = LayoutSize;
        return new Vector3(v.X * l.X - l.X / 2, origineTop ? l.Y / 2 - v.Y * l.Y : v.Y * l.Y - l.Y / 2, v.Z);
    }

    /// <summary>
    /// Scales pixels to layout units, then moves the origin from the corner to the centre: on a
    /// 2000 pixel wide screen with a 1000 wide layout, X 500 becomes -250.
    /// </summary>
    public static Vector2 ConvertScreenToUI(Vector2 v)
    {
        Vector2 l = LayoutSize;
        return new Vector2(v.X / EngineScreen.Width * l.X - l.X / 2, v.Y / EngineScreen.Height * l.Y - l.Y / 2);
    }

    public static Vector3 ConvertScreenToUI(Vector3 v)
    {
        Vector2 xy = ConvertScreenToUI(new Vector2(v.X, v.Y));
        return new Vector3(xy, v.Z);
    }

    /// <summary>Layout units to screen pixels: the inverse of <see cref="ConvertScreenToUI(Vector2)"/>.</summary>
    public static Vector2 ConvertUIToScreen(Vector2 v)
    {
        Vector2 l = LayoutSize;
        return new Vector2((v.X + l.X / 2) / l.X * EngineScreen.Width, (v.Y + l.Y / 2) / l.Y * EngineScreen.Height);
    }

    public static Vector3 ConvertUIToScreen(Vector3 v)
    {
        Vector2 xy = ConvertUIToScreen(new Vector2(v.X, v.Y));
        return new Vector3(xy, v.Z);
    }

    /// <summary>Clicks the element as if it had been tapped.</summary>
    public static void SimulateClick(QLWElement? element) => element?.UISceneObject?.GetComponent<ClickDispatcher>()?.TriggerClick();

    /// <summary>The first scroll area or scroll content up the parent chain, the element itself included.</summary>
    private static QLWElement? IsInScroller(QLWElement? elt)
    {
        for (QLWElement? e = elt; e != null; e = e.Parent)
        {
            if (e is QLWScrollArea or QLWScrollContent)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// Without a window manager one layout unit equals one pixel, and the conversions only shift
    /// the origin.
    /// </summary>
    private static Vector2 LayoutSize => QLWWindowManager.Instance?.LayoutSize ?? new Vector2(EngineScreen.Width, EngineScreen.Height);

    /// <summary>
    /// The common path of the Append overloads. The bindData flag separates "bind null" from "do
    /// not bind", which the data value alone could not show.
    /// </summary>
    private static QLWElement? AppendNewElement(QLWElement? containerElt, string uiTemplateType, int indexId, QLWAnchorPoint anchor, object? data, bool bindData, float offset)
    {
        if (containerElt is not QLWContainer container)
        {
            return null;
        }
        // Measured before the new element exists, so its own box cannot affect the edge it is
        // placed against. An empty container counts as a zero box at the centre.
        if (!container.GetChildrenBounding(out Rect b, 0, 0, 1, 1))
        {
            b = new Rect(0, 0, 0, 0);
        }
        QLWElement? element = CreateElement(uiTemplateType, container, false, false);
        if (element == null)
        {
            return null;
        }
        // With its index the element no longer answers to the plain template Id, so the next
        // append builds a new one instead of getting this one back.
        element.Id += indexId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (bindData)
        {
            element.BindData(data);
        }
        // Measured after binding, since data can change the size.
        Rect r = element.GetLocalBounding(1, 1);
        // The offset is added with its sign on each side, so a gap to the left or below needs a
        // negative value. With content from -50 to 50, a 40 wide element and offset 5, Right gives
        // X 75 and Left gives -65.
        if (anchor.IsAnchoredLeft())
        {
            SetX(element, b.XMin - r.Width / 2 + offset);
        }
        else if (anchor.IsAnchoredRight())
        {
            SetX(element, b.XMax + r.Width / 2 + offset);
        }
        if (anchor.IsAnchoredTop())
        {
            SetY(element, b.YMax + r.Height / 2 + offset);
        }
        else if (anchor.IsAnchoredBottom())
        {
            SetY(element, b.YMin - r.Height / 2 + offset);
        }
        return element;
    }
}
