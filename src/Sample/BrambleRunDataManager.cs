using QuilData;

namespace Sample;

/// <summary>The sample game's data table of brambles.</summary>
[GameDataManager(Name = "BrambleDataManager", File = "Data/Bramble.qld")]
public class BrambleRunDataManager : GameDataManager<BrambleData>
{
    public static BrambleRunDataManager? Instance => GameDataBroker.Instance.GetManager<BrambleRunDataManager>();
}
