namespace QuilWin;

public class QLWScrollAreaModel : QLWContainerModel
{
    /// <summary>Softness of the clip edges.</summary>
    public float SoftnessX { get; set; }

    public float SoftnessY { get; set; }

    public float ContentOffsetX { get; set; }

    public float ContentOffsetY { get; set; }

    /// <summary>Ids of the scroll bar elements.</summary>
    public string? ScrollHorizontalId { get; set; }

    public string? ScrollVerticalId { get; set; }

    public QLWScrollMovement ScrollMovement { get; set; } = QLWScrollMovement.Horizontal;

    public QLWAnchorPoint ContentAnchorPoint { get; set; } = QLWAnchorPoint.TopLeft;

    /// <summary>Wrap the content endlessly.</summary>
    public bool InfiniteScroll { get; set; }

    /// <summary>No dragging when the content fits.</summary>
    public bool DisableDragIfFits { get; set; }

    /// <summary>Virtualised, data-bound content.</summary>
    public bool UseOptimisation { get; set; }
}
