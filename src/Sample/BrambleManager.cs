using System.Numerics;
using Framework.Collections;
using Framework.Core;
using Framework.SaveManagement;

namespace Sample;

/// <summary>
/// The sample game's saved logic. Its storage saves it once a second once local saving is on; only the
/// properties kept in the property store are saved.
/// </summary>
[Storage(Name = "BrambleManager", File = "BrambleManager.dat", SaveFrequency = SaveFrequency.Seconds, Frequency = 1)]
public class BrambleManager : SaveObject, IGameLogic
{
    private const string DurationKey = "brambleDuration";
    private const string ListKey = "brambleList";
    private const string DictKey = "brambleDict";

    /// <summary>Not a saved property, so never written to the save file.</summary>
    public int variableThatShouldNotBeSaved;

    /// <summary>The logic from the game-logic provider; none before the start-up task "GameLogics".</summary>
    public static BrambleManager? Instance => GameLogicProvider.Instance.GetLogic<BrambleManager>();

    public float brambleDuration
    {
        get => GetProperty<float>(DurationKey);
        set => SetProperty(DurationKey, value);
    }

    public ObservableList<Vector3>? brambleList
    {
        get => GetProperty<ObservableList<Vector3>>(ListKey);
        set => SetProperty(ListKey, value);
    }

    public ObservableDictionary<string, Vector3>? brambleDict
    {
        get => GetProperty<ObservableDictionary<string, Vector3>>(DictKey);
        set => SetProperty(DictKey, value);
    }

    public void OnDataUpdated()
    {
    }
}
