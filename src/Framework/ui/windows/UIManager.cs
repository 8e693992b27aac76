using Framework.AssetManagement;
using Framework.Helpers;
using QuilWin;

namespace Framework.UI;

/// <summary>
/// The game's front of the window system: it loads UI files and keeps the stack of open screens, each on
/// an integer layer. Main thread only.
/// </summary>
public class UIManager : LazySingleton<UIManager>
{
    private const string UIFileExtension = ".qlw";
    private const int DefaultLayer = (int)UILayer.Default;

    /// <summary>The layers screens are stacked on; a higher layer shows above a lower one.</summary>
    public enum UILayer
    {
        Default = 0,
        Debug = 1000,
    }

    private readonly List<(QLWContainer Screen, int Layer)> _screens = new();

    /// <summary>The open screens, bottom first.</summary>
    public IEnumerable<QLWContainer> Screens => _screens.Select(entry => entry.Screen);

    /// <summary>
    /// Loads the UI file <paramref name="path"/> + ".qlw": at once without a callback; with one, in the
    /// background unless the platform may block. Loading registers the file's windows.
    /// </summary>
    public void LoadQLW(string path, Action? onFinished = null) => LoadQLWs([path], onFinished);

    /// <summary>Appends ".qlw" to each entry in place, then loads them all; with a callback, it runs once all are done.</summary>
    public void LoadQLWs(string[] paths, Action? onFinished = null)
    {
        for (var i = 0; i < paths.Length; i++)
        {
            paths[i] += UIFileExtension;
        }
        var assets = AssetManager.Instance!;
        if (onFinished == null)
        {
            foreach (var path in paths)
            {
                assets.GetAsset(path, true);
            }
            return;
        }
        assets.GetAssetWithCallback(paths, new MultiCastAssetHandler([_ => onFinished()]));
    }

    /// <summary>Closes the screens of the default layer and opens the registered window <paramref name="name"/> there; none when it is not registered.</summary>
    public QLWContainer? OpenScreen(string name)
    {
        _screens.RemoveAll(entry => entry.Layer == DefaultLayer);
        if (QLWWindowManager.Instance?.IsWindowRegistered(name) != true)
        {
            return null;
        }
        var screen = new QLWContainer(name);
        _screens.Add((screen, DefaultLayer));
        return screen;
    }

    /// <summary>
    /// Opens the registered window <paramref name="name"/> as the top screen of <paramref name="layer"/>
    /// (the screen that was on top there stays open below it); none when no window of that name is registered.
    /// </summary>
    public QLWContainer? SwitchScreen(string name, int layer)
    {
        if (QLWWindowManager.Instance?.IsWindowRegistered(name) != true)
        {
            return null;
        }

        var screen = new QLWContainer(name);
        _screens.Add((screen, layer));
        return screen;
    }

    /// <summary>Closes an open screen; none does nothing, and a screen that is not open is refused with an error.</summary>
    public void CloseScreen(QLWContainer? screen)
    {
        if (screen == null)
        {
            return;
        }

        if (_screens.RemoveAll(entry => ReferenceEquals(entry.Screen, screen)) == 0)
        {
            Log.Error("Could not close invalid screen {0}", screen.Name);
        }
    }

    /// <summary>True when a window of that name is open.</summary>
    public bool IsOpened(string screenName) => _screens.Exists(entry => entry.Screen.Name == screenName);

    /// <summary>The open window of that name, or none.</summary>
    public QLWContainer? Get(string screenName) => _screens.FindLast(entry => entry.Screen.Name == screenName).Screen;
}
