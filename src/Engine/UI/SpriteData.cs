namespace Tessaro.Engine;

/// <summary>One sprite of an atlas: its rectangle in the atlas texture (pixels from the top-left) and its borders for slicing.</summary>
public sealed class SpriteData
{
    public SpriteData(string name, int x, int y, int width, int height)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int BorderLeft { get; set; }

    public int BorderRight { get; set; }

    public int BorderTop { get; set; }

    public int BorderBottom { get; set; }

    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}
