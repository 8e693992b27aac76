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
    private const int DefaultLayer = 0;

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
}
