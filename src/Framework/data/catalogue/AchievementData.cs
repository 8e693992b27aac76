using QuilData;

namespace Framework.Data;

/// <summary>
/// An achievement row: its ids on the platform services and the script whose true result earns it
/// (an empty script is never earned).
/// </summary>
public class AchievementData : GameData
{
    /// <summary>The id on the Android platform service; named so in data files too.</summary>
    public string? AndroidD { get; set; }

    public string? GameCenterID { get; set; }

    public string? ConditionScript { get; set; }
}
