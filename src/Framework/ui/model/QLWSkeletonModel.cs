namespace QuilWin;

/// <summary>A skeleton animation element. Its scale starts at 0, not 1.</summary>
public class QLWSkeletonModel : QLWElementModel
{
    public bool Loop { get; set; }

    public string? TexturePath { get; set; }

    public string? AtlasPath { get; set; }

    /// <summary>The skeleton data file.</summary>
    public string? JsonPath { get; set; }

    public string? AnimationName { get; set; }

    public float Scale { get; set; }
}
