namespace Framework.Player;

/// <summary>The window system's screens as the player services open and close them by window name.</summary>
public interface IPlayerScreens
{
    /// <summary>Opens the registered window as a screen of the layer; false when no such window is registered.</summary>
    bool AddScreen(string name, int layer);

    /// <summary>Hides the layer's top screen and opens the window there; false when no such window is registered.</summary>
    bool SwitchScreen(string name, int layer);

    bool IsOpened(string name);

    /// <summary>Closes the open window of that name; nothing when none is open.</summary>
    void CloseScreen(string name);
}
