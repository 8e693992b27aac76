using System.Text;
using Framework.Core;
using Framework.Pool;
using QuilScript;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// The base of every window-system element: the values of its UI-file model paired with the scene object
/// that renders it (a copy of the kind's template, carrying the toolkit's widgets). Elements form a tree
/// whose parents are containers; the topmost container is the root window. Creation copies the model (or a
/// source element), builds or adopts the scene object, then takes the collider, computes the depth, hooks
/// clicks and attaches behaviours. The virtual steps of creation reach the element kind's own versions.
/// Every public member is reachable from UI scripts by name. Main thread only.
/// </summary>
public abstract partial class QLWElement : IPoolable, IScriptElement
{
    public const int OnInitIndex = 0;

    private const string TwoDUITag = "2DUI";

    /// <summary>The argument arrays of every element's script calls.</summary>
    public static readonly MethodParametersPool ParametersPool = new();

    /// <summary>Sets of asset ids for <see cref="GetRequiredAssets()"/>, cleared when they come back.</summary>
    internal static readonly Pool<HashSet<string>> AssetsPool = new(() => new HashSet<string>(StringComparer.Ordinal), 2) { onItemDispose = set => set.Clear() };

    /// <summary>Sound id played on click by elements without a click sound of their own; none when empty.</summary>
    public static string DefaultSound = string.Empty;

    /// <summary>Global switch of <see cref="Update"/>.</summary>
    public static bool CanUpdate = true;

    private readonly bool[] _calledScripts = new bool[2];
    private readonly OnceEvent _onDestroyOnce = new(4);
    private readonly List<Action> _onDestroy = [];
    private string? _id;
    private float _opacity = 1;
    private bool _isDestroyed;
    private bool _visible = true;
    private bool _enabled = true;
    private bool _userInteractionEnabled = true;
    private SceneObject? _uiSceneObject;
    private Widget? _widget;
    private Panel? _panel;
    private BoxCollider? _collider;
    private QLWContainer? _parent;
    private QLWContainer? _rootWindow;
    private QuilScriptBaseProgram? _script;
    private Dictionary<string, object?>? properties;
    private string? _stretchId;
    private string? _objectHierarchyPath;
    private bool _isPooled;

    protected QLWElement()
        : this(null, null, null)
    {
    }

    protected QLWElement(SceneObject? sceneObject)
        : this(sceneObject, null, null)
    {
    }

    protected QLWElement(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    protected QLWElement(QLWElement? element)
        : this(null, null, element)
    {
    }

    protected QLWElement(SceneObject? sceneObject, QLWElementModel? model)
        : this(sceneObject, model, null)
    {
    }

    protected QLWElement(SceneObject? sceneObject, QLWElement? element)
        : this(sceneObject, null, element)
    {
    }

    /// <summary>The full form: a model wins over a source element; without a scene object one is made from the template.</summary>
    protected QLWElement(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
    {
        if (model != null)
        {
            CopyFrom(model);
        }
        else if (element != null)
        {
            CopyFrom(element);
        }
        if (sceneObject == null)
        {
            CreateSceneObject();
        }
        else
        {
            UISceneObject = sceneObject;
        }
        _collider = _uiSceneObject?.GetComponent<BoxCollider>();
        CopyTemplateOriginalDepth();
        RecalculateDepth();
        ListenEventDispatcher();
        InitBehaviours();
    }

    /// <summary>A callback that receives the clicked element.</summary>
    public delegate void ClickDelegate(QLWElement element);

    /// <summary>The initialisation event has run (see <see cref="OnInit"/>).</summary>
    public bool HasCalledOnInit { get; protected set; }

    /// <summary>The model the element was built from, or none.</summary>
    public QLWElementModel? Model;

    /// <summary>The element this one was copied from, or none.</summary>
    public QLWElement? Element;

    /// <summary>Sound id played on click; empty for <see cref="DefaultSound"/>.</summary>
    public string ClickSound = string.Empty;

    /// <summary>The aspect adapter this element imposes on its descendants; 1 for none.</summary>
    public float LocalScaleAdapter = 1;

    /// <summary>True once the element has been updated.</summary>
    public bool hasBeenUpdatedOnce;

    /// <summary>Run first by <see cref="Destroy"/>.</summary>
    public Action<QLWElement>? BeforeDestroy { get; set; }

    public List<QLWBehaviorModel> QLWBehaviorsModels { get; set; } = [];

    public List<QLWAbstractBehaviour> QLWBehaviors { get; set; } = [];

    public string? Id
    {
        get => _id;
        set
        {
            _id = value;
            if (_uiSceneObject != null && value != null)
            {
                _uiSceneObject.Name = value;
            }
        }
    }

    public string? Tag { get; set; }

    /// <summary>Template name; takes effect when the scene object is made.</summary>
    public string? Style { get; set; }

    /// <summary>Colour text of the widget; takes effect at the next update.</summary>
    public string? Color { get; set; }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (_uiSceneObject != null)
            {
                _uiSceneObject.SetActive(value);
            }
        }
    }

    /// <summary>Stores both the enabled and the interaction flag; colliders follow at the next layout application.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _userInteractionEnabled = value;
        }
    }

    public float Opacity
    {
        get => _opacity;
        set
        {
            _opacity = value;
            if (_widget != null)
            {
                _widget.Alpha = value;
            }
        }
    }

    /// <summary>The element's compiled script; setting it binds the program to this element's class and hooks clicks when needed.</summary>
    public QuilScriptBaseProgram? Script
    {
        get => _script;
        set
        {
            _script = value;
            EventMethodDispatcher.RegisterScript(GetType(), value);
            if (_uiSceneObject != null)
            {
                ListenEventDispatcher();
            }
        }
    }

    /// <summary>Id of the element whose size this one stretches to; the stretch component follows once a scene object exists.</summary>
    public string? StretchId
    {
        get => _stretchId;
        set
        {
            _stretchId = value;
            if (_uiSceneObject != null)
            {
                ManageStretchComponent();
            }
        }
    }

    public bool IsDestroyed => _isDestroyed;

    /// <summary>The scene object that renders the element.</summary>
    public SceneObject? UISceneObject
    {
        get => _uiSceneObject;
        internal set
        {
            _uiSceneObject = value;
            _widget = value?.GetComponent<Widget>();
            if (value != null && !string.IsNullOrEmpty(_id))
            {
                value.Name = _id;
                ManageStretchComponent();
            }
            _panel = value?.GetComponent<Panel>();
        }
    }

    public Widget? Widget => _widget;

    public BoxCollider? Collider => _collider;

    public object? DataContext { get; internal set; }

    public virtual QLWContainer? Parent
    {
        get => _parent;
        internal set => SetParent(value);
    }

    public virtual QLWContainer? RootWindow
    {
        get => _rootWindow;
        internal set
        {
            if (_rootWindow == value)
            {
                return;
            }
            QLWContainer? old = _rootWindow;
            _rootWindow = value;
            OnRootWindowChanged(old, value);
        }
    }

    public virtual int ChildrenCount => 0;

    public QLWElement? this[int index] => FindChild(index);

    public QLWElement? this[string name] => FindChild(name, false);

    bool IPoolable.IsPooled
    {
        get => _isPooled;
        set => _isPooled = value;
    }

    public virtual QLWElement? FindChild(int index) => null;

    public virtual QLWElement? FindChild(string name, bool recursive = true) => null;

    public Transform? FindTransformChild(string name) => _uiSceneObject?.Transform.Find(name);

    public SceneObject? FindSceneObjectChild(string name) => FindTransformChild(name)?.SceneObject;

    /// <summary>True when <paramref name="presumedParent"/> is this element or one of its ancestors.</summary>
    public bool IsChildOf(QLWElement presumedParent)
    {
        for (QLWElement? e = this; e != null; e = e.Parent)
        {
            if (e == presumedParent)
            {
                return true;
            }
        }
        return false;
    }

    public void Detach() => Parent?.RemoveChild(this);

    /// <summary>Detaches and destroys every child scene object of the element's scene object.</summary>
    public void RemoveChildrenSceneObject()
    {
        if (_uiSceneObject == null)
        {
            return;
        }
        Transform transform = _uiSceneObject.Transform;
        while (transform.ChildCount > 0)
        {
            Transform child = transform.GetChild(0);
            child.SetParent(null, false);
            EngineObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>A copy through the kind's constructor taking one element.</summary>
    public virtual QLWElement Clone()
    {
        var constructor = GetType().GetConstructor([typeof(QLWElement)])
            ?? throw new InvalidOperationException(UIElementMessages.NoCopyConstructor(GetType()));
        return (QLWElement)constructor.Invoke([this]);
    }

    /// <summary>The asset ids the element and its subtree need.</summary>
    public string[] GetRequiredAssets()
    {
        HashSet<string> set = AssetsPool.Get()!;
        try
        {
            GetRequiredAssets(set);
            return [.. set];
        }
        finally
        {
            AssetsPool.Dispose(set);
        }
    }

    public virtual void GetRequiredAssets(HashSet<string> assets)
    {
    }

    public virtual void ResolveAsset()
    {
    }

    public virtual void ReleaseAsset()
    {
    }

    /// <summary>Stores the data and sends "OnDataBind" with (element, root window, data).</summary>
    public virtual void BindData(object? data)
    {
        DataContext = data;
        object?[] args = ParametersPool.GetParametersArray(3);
        args[0] = this;
        args[1] = RootWindow;
        args[2] = data;
        try
        {
            EventMethodDispatcher.CallMethod(_script, EventMethodDispatcher.OnDataBind, args);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(args);
        }
    }

    public bool Has(string propertyName)
    {
        properties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        return properties.ContainsKey(propertyName);
    }

    public object? Get(string propertyName) => properties != null && properties.TryGetValue(propertyName, out object? value) ? value : null;

    public void Set(string propertyName, object? data)
    {
        properties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        properties[propertyName] = data;
    }

    public void Remove(string propertyName)
    {
        properties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        properties.Remove(propertyName);
    }

    /// <summary>
    /// With <paramref name="onlyOnce"/>, <paramref name="a"/> runs when the element is destroyed (at once when
    /// it already was); without, at every destroy notification from now on.
    /// </summary>
    public void BindDestroyEvent(Action a, bool onlyOnce = true)
    {
        if (onlyOnce)
        {
            _onDestroyOnce.WhenReady(a);
        }
        else
        {
            _onDestroy.Add(a);
        }
    }

    /// <summary>Runs <see cref="DoUpdate"/> unless updates are switched off or the element is destroyed.</summary>
    public void Update()
    {
        if (CanUpdate && !_isDestroyed)
        {
            DoUpdate();
        }
    }

    /// <summary>The full update: layout, behaviours, depth, stretch, then the widget is redrawn.</summary>
    public virtual void DoUpdate()
    {
        hasBeenUpdatedOnce = true;
        ResetUIParams();
        UpdateBehaviours();
        RecalculateDepth();
        UpdateStretch();
        _widget?.Invalidate(includeChildren: true);
    }

    /// <summary>The layout and the behaviours only.</summary>
    public virtual void UpdateTransform()
    {
        if (_isDestroyed)
        {
            return;
        }
        ResetUIParams();
        UpdateBehaviours();
    }

    public virtual void UpdateUIWidgets()
    {
    }

    /// <summary>
    /// Destroys the element: the before-destroy callback; then (unless the application is quitting) its
    /// tweens, its behaviours, the script's "OnDestroy" and the destroy callbacks, removal from the parent,
    /// and the scene object at the end of the frame.
    /// </summary>
    public virtual void Destroy()
    {
        OnBeforeDestroy();
        DestroySelf();
    }

    /// <summary>The steps of <see cref="Destroy"/> after the before-destroy callback, which a container raises once, before its children go.</summary>
    protected void DestroySelf()
    {
        if (QLWUtils.IsQuittingApplication)
        {
            return;
        }
        if (_uiSceneObject != null)
        {
            Tweens.Kill(_uiSceneObject);
        }
        for (int i = 0; i < QLWBehaviors.Count; i++)
        {
            QLWBehaviors[i].DestroyBehaviour();
        }
        OnDestroy();
        _parent?.RemoveChild(this);
        properties = null;
        Model = null;
        Element = null;
        EngineObject.Destroy(_uiSceneObject);
        _isDestroyed = true;
    }

    public void Dispose()
    {
        if (!_isDestroyed)
        {
            Destroy();
        }
    }

    /// <summary>The dotted Id path from the root window; an element without Id shows as "null".</summary>
    public override string ToString()
    {
        var path = new StringBuilder(_id ?? "null");
        for (QLWElement? e = Parent; e != null; e = e.Parent)
        {
            path.Insert(0, (e.Id ?? "null") + ".");
        }
        return path.ToString();
    }

    /// <summary>Appends "*", <paramref name="hierarchyDepth"/> dashes, the Id and the class name in parentheses.</summary>
    public virtual void GetHierarchyPrint(StringBuilder sb, int hierarchyDepth = 0)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append('*').Append('-', hierarchyDepth).Append(_id).Append(" (").Append(GetType().Name).Append(')');
    }

    void IPoolable.Reset()
    {
        Parent = null;
        Visible = false;
        UpdateTransform();
    }

    /// <summary>Makes the scene object from the template named by <see cref="Style"/> (the kind's default when empty).</summary>
    protected virtual void CreateSceneObject()
    {
        if (_uiSceneObject != null)
        {
            return;
        }
        SceneObject template = TemplateCacheManager.GetTemplate(Style, GetType())
            ?? throw new InvalidOperationException(UIElementMessages.TemplateNotFound(Style));
        SceneObject copy = EngineObject.Instantiate(template);
        UISceneObject = copy;
        copy.Tag = TwoDUITag;
    }

    protected virtual void OnBeforeDestroy() => BeforeDestroy?.Invoke(this);

    protected virtual void OnRootWindowChanged(QLWContainer? oldRoot, QLWContainer? newRoot)
    {
    }

    /// <summary>Runs only for an element that had no parent before.</summary>
    protected virtual void OnParentSet(QLWContainer? parent)
    {
    }

    /// <summary>The destroy notification: the script's "OnDestroy", the repeated callbacks, then the one-shot event.</summary>
    protected virtual void OnDestroy()
    {
        CallEventWithWindow(EventMethodDispatcher.OnDestroy);
        for (int i = 0; i < _onDestroy.Count; i++)
        {
            _onDestroy[i]();
        }
        _onDestroyOnce.TriggerEvent();
    }

    /// <summary>
    /// Runs the before-destroy callback and the destroy notification without destroying the element; pools
    /// that park an element for reuse use it when they take the element back.
    /// </summary>
    internal void NotifyDestroyWithoutDestroying()
    {
        OnBeforeDestroy();
        OnDestroy();
    }

    /// <summary>Gives a reused element a fresh one-shot destroy event, so callbacks bound from now on wait for its next destroy notification.</summary>
    internal void RearmDestroyEvent() => _onDestroyOnce.Rearm();

    /// <summary>Fails unless <paramref name="element"/> is none or a <typeparamref name="T"/>; copy constructors use it.</summary>
    protected static QLWElement? SameKind<T>(QLWElement? element)
        where T : QLWElement =>
        element == null || element is T ? element : throw new ArgumentException(UIElementMessages.NotAKind(typeof(T)), nameof(element));

    /// <summary>Calls a script event with (element, root window) from a pooled array.</summary>
    private void CallEventWithWindow(string eventName)
    {
        object?[] args = ParametersPool.GetParametersArray(2);
        args[0] = this;
        args[1] = RootWindow;
        try
        {
            EventMethodDispatcher.CallMethod(_script, eventName, args);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(args);
        }
    }

    private void SetParent(QLWContainer? value)
    {
        if (value == _parent)
        {
            return;
        }
        if (_parent != null)
        {
            SceneObjectParent = null;
            RootWindow = null;
            _objectHierarchyPath = null;
            _methodCallDescFormat = null;
        }
        else
        {
            OnParentSet(value);
        }
        _parent = value;
        if (value != null)
        {
            SceneObjectParent = value.UISceneObject;
            RootWindow = value.RootWindow;
            _widget?.ParentChanged();
        }
    }

    private void CopyFrom(QLWElementModel model)
    {
        Id = model.Id;
        X = model.X;
        Y = model.Y;
        Width = model.Width;
        Height = model.Height;
        XScale = model.XScale;
        YScale = model.YScale;
        XRotation = model.XRotation;
        YRotation = model.YRotation;
        ZRotation = model.ZRotation;
        BorderXPadding = model.BorderXPadding;
        BorderYPadding = model.BorderYPadding;
        Anchor = QLWUtils.ConvertAnchorBitField(model.Anchor);
        RightMargin = model.RightMargin;
        LeftMargin = model.LeftMargin;
        TopMargin = model.TopMargin;
        BottomMargin = model.BottomMargin;
        Opacity = model.Opacity;
        Visible = model.Visible;
        _enabled = model.Enabled;
        _userInteractionEnabled = model.Enabled;
        Style = model.Style;
        Color = model.Color;
        TouchTolerance = model.TouchTolerance;
        StretchId = model.StretchId;
        QLWBehaviorsModels.AddRange(model.QLWBehaviors);
        Script = model.ScriptForElement();
        Model = model;
    }

    private void CopyFrom(QLWElement element)
    {
        Id = element.Id;
        X = element.X;
        Y = element.Y;
        Width = element.Width;
        Height = element.Height;
        XScale = element.XScale;
        YScale = element.YScale;
        XRotation = element.XRotation;
        YRotation = element.YRotation;
        ZRotation = element.ZRotation;
        BorderXPadding = element.BorderXPadding;
        BorderYPadding = element.BorderYPadding;
        Anchor = element.Anchor;
        RightMargin = element.RightMargin;
        LeftMargin = element.LeftMargin;
        TopMargin = element.TopMargin;
        BottomMargin = element.BottomMargin;
        Opacity = element.Opacity;
        Visible = element.Visible;
        _enabled = element._enabled;
        _userInteractionEnabled = element._userInteractionEnabled;
        Style = element.Style;
        Color = element.Color;
        TouchTolerance = element.TouchTolerance;
        StretchId = element.StretchId;
        QLWBehaviorsModels.AddRange(element.QLWBehaviorsModels);
        Tag = element.Tag;
        Script = element.Script;
        Element = element;
    }
}
