/*
 * Drives the engine's ProgressBar component on the element's scene object. Value is written
 * through by its setter, while ProgressionColor waits for RefreshBar, which DoUpdate and
 * UpdateUIWidgets both run before their base versions. The constructor fills both from a bar
 * model, or failing that from another progress bar.
 */
using Tessaro.Engine;

namespace QuilWin;

/// <summary>A progress bar: the value reaches the widget at once, the progression colour at the refresh.</summary>
public class QLWProgressBar : QLWContainer
{
    private float _value;

    public QLWProgressBar()
        : this(null, null, null)
    {
    }

    public QLWProgressBar(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWProgressBar(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWProgressBar(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWProgressBar>(element))
    {
        if (model is QLWProgressBarModel bar)
        {
            ProgressionColor = bar.ProgressionColor;
            Value = bar.Value;
        }
        else if (element is QLWProgressBar source)
        {
            ProgressionColor = source.ProgressionColor;
            Value = source.Value;
        }
    }

    /// <summary>Progress 0 to 1, given to the widget at once.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            // The component is looked up on every set; with no scene object or component the value
            // is only stored.
            if (UISceneObject?.GetComponent<ProgressBar>() is { } bar)
            {
                bar.Value = value;
            }
        }
    }

    public string? ProgressionColor { get; set; }

    public override void DoUpdate()
    {
        RefreshBar();
        base.DoUpdate();
    }

    public override void UpdateUIWidgets()
    {
        RefreshBar();
        base.UpdateUIWidgets();
    }

    private void RefreshBar()
    {
        // An empty colour leaves the foreground as it was, so clearing ProgressionColor does not
        // bring back an earlier colour. Opacity is read at each refresh.
        if (UISceneObject?.GetComponent<ProgressBar>() is { Foreground: { } foreground } && !string.IsNullOrEmpty(ProgressionColor))
        {
            foreground.Color = QLWUtils.ColorFromString(ProgressionColor, Opacity);
        }
    }
}
