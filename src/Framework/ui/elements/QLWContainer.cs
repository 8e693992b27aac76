/*
 * Keeps the child list and the parent links of the element tree in step, and carries calls down
 * that tree. Construction fills the list either from a container model, through AddChild and the
 * factory, or by cloning another container's children; afterwards AddChild, InsertChild and
 * RemoveChild change the list together with Parent. Layout, asset, update and event calls run the
 * base step on this element and then go over the children in list order, so nested containers
 * repeat the pattern below them. Teardown runs the other way: children go last to first, before
 * the container itself. List order matters, because RecalculateDepth derives an element's draw
 * depth from its index and the sibling before it.
 */
using System.Text;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// An element that owns an ordered list of children; every window is one. It builds its children from its
/// model through the factory, moves elements between parents and passes the tree-wide operations of the
/// element on to its children, itself first.
/// </summary>
public class QLWContainer : QLWElement
{
    // Made before the base construction runs, so that it exists whenever an inherited step reaches it.
    private readonly List<QLWElement> _children = [];

    public QLWContainer()
        : this(null, null, null)
    {
    }

    public QLWContainer(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWContainer(QLWElement? element)
        : this(null, null, element)
    {
    }

    /// <summary>
    /// The model wins over the source element: when both are given, nothing is cloned. A model that
    /// is not a QLWContainerModel leaves the container without children.
    /// </summary>
    public QLWContainer(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWContainer>(element))
    {
        // This virtual property is read during construction, before a derived constructor's body
        // has run, so an override must not depend on anything that body sets.
        if (!BuildsOwnChildren)
        {
            return;
        }
        if (model != null)
        {
            if (model is QLWContainerModel container)
            {
                BuildChildren(container);
            }
        }
        else if (element is QLWContainer source)
        {
            foreach (QLWElement child in source._children.ToList())
            {
                // Clones are added, not the source's own children, because AddChild would take
                // those away from the source.
                AddChild(child.Clone());
            }
            ResolveAsset();
        }
    }

    /// <summary>False for containers that build their children from the model or the source element themselves.</summary>
    protected virtual bool BuildsOwnChildren => true;

    /// <summary>The highest draw depth used in this subtree.</summary>
    public int MaxChildDepth { get; set; }

    /// <summary>
    /// Returns the live list, so callers see later additions and removals. The methods here walk
    /// the private list directly; overriding this property does not change what they visit.
    /// </summary>
    public virtual IReadOnlyList<QLWElement> Children => _children;

    public override int ChildrenCount => _children.Count;

    public override QLWContainer? RootWindow
    {
        get => base.RootWindow;
        internal set
        {
            // The base value is set first, then passed down, so that a subtree moved to another
            // window gets the new root at each level.
            base.RootWindow = value;
            for (int i = 0; i < _children.Count; i++)
            {
                _children[i].RootWindow = value;
            }
        }
    }

    /// <summary>Setting it also sets every child, disabled whatever the value while this container animates.</summary>
    public override bool UserInteractionEnabled
    {
        get => base.UserInteractionEnabled;
        set
        {
            // The base step must come first: a child's IsInteractionEnabled reads this container's
            // flag, and the base ManageEnabled switches the colliders of the whole subtree, which
            // the children then correct to their own state.
            base.UserInteractionEnabled = value;
            for (int i = 0; i < _children.Count; i++)
            {
                // Setting true during an animation leaves this container's flag true but gives the
                // children false. The IsAnimating setter stores its flag before it comes here, so
                // ending the animation passes true down.
                _children[i].UserInteractionEnabled = value && !IsAnimating;
            }
        }
    }

    public virtual int IndexOf(QLWElement child) => _children.IndexOf(child);

    public override QLWElement FindChild(int index)
    {
        if (index < 0 || index >= _children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, null);
        }
        return _children[index];
    }

    /// <summary>A direct child of that Id first; then, when recursive, the first match of each child's own search, in child order.</summary>
    public override QLWElement? FindChild(string name, bool recursive = true)
    {
        // Direct children are compared before any descent, so an Id on the last child wins over
        // the same Id nested inside the first.
        for (int i = 0; i < _children.Count; i++)
        {
            if (string.Equals(_children[i].Id, name, StringComparison.Ordinal))
            {
                return _children[i];
            }
        }
        if (!recursive)
        {
            return null;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].FindChild(name, true) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Goes through the element overload, so an override of that one also handles children built
    /// from models.
    /// </summary>
    public virtual QLWElement AddChild(QLWElementModel model) => AddChild(QLWFactory.Create(model));

    /// <summary>Appends the element, taking it from its former parent first.</summary>
    public virtual QLWElement AddChild(QLWElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Parent != null && element.Parent != this)
        {
            element.Parent.RemoveChild(element);
        }
        // For an element already here this is a move to the end. RemoveChild is not used, so the
        // element keeps its panel and its Parent is not cleared in between.
        if (element.Parent == this)
        {
            _children.Remove(element);
        }
        // Listed before Parent is set, so that code reading the element's index through its new
        // parent, as RecalculateDepth does, finds it rather than getting -1.
        _children.Add(element);
        element.Parent = this;
        return element;
    }

    /// <summary>Inserts the element at <paramref name="index"/> clamped to the list, taking it from its former parent first.</summary>
    public virtual QLWElement InsertChild(QLWElement element, int index)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Parent != null && element.Parent != this)
        {
            element.Parent.RemoveChild(element);
        }
        if (element.Parent == this)
        {
            _children.Remove(element);
        }
        // The index counts positions after a move within the same parent has taken the element
        // out. With A, B, C, inserting A at 2 gives B, C, A; an index of 5 clamps to the same
        // place and -1 to the front.
        _children.Insert(Math.Clamp(index, 0, _children.Count), element);
        element.Parent = this;
        return element;
    }

    /// <summary>Takes a direct child out of the list; the element lives on without parent and without its own panel.</summary>
    public virtual void RemoveChild(QLWElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Parent == null)
        {
            throw new InvalidOperationException(UIElementMessages.NoParent(element.Id));
        }
        // Membership is judged by the Parent link, not by searching the list, which is why the two
        // must change together.
        if (element.Parent != this)
        {
            throw new InvalidOperationException(UIElementMessages.NotChild(element.Id, Id));
        }
        _children.Remove(element);
        element.Parent = null;
        element.DestroyPanel();
    }

    public virtual void RemoveAllChild()
    {
        // Runs backwards so that each removal leaves the remaining indices valid. The children are
        // detached, not destroyed.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            RemoveChild(_children[i]);
        }
    }

    public virtual void DestroyChild(QLWElement child) => child.Destroy();

    public virtual void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            // Destroying one child may take others out of the list, so the index is checked again
            // before use.
            if (i < _children.Count)
            {
                _children[i].Destroy();
            }
        }
    }

    /// <summary>The number of elements below this one.</summary>
    public int GetRelativeDepth() => GetRelativeDepth(0);

    /// <summary>
    /// The argument is only a starting value added to the count; nested calls pass 0 so that it is
    /// counted once. Three children, one of them a container holding two leaves, give 3 + 2 = 5.
    /// </summary>
    public int GetRelativeDepth(int depth)
    {
        int result = depth + _children.Count;
        foreach (QLWElement child in _children)
        {
            if (child is QLWContainer container)
            {
                result += container.GetRelativeDepth(0);
            }
        }
        return result;
    }

    public override void GetRequiredAssets(HashSet<string> assets)
    {
        // Only the children add to the set; the base method is not called.
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].GetRequiredAssets(assets);
        }
    }

    public override void ResolveAsset()
    {
        base.ResolveAsset();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].ResolveAsset();
        }
    }

    public override void ReleaseAsset()
    {
        base.ReleaseAsset();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].ReleaseAsset();
        }
    }

    public override void ResetSize()
    {
        base.ResetSize();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].ResetSize();
        }
    }

    /// <summary>A root window passes the data on to its direct children; a child container does not pass it further.</summary>
    public override void BindData(object? data)
    {
        base.BindData(data);
        if (Parent == null && RootWindow == this)
        {
            for (int i = 0; i < _children.Count; i++)
            {
                _children[i].BindData(data);
            }
        }
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].DoUpdate();
        }
    }

    public override void UpdateTransform()
    {
        base.UpdateTransform();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].UpdateTransform();
        }
    }

    public override void UpdateUIWidgets()
    {
        base.UpdateUIWidgets();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].UpdateUIWidgets();
        }
    }

    public override void OnInit(bool force = false)
    {
        base.OnInit(force);
        // An index loop that rereads Count goes on if a child's initialisation changes this list,
        // where a foreach would throw.
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].OnInit(force);
        }
    }

    /// <summary>Destroys the children last first (child containers through the window manager), then the container itself.</summary>
    public override void Destroy()
    {
        // Runs while the children still exist. The base Destroy is not called; this call and
        // DestroySelf enclose the child loop instead.
        OnBeforeDestroy();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            // Closing a child can shrink the list by more than one. With four children, if
            // destroying index 3 leaves two, index 2 is skipped and the loop continues at 1.
            if (i >= _children.Count)
            {
                continue;
            }
            QLWElement child = _children[i];
            if (child is QLWContainer container && QLWWindowManager.Instance is { } manager)
            {
                manager.CloseWindow(container, null, true);
            }
            else
            {
                child.Destroy();
            }
        }
        // Drops children still listed, so that DestroySelf runs on a container with no children.
        _children.Clear();
        DestroySelf();
    }

    public override void GetHierarchyPrint(StringBuilder sb, int hierarchyDepth = 0)
    {
        base.GetHierarchyPrint(sb, hierarchyDepth);
        for (int i = 0; i < _children.Count; i++)
        {
            sb.Append('\n');
            _children[i].GetHierarchyPrint(sb, hierarchyDepth + 1);
        }
    }

    public override Rect GetBounding(float offsetX = 0, float offsetY = 0, float scaleX = 1, float scaleY = 1)
    {
        Rect bound = base.GetBounding(0, 0, scaleX, scaleY);
        // The offset grows by this container's position on the way down: at X 10 with an offset of
        // 5, the children receive 15. The scales are passed on unchanged.
        if (GetChildrenBounding(out Rect children, X + offsetX, Y + offsetY, scaleX, scaleY))
        {
            bound = Union(bound, children);
        }
        return bound;
    }

    public bool GetChildrenBounding(out Rect bound, float offsetX, float offsetY, float scaleX, float scaleY)
    {
        bound = default;
        if (_children.Count == 0)
        {
            return false;
        }
        // Starts from the first child because a default rectangle would stretch the union to the
        // origin. Without children the result is false and the rectangle stays at its default.
        bound = _children[0].GetBounding(offsetX, offsetY, scaleX, scaleY);
        for (int i = 1; i < _children.Count; i++)
        {
            bound = Union(bound, _children[i].GetBounding(offsetX, offsetY, scaleX, scaleY));
        }
        return true;
    }

    public override Rect GetLocalBounding(float parentRealScaleX, float parentRealScaleY)
    {
        Rect bound = base.GetLocalBounding(parentRealScaleX, parentRealScaleY);
        if (_children.Count == 0)
        {
            return bound;
        }
        Rect children = _children[0].GetLocalBounding(RealXScale, RealYScale);
        for (int i = 1; i < _children.Count; i++)
        {
            children = Union(children, _children[i].GetLocalBounding(RealXScale, RealYScale));
        }
        var centre = bound.Center;
        // The children's union is measured from the centre of this container's own rectangle, so
        // it is shifted there before merging. With a centre at X 50, a union starting at -10
        // starts at 40.
        children = new Rect(children.X + centre.X, children.Y + centre.Y, children.Width, children.Height);
        return Union(bound, children);
    }

    /// <summary>
    /// Each child receives the same argument array, so it may be released to a pool only after this
    /// call returns. The children's results are dropped; the caller gets this element's own.
    /// </summary>
    internal override object? CallEventImpl(string eventName, object?[] args)
    {
        object? result = base.CallEventImpl(eventName, args);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].CallEventImpl(eventName, args);
        }
        return result;
    }

    private void BuildChildren(QLWContainerModel model)
    {
        for (int i = 0; i < model.Children.Count; i++)
        {
            AddChild(model.Children[i]);
            // AddChild can be overridden and need not append here, so the index is checked before
            // the new child is resized by this container's scale.
            if (_children.Count > i)
            {
                _children[i].ResizeBy(XScale, YScale);
            }
        }
    }

    private static Rect Union(Rect a, Rect b)
    {
        float xMin = MathF.Min(a.XMin, b.XMin);
        float yMin = MathF.Min(a.YMin, b.YMin);
        // Width and height come from the outer edges, not from adding sizes: spans 0 to 10 and 5
        // to 25 give a start of 0 and a width of 25.
        return new Rect(xMin, yMin, MathF.Max(a.XMax, b.XMax) - xMin, MathF.Max(a.YMax, b.YMax) - yMin);
    }
}
