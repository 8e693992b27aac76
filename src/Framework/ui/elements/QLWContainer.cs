namespace QuilWin;

/// <summary>An element that holds other elements; a top-level container is a window.</summary>
public class QLWContainer : QLWElement
{
    public QLWContainer()
    {
    }

    internal QLWContainer(string name)
    {
        Name = name;
    }
}
