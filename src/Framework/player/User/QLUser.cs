using Framework.Helpers;

namespace Framework.Player;

/// <summary>The player's account. Accounts are an online feature; with online access off there is no user to reset.</summary>
public class QLUser : StrictSingleton<QLUser>
{
    /// <summary>The user system's part of a soft reset.</summary>
    public static void Reset()
    {
    }
}
