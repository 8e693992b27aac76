using System.Numerics;
using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>
/// What the screen freeze needs of the window system: an empty screen on a layer, closing it, and the
/// layout size. The window system (or the app) installs it in <see cref="GraphicHelper.ScreenHost"/>.
/// </summary>
public interface IFreezeScreenHost
{
    /// <summary>Opens an empty screen named <paramref name="name"/> on <paramref name="layer"/>; the transform its content goes under, or none.</summary>
    Transform? AddEmptyScreen(string name, int layer);

    void CloseScreen(string name);

    /// <summary>The window manager's layout size, in layout units.</summary>
    Vector2 LayoutSize { get; }
}
