using QuilData;

namespace MinimalGame;

/// <summary>One row of the table "Data/Levels.qld".</summary>
public class Level : GameData
{
    public string? Name { get; set; }

    public int Goal { get; set; }
}

/// <summary>The table of levels: found by the framework's task "QLDs" and filled from its file.</summary>
[GameDataManager(Name = "Levels", File = "Data/Levels.qld")]
public class Levels : GameDataManager<Level>
{
    public static Levels? Instance => GameDataBroker.Instance.GetManager<Levels>();
}
