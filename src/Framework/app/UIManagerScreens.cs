using Framework.Player;
using Framework.UI;

namespace Framework.Core;

/// <summary>The UI manager's screens as the player services open and close them.</summary>
internal sealed class UIManagerScreens : IPlayerScreens
{
    public static readonly UIManagerScreens Shared = new();

    public bool AddScreen(string name, int layer) => UIManager.Instance.AddScreen(name, layer) != null;

    public bool SwitchScreen(string name, int layer) => UIManager.Instance.SwitchScreen(name, layer) != null;

    public bool IsOpened(string name) => UIManager.Instance.IsOpened(name);

    public void CloseScreen(string name) => UIManager.Instance.CloseScreen(name);
}
