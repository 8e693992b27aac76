namespace QuilWin;

/// <summary>
/// Turns a "Reference" child into a live element: the element of the referenced window's first child,
/// with the identity, placement, visibility, interaction and script of the reference. Windows that refer
/// to each other in a cycle are refused with an error naming the cycle.
/// </summary>
public class QLWReference
{
    [ThreadStatic]
    private static List<string>? _resolving;

    private readonly QLWReferenceModel? _model;

    public QLWReference()
    {
    }

    public QLWReference(string windowId)
    {
        WindowId = windowId;
    }

    public QLWReference(QLWReferenceModel? model)
    {
        _model = model;
        if (model != null)
        {
            InitializeFromModel();
        }
    }

    /// <summary>Keep the anchor and margins of the referenced child's own model.</summary>
    public bool UseNewModel;

    public string? WindowId { get; set; }

    /// <summary>Take the reference model's width and height.</summary>
    public bool AllowResize { get; set; }

    public void InitializeFromModel()
    {
        WindowId = _model!.WindowId;
        AllowResize = _model.AllowResize;
    }

    /// <summary>Builds the referenced window's first child and overrides it from the reference model.</summary>
    public QLWElement Resolve()
    {
        QLWContainerModel window = QLWWindowManager.Instance?.GetRegisteredWindow(WindowId!)
            ?? throw new InvalidOperationException(UIElementMessages.NoWindowChildren(WindowId));
        if (window.Children.Count == 0)
        {
            throw new InvalidOperationException(UIElementMessages.NoWindowChildren(WindowId));
        }
        QLWElementModel child = window.Children[0];
        QLWElement element = CreateGuarded(child);
        if (_model == null)
        {
            return element;
        }
        element.Id = _model.Id;
        element.X = _model.X;
        element.Y = _model.Y;
        element.Opacity = _model.Opacity;
        if (AllowResize)
        {
            element.Width = _model.Width;
            element.Height = _model.Height;
        }
        if (!string.IsNullOrEmpty(_model.Color))
        {
            element.Color = _model.Color;
        }
        element.Anchor = QLWUtils.ConvertAnchorBitField(_model.Anchor);
        SetMargins(element, _model);
        element.Visible = _model.Visible;
        element.Enabled = _model.Enabled;
        if (UseNewModel)
        {
            element.Anchor = QLWUtils.ConvertAnchorBitField(child.Anchor);
            SetMargins(element, child);
        }
        if (_model.ScriptForElement() is { } script)
        {
            element.Script = script;
        }
        return element;
    }

    /// <summary>Creates the child while its window is marked as being resolved on this thread; meeting it again is a cycle.</summary>
    private QLWElement CreateGuarded(QLWElementModel child)
    {
        _resolving ??= [];
        string id = WindowId!;
        if (_resolving.Contains(id))
        {
            throw new InvalidOperationException(UIElementMessages.ReferenceCycle([.. _resolving.SkipWhile(w => w != id), id]));
        }
        _resolving.Add(id);
        try
        {
            return QLWFactory.Create(child);
        }
        finally
        {
            _resolving.RemoveAt(_resolving.Count - 1);
        }
    }

    private static void SetMargins(QLWElement element, QLWElementModel model)
    {
        element.RightMargin = model.RightMargin;
        element.LeftMargin = model.LeftMargin;
        element.BottomMargin = model.BottomMargin;
        element.TopMargin = model.TopMargin;
    }
}
