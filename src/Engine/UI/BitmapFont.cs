namespace Tessaro.Engine;

/// <summary>A bitmap font as a label refers to it: a name and a size. Its text is drawn with the font chain at that size.</summary>
public sealed class BitmapFont : Component
{
    public int Size { get; set; } = 16;
}
