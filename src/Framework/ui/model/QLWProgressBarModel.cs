namespace QuilWin;

public class QLWProgressBarModel : QLWContainerModel
{
    /// <summary>Progress, 0 to 1.</summary>
    public float Value { get; set; }

    /// <summary>Colour text of the filled part.</summary>
    public string? ProgressionColor { get; set; }
}
