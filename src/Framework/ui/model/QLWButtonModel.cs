/*
 * Holds what a UI file says about a button, with defaults for the attributes the file leaves out.
 * The attribute reader fills the caption through IQLWCaptionModel, with the same name table as
 * labels, so a setting added to that interface must be added here too.
 */
namespace QuilWin;

/// <summary>A button: a container with a caption, which has the label's text settings except the vertical alignment.</summary>
public class QLWButtonModel : QLWContainerModel, IQLWCaptionModel
{
    public string? Text { get; set; }

    public string? TextColor { get; set; }

    public string? FontPath { get; set; }

    public int TextSize { get; set; } = QLWUtils.DefaultTextSize;

    public QLWTextAlignment TextAlignment { get; set; } = QLWTextAlignment.Center;

    public QLWLabelOverflow Overflow { get; set; } = QLWLabelOverflow.ShrinkContent;

    public string? TopGradientColor { get; set; }

    public string? BottomGradientColor { get; set; }

    public string? StrokeOrShadowColor { get; set; }

    public QLWLabelEffect Effect { get; set; }

    public float EffectX { get; set; }

    public float EffectY { get; set; }

    public int SpaceX { get; set; }

    public int SpaceY { get; set; }

    public int MaxLine { get; set; }
}
