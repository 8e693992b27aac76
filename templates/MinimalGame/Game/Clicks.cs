using Framework.Core;
using Framework.SaveManagement;

namespace MinimalGame;

/// <summary>
/// The saved value: a game logic whose storage writes it to "Clicks.dat" (encrypted with the configuration's
/// pass phrase) within a second of a change, once the game has started.
/// </summary>
[Storage(Name = "Clicks", File = "Clicks.dat", SaveFrequency = SaveFrequency.Seconds, Frequency = 1)]
public class Clicks : SaveObject, IGameLogic
{
    private const string CountKey = "count";

    /// <summary>The logic, made by the framework's task "GameLogics"; none before it.</summary>
    public static Clicks? Instance => GameLogicProvider.Instance.GetLogic<Clicks>();

    public int Count
    {
        get => GetProperty<int>(CountKey);
        set => SetProperty(CountKey, value);
    }

    public void OnDataUpdated()
    {
    }
}
