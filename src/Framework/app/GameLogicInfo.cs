namespace Framework.Core;

/// <summary>What the provider knows of one game-logic class: its instance and where it came from.</summary>
public class GameLogicInfo
{
    internal GameLogicInfo(bool isFromSave, string? saveStorage)
    {
        IsFromSave = isFromSave;
        SaveStorage = saveStorage;
    }

    /// <summary>True when the instance was read from its save storage.</summary>
    public bool IsFromSave { get; internal set; }

    /// <summary>The name of the class's save storage, or none.</summary>
    public string? SaveStorage { get; }

    public IGameLogic? GameLogic { get; internal set; }
}
