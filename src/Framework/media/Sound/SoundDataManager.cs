using Framework.Data;
using QuilData;

namespace Framework.Sound;

/// <summary>The table of sound rows, fed by "Data/Sounds.qld".</summary>
[GameDataManager(Name = "SoundDataManager", File = "Data/Sounds.qld")]
public class SoundDataManager : GameDataManager<SoundData>
{
    public static SoundDataManager? Instance => GameDataBroker.Instance.GetManager<SoundDataManager>();
}
