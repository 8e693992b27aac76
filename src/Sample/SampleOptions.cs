using Framework.Core;
using Framework.SaveManagement;

namespace Sample;

/// <summary>
/// The player's choices on the first screen that are not part of the player's profile: whether sound is on.
/// Saved by the save system a second after a change and when the program ends.
/// </summary>
[Storage(Name = "SampleOptions", File = "SampleOptions.dat", SaveFrequency = SaveFrequency.Seconds, Frequency = 1)]
public class SampleOptions : SaveObject, IGameLogic
{
    private const string SoundOffKey = "soundOff";

    /// <summary>The logic from the game-logic provider; none before the start-up task "GameLogics".</summary>
    public static SampleOptions? Instance => GameLogicProvider.Instance.GetLogic<SampleOptions>();

    /// <summary>Sound is on unless the player switched it off (kept as "off", so a new save starts with sound).</summary>
    public bool SoundOn
    {
        get => !GetProperty<bool>(SoundOffKey);
        set => SetProperty(SoundOffKey, !value);
    }

    public void OnDataUpdated()
    {
    }
}
