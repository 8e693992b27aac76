using Tessaro.Engine;

namespace QuilWin;

/// <summary>An on/off switch: <see cref="Active"/> reaches the toggle widget at the refresh, <see cref="Toggle"/> at once.</summary>
public class QLWToggle : QLWElement
{
    private bool _active;

    public QLWToggle()
        : this(null, null, null)
    {
    }

    public QLWToggle(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWToggle(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWToggle(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWToggle>(element))
    {
        if (model is QLWToggleModel toggle)
        {
            _active = toggle.Active;
        }
        else if (model == null && element is QLWToggle source)
        {
            _active = source._active;
        }
    }

    public bool Active
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>Flips the state and shows it at once.</summary>
    public void Toggle()
    {
        _active = !_active;
        if (ToggleWidget is { } toggle)
        {
            toggle.Value = _active;
        }
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        UpdateUIWidgets();
    }

    /// <summary>The widget shows <see cref="Active"/>; its active sprite takes the element's size.</summary>
    public override void UpdateUIWidgets()
    {
        if (ToggleWidget is not { } toggle)
        {
            return;
        }
        toggle.Value = _active;
        if (toggle.ActiveSprite is { } sprite)
        {
            sprite.Width = (int)Width;
            sprite.Height = (int)Height;
        }
    }

    private Toggle? ToggleWidget => UISceneObject?.GetComponent<Toggle>();
}
