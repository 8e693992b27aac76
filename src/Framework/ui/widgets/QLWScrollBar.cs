/*
 * Holds a fill direction and an indicator colour for the engine's ScrollBar component on the
 * element's scene object. The setters and the constructor, which copies from a model or another
 * scroll bar, only store. RefreshBar pushes both values, after the base work in DoUpdate and
 * UpdateUIWidgets.
 */
using Tessaro.Engine;

namespace QuilWin;

/// <summary>A scroll bar: its fill direction and indicator colour reach the widget at the refresh.</summary>
public class QLWScrollBar : QLWContainer
{
    public QLWScrollBar()
        : this(null, null, null)
    {
    }

    public QLWScrollBar(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWScrollBar(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWScrollBar(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWScrollBar>(element))
    {
        if (model is QLWScrollBarModel bar)
        {
            ScrollIndicatorColor = bar.ScrollIndicatorColor;
            Direction = bar.Direction;
        }
        else if (model == null && element is QLWScrollBar source)
        {
            ScrollIndicatorColor = source.ScrollIndicatorColor;
            Direction = source.Direction;
        }
    }

    public string? ScrollIndicatorColor { get; set; }

    public QLWScrollBarDirection Direction { get; set; }

    public override void DoUpdate()
    {
        base.DoUpdate();
        RefreshBar();
    }

    public override void UpdateUIWidgets()
    {
        base.UpdateUIWidgets();
        RefreshBar();
    }

    private void RefreshBar()
    {
        // Looked up anew at each refresh, so without a scene object or component the stored values
        // simply wait for a later one.
        if (UISceneObject?.GetComponent<ScrollBar>() is not { } bar)
        {
            return;
        }
        // Written before the colour check, so the direction applies even when no colour is set or
        // the bar has no foreground.
        bar.FillDirection = QLWUtils.ConvertFillDirection(Direction);
        if (!string.IsNullOrEmpty(ScrollIndicatorColor) && bar.Foreground != null)
        {
            bar.Foreground.Color = QLWUtils.ColorFromString(ScrollIndicatorColor, Opacity);
        }
    }
}
