namespace QuilWin;

/// <summary>An image: a texture asset and the part of it shown, in texture units.</summary>
public class QLWImageModel : QLWContainerModel
{
    /// <summary>Texture asset path.</summary>
    public string? Uri { get; set; }

    public float UVRectX { get; set; }

    public float UVRectY { get; set; }

    public float UVRectWidth { get; set; } = 1;

    public float UVRectHeight { get; set; } = 1;

    /// <summary>Size the widget to the texture's pixels.</summary>
    public bool PixelPefect { get; set; }
}
