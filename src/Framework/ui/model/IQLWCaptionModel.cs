namespace QuilWin;

/// <summary>The text settings that labels and button captions share (the label adds its vertical alignment).</summary>
internal interface IQLWCaptionModel
{
    string? Text { get; set; }

    string? TextColor { get; set; }

    string? FontPath { get; set; }

    int TextSize { get; set; }

    QLWTextAlignment TextAlignment { get; set; }

    QLWLabelOverflow Overflow { get; set; }

    string? TopGradientColor { get; set; }

    string? BottomGradientColor { get; set; }

    string? StrokeOrShadowColor { get; set; }

    QLWLabelEffect Effect { get; set; }

    float EffectX { get; set; }

    float EffectY { get; set; }

    int SpaceX { get; set; }

    int SpaceY { get; set; }

    int MaxLine { get; set; }
}
