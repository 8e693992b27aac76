/*
 * Holds what a "Sprite" element of a UI file sets; being a container, it can also have children.
 */
namespace QuilWin;

public class QLWSpriteModel : QLWContainerModel
{
#pragma warning disable IDE1006 // the property's name is the scripts' and the files' vocabulary
    public string? spriteName { get; set; }
#pragma warning restore IDE1006

    /// <summary>Atlas asset path.</summary>
    public string? AtlasName { get; set; }

    public bool PixelPefect { get; set; }
}
