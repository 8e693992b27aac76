namespace QuilWin;

/// <summary>A behaviour to attach to an element, by class name (with or without "Behaviors.").</summary>
public class QLWBehaviorModel
{
    public QLWBehaviorModel()
    {
    }

    public QLWBehaviorModel(string type)
    {
        Type = type;
    }

    public string? Type { get; set; }
}
