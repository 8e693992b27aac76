namespace QuilWin;

/// <summary>An open window, made from the registered window model of the same name.</summary>
public class QLWContainer
{
    internal QLWContainer(string name)
    {
        Name = name;
    }

    public string Name { get; }
}
