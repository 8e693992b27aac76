using System.Numerics;
using GetComponentOptimized;
using Tessaro.Engine;

namespace QuilWin;

// Depths inside a window: the template's widget depths are offsets shifted so that an element draws
// above its parent and above the whole subtree of the sibling before it. Colliders follow the
// interaction state.
public abstract partial class QLWElement
{
    private const string AnimationsNotPlayed = "Called AnimateElement, this needs to be updated if used";

    private readonly Dictionary<Widget, int> _templateOriginalDepth = new(ReferenceEqualityComparer.Instance);
    private bool _isAnimating;

    /// <summary>One above the highest widget depth of the template, at least 1.</summary>
    public int TemplateDepthOffset = 1;

    /// <summary>Depth base of the element's own widgets.</summary>
    public int Depth { get; internal set; }

    /// <summary>Excluded from depth recalculation while true.</summary>
    public bool IgnoreDepth { get; set; }

    /// <summary>The depth of the element's own widget.</summary>
    public int ParentMaxDepth =>
        _widget != null && _templateOriginalDepth.TryGetValue(_widget, out int templateDepth) ? templateDepth + Depth : Depth;

    /// <summary>The panel that draws the element's widget.</summary>
    public Panel? Panel => (_widget ?? throw new InvalidOperationException(UIElementMessages.NoWidget(this))).Panel;

    /// <summary>The panel component on the element's own scene object, or none.</summary>
    public Panel? UISceneObjectPanel => _uiSceneObject?.GetComponent<Panel>();

    /// <summary>Interaction; setting it also sets the enabled flag and switches the colliders at once.</summary>
    public virtual bool UserInteractionEnabled
    {
        get => _userInteractionEnabled;
        set
        {
            _userInteractionEnabled = value;
            _enabled = value;
            ManageEnabled();
        }
    }

    /// <summary>While animating, touches are off and the layout does not move the scene object.</summary>
    public bool IsAnimating
    {
        get => _isAnimating;
        set
        {
            _isAnimating = value;
            UserInteractionEnabled = !value;
        }
    }

    /// <summary>This element when it holds a panel, else the nearest ancestor whose scene object carries one.</summary>
    public QLWElement? FindParentWithPanel()
    {
        for (QLWElement? e = this; e != null; e = e.Parent)
        {
            if (e.UISceneObjectPanel != null)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// Window animations have no visual form here: the call is reported on the engine log. With a callback,
    /// the end is reported once the animations' pauses have passed (on the next frame when there are none),
    /// so that a close that waits for it completes.
    /// </summary>
    public void AnimateElement(QLWAnimation animation) => AnimateElement([animation], null);

    public void AnimateElement(QLWAnimation animation, QLWAnimation.QLWAnimationEnd? animationEndCallback) => AnimateElement([animation], animationEndCallback);

    public void AnimateElement(QLWAnimation[] animationArray) => AnimateElement(animationArray, null);

    public void AnimateElement(QLWAnimation[] animationArray, QLWAnimation.QLWAnimationEnd? animationEndCallback)
    {
        ArgumentNullException.ThrowIfNull(animationArray);
        EngineLog.Log(LogType.Warning, AnimationsNotPlayed);
        if (animationEndCallback == null)
        {
            return;
        }
        float pauses = 0;
        foreach (QLWAnimation animation in animationArray)
        {
            if (animation is QLWWaitAnimation)
            {
                pauses += animation.Duration;
            }
        }
        Tweens.DelayedCall(pauses, () => animationEndCallback(this));
    }

    internal Panel AddPanel() => _panel ??= _uiSceneObject!.AddComponent<Panel>();

    internal virtual void DestroyPanel()
    {
        if (_panel != null)
        {
            EngineObject.DestroyImmediate(_panel);
            _panel = null;
        }
    }

    /// <summary>
    /// Takes the scene object's collider (adding one of the element's touch size when missing) and, unless
    /// the object already forwards drags, one drag-forwarding link per ancestor below the root window,
    /// pointed at that ancestor's scroll view, so that a drag on the element can move a scroll area.
    /// </summary>
    internal void AddBoxCollider()
    {
        if (_collider != null || _uiSceneObject == null)
        {
            return;
        }
        _collider = _uiSceneObject.GetComponent<BoxCollider>();
        if (_collider == null)
        {
            _collider = _uiSceneObject.AddComponent<BoxCollider>();
            _collider.Size = new Vector3(Width * TouchTolerance, Height * TouchTolerance, _collider.Size.Z);
        }
        if (_uiSceneObject.GetComponent<DragScrollLink>() != null)
        {
            return;
        }
        // One link, to the nearest scrolling ancestor (a scroll area's content sits between it and its items).
        for (QLWContainer? ancestor = Parent; ancestor != null && ancestor != RootWindow; ancestor = ancestor.Parent)
        {
            if (ancestor.UISceneObject?.GetComponent<ScrollView>() is { } view)
            {
                _uiSceneObject.AddComponent<DragScrollLink>().ScrollView = view;
                break;
            }
        }
    }

    internal void RemoveBoxCollider()
    {
        EngineObject.Destroy(_collider);
        _collider = null;
    }

    /// <summary>True when this element, its parent and its root window allow interaction.</summary>
    internal bool IsInteractionEnabled() =>
        _userInteractionEnabled && (RootWindow == null || RootWindow.UserInteractionEnabled) && (Parent == null || Parent.UserInteractionEnabled);

    /// <summary>Switches the collider and every box collider of the active subtree to the interaction state.</summary>
    protected virtual void ManageEnabled()
    {
        if (_uiSceneObject == null)
        {
            return;
        }
        bool enabled = IsInteractionEnabled();
        if (_collider != null)
        {
            _collider.Enabled = enabled;
        }
        foreach (BoxCollider collider in GetComponentHelper.GetComponentsInChildren_BoxCollider(_uiSceneObject))
        {
            collider.Enabled = enabled;
        }
    }

    /// <summary>Gives the element's widgets their depths from the parent and the sibling before it.</summary>
    internal void RecalculateDepth()
    {
        if (IgnoreDepth)
        {
            return;
        }
        QLWContainer? parent = Parent;
        if (parent != null)
        {
            int index = parent.IndexOf(this);
            Depth = parent.ParentMaxDepth + index + 1;
            if (index >= 1)
            {
                QLWElement sibling = parent.FindChild(index - 1)!;
                Depth = sibling is QLWContainer container && Depth < container.MaxChildDepth + 1 ? container.MaxChildDepth + 1 : sibling.Depth + 1;
            }
        }
        int max = Depth;
        foreach (KeyValuePair<Widget, int> entry in _templateOriginalDepth)
        {
            entry.Key.Depth = Depth + entry.Value;
            max = Math.Max(max, entry.Key.Depth);
        }
        if (this is QLWContainer self)
        {
            self.MaxChildDepth = max;
        }
        for (QLWContainer? ancestor = parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor.MaxChildDepth < max)
            {
                ancestor.MaxChildDepth = max;
            }
        }
        if (RootWindow != null && RootWindow.MaxChildDepth < max)
        {
            RootWindow.MaxChildDepth = max;
        }
    }

    private void CopyTemplateOriginalDepth()
    {
        _templateOriginalDepth.Clear();
        TemplateDepthOffset = 1;
        if (_uiSceneObject == null)
        {
            return;
        }
        var widgets = new List<Widget>();
        _uiSceneObject.GetComponentsInChildren(true, widgets);
        foreach (Widget widget in widgets)
        {
            _templateOriginalDepth[widget] = widget.Depth;
            TemplateDepthOffset = Math.Max(TemplateDepthOffset, widget.Depth + 1);
        }
    }

    private void RestoreTemplateOriginalDepth()
    {
        foreach (KeyValuePair<Widget, int> entry in _templateOriginalDepth)
        {
            entry.Key.Depth = entry.Value;
        }
    }
}
