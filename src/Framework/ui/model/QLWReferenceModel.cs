namespace QuilWin;

/// <summary>An element that stands for the first child of another registered window.</summary>
public class QLWReferenceModel : QLWElementModel
{
    /// <summary>Name of the registered window to instantiate.</summary>
    public string? WindowId { get; set; }

    /// <summary>Take this model's width and height.</summary>
    public bool AllowResize { get; set; }
}
