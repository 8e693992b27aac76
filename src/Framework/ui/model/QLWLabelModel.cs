namespace QuilWin;

/// <summary>A text element: its text is a localisation key or a literal text.</summary>
public class QLWLabelModel : QLWContainerModel, IQLWCaptionModel
{
    public string? Text { get; set; }

    public int TextSize { get; set; } = QLWUtils.DefaultTextSize;

    /// <summary>Font asset path; none for the default font.</summary>
    public string? FontPath { get; set; }

    /// <summary>Colour text of the glyphs.</summary>
    public string? TextColor { get; set; }

    public QLWTextAlignment TextAlignment { get; set; } = QLWTextAlignment.Center;

    public string? TopGradientColor { get; set; }

    public string? BottomGradientColor { get; set; }

    public string? StrokeOrShadowColor { get; set; }

    public QLWLabelEffect Effect { get; set; }

    public QLWLabelVerticalAlign VerticalAlign { get; set; } = QLWLabelVerticalAlign.Center;

    public QLWLabelOverflow Overflow { get; set; } = QLWLabelOverflow.ShrinkContent;

    public float EffectX { get; set; }

    public float EffectY { get; set; }

    /// <summary>Extra spacing between characters and between lines.</summary>
    public int SpaceX { get; set; }

    public int SpaceY { get; set; }

    /// <summary>Maximum number of lines; 0 without limit.</summary>
    public int MaxLine { get; set; }
}
