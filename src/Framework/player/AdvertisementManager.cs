using Framework.Core;

namespace Framework.Player;

/// <summary>
/// The advert manager: a game logic that holds the game's advert adapter. The game-logic provider creates
/// it during start-up; no advert network runs on this platform.
/// </summary>
public class AdvertisementManager : IGameLogic
{
    internal const string LogId = "AdvertisementManager";
    internal const string NullAdapterMessage = "Null adapter set for advertisement manager. Manager won't initialize.";

    private IAdvertisementAdapter? _adapter;

    /// <summary>The manager from the game-logic provider; none before the start-up task "GameLogics".</summary>
    public static AdvertisementManager? Instance => FrameworkState.GameLogics?.GetLogic<AdvertisementManager>();

    /// <summary>The game's adapter, or none.</summary>
    public IAdvertisementAdapter? Adapter => _adapter;

    public bool AdapterExists() => _adapter != null;

    /// <summary>Binds the game's adapter; a none adapter is only traced.</summary>
    public void SetAdapter(IAdvertisementAdapter? adapter)
    {
        if (adapter == null)
        {
            Log.TraceCategory(LogId, NullAdapterMessage);
            return;
        }
        _adapter = adapter;
    }

    public void Initialize()
    {
    }

    public void OnDataUpdated()
    {
    }
}
