using Framework.Core;
using Framework.SaveManagement;

namespace Framework.Player;

/// <summary>
/// The player's profile, a saved game logic kept in the storage "User". Accounts are an online feature,
/// so with online access off the profile holds nothing of its own yet.
/// </summary>
[Storage(Name = "User", File = "User.dat")]
public class QLUserData : SaveData, IGameLogic
{
    public void OnDataUpdated()
    {
    }
}
