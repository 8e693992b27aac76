using Framework.Core;
using Framework.SaveManagement;

namespace Framework.Player;

/// <summary>
/// The player's profile, a saved game logic kept in the storage "User". Accounts are an online feature,
/// so with online access off the profile holds only what the local services keep in it.
/// </summary>
[Storage(Name = "User", File = "User.dat")]
public class QLUserData : SaveData, IGameLogic
{
    /// <summary>The profile registered with the game logics; none before they are discovered.</summary>
    public static QLUserData? Instance => FrameworkState.GameLogics?.GetLogic<QLUserData>();

    /// <summary>The trusted clock's online offset minus the plug-in offset, saved so offline readings stay corrected.</summary>
    public long TrueClockLocalOffset
    {
        get => GetProperty<long>("TrueClockLocalOffset");
        set => SetProperty("TrueClockLocalOffset", value);
    }

    public void OnDataUpdated()
    {
    }
}
