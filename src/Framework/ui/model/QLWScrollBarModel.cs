namespace QuilWin;

public class QLWScrollBarModel : QLWContainerModel
{
    /// <summary>Colour text of the thumb.</summary>
    public string? ScrollIndicatorColor { get; set; }

    public QLWScrollBarDirection Direction { get; set; } = QLWScrollBarDirection.LeftToRight;
}
