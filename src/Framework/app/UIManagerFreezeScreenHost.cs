using System.Numerics;
using Framework.Graphics;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>The screen freeze's screens ("Blur") as empty screens of the UI manager, sized by the window manager's layout.</summary>
internal sealed class UIManagerFreezeScreenHost : IFreezeScreenHost
{
    public static readonly UIManagerFreezeScreenHost Shared = new();

    /// <summary>None while no window manager exists: the freeze then says it has nothing to show on.</summary>
    public Transform? AddEmptyScreen(string name, int layer) =>
        QLWWindowManager.Instance == null ? null : UIManager.Instance.AddEmptyScreen(name, layer).UISceneObject?.Transform;

    public void CloseScreen(string name)
    {
        if (QLWWindowManager.Instance != null)
        {
            UIManager.Instance.CloseScreen(name);
        }
    }

    public Vector2 LayoutSize => QLWWindowManager.Instance?.LayoutSize ?? Vector2.Zero;
}
