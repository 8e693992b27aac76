using Framework.AssetManagement;
using Framework.Helpers;
using QuilWin;
using Tessaro.Engine;

namespace Framework.UI;

/// <summary>
/// The game's front of the window system: it loads UI files and keeps a stack of screens, each a window
/// opened through the window manager and tagged with an integer layer, drawn grouped by layer with the
/// lowest at the bottom. It sends the screens' activation events and tells listeners when the active
/// screen changes. Main thread only.
/// </summary>
public partial class UIManager : LazySingleton<UIManager>
{
    public const string UIExtension = ".qlw";

    private const string OnActivated = "OnActivated";
    private const string OnDeactivated = "OnDeactivated";
    private const int AllLayers = int.MinValue;

    private readonly List<OpenWindowConfig> stackWindows = [];
    private readonly Dictionary<int, List<QLWContainer>> sortingLists = [];
    private readonly List<int> sortedLayers = [];
    private List<QLWContainer>? lastHiddenWindows;

    /// <summary>A callback told the screen that has become active.</summary>
    public delegate void WindowChanged(QLWElement window);

    /// <summary>Raised with the screen that has become active.</summary>
    public static event WindowChanged? OnWindowChanged;

    public QLWContainer? CurrentWindow => Manager?.CurrentWindow;

    /// <summary>The screens, bottom first.</summary>
    public QLWContainer[] AllScreens => [.. stackWindows.Select(entry => entry.Window)];

    public QLWContainer? TopScreen => stackWindows.Count == 0 ? null : stackWindows[^1].Window;

    public string? TopScreenName => TopScreen?.Id;

    private static QLWWindowManager? Manager => QLWWindowManager.Instance;

    /// <summary>Loads <paramref name="assetPath"/> + ".qlw": at once without a callback, else through the asset manager's queue. Loading registers the file's windows.</summary>
    public void LoadQLW(string assetPath, Action? onFinished = null)
    {
        string id = assetPath.EndsWith(UIExtension, StringComparison.Ordinal) ? assetPath : assetPath + UIExtension;
        AssetManager assets = AssetManager.Instance!;
        if (onFinished == null)
        {
            assets.GetAsset(id, true);
            return;
        }
        assets.GetAssetWithCallback(id, new MultiCastAssetHandler([_ => onFinished()]));
    }

    /// <summary>
    /// Appends ".qlw" to each entry of the caller's array in place (not to an entry that already ends with
    /// it, so a second call with the same array asks for the same files), then loads them all.
    /// </summary>
    public void LoadQLWs(string[] assetPathes, Action? onFinished = null)
    {
        ArgumentNullException.ThrowIfNull(assetPathes);
        for (int i = 0; i < assetPathes.Length; i++)
        {
            if (!assetPathes[i].EndsWith(UIExtension, StringComparison.Ordinal))
            {
                assetPathes[i] += UIExtension;
            }
        }
        AssetManager assets = AssetManager.Instance!;
        if (onFinished == null)
        {
            assets.LoadAssets([.. assetPathes], true);
            return;
        }
        assets.GetAssetWithCallback([.. assetPathes], new MultiCastAssetHandler([_ => onFinished()]));
    }

    public QLWContainer? GetTopScreen(int layer)
    {
        for (int i = stackWindows.Count - 1; i >= 0; i--)
        {
            if (stackWindows[i].Layer == layer)
            {
                return stackWindows[i].Window;
            }
        }
        return null;
    }

    public string? GetTopScreenName(int layer) => GetTopScreen(layer)?.Id;

    public int[] GetLayers() => [.. stackWindows.Select(entry => entry.Layer).Distinct().Order()];

    public void GetLayers(HashSet<int> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        layers.Clear();
        foreach (OpenWindowConfig entry in stackWindows)
        {
            layers.Add(entry.Layer);
        }
    }

    public int GetScreenLayer(QLWElement screen) => stackWindows.Find(entry => entry.Window == screen)?.Layer ?? (int)UILayer.Default;

    public int GetScreenLayer(string screenName) => stackWindows.Find(entry => entry.Window.Id == screenName)?.Layer ?? (int)UILayer.Default;

    public int IndexOf(QLWElement screen) => stackWindows.FindIndex(entry => entry.Window == screen);

    public QLWContainer? Get(string screenName) => Manager?.GetOpenWindow(screenName);

    public QLWContainer? GetLast(string screenName) => Manager?.GetLastOpenedWindow(screenName);

    public bool IsOpened(string screenName) => Get(screenName) != null;

    /// <summary>Whether the toolkit's last ray cast hit the window's scene object.</summary>
    public bool IsPointingWindow(QLWContainer _QLWContainer) => _QLWContainer.UISceneObject != null && IsPointingWindow(_QLWContainer.UISceneObject.Transform);

    public bool IsPointingWindow(Transform transform) => PointingWindow() == transform;

    public bool IsPointingWindow() => PointingWindow() != null;

    public Transform? PointingWindow() => UICamera.HoveredObject?.Transform;

    /// <summary>Opens the registered window on top of <paramref name="layer"/>; none for a name not registered.</summary>
    public QLWContainer? AddScreen(string screenName, int layer)
    {
        QLWWindowManager? manager = Manager;
        if (manager == null || !manager.HasModel(screenName))
        {
            return null;
        }
        return AddScreenImpl(manager.OpenWindow(screenName), layer);
    }

    public QLWContainer AddEmptyScreen(string screenName, int layer) =>
        AddScreenImpl(Manager!.OpenEmptyWindow(screenName, Manager.UIRoot), layer);

    /// <summary>Pushes an open window as a screen: "OnInit" once, "OnActivated", the drawing order, then the change is announced.</summary>
    public QLWContainer AddScreenImpl(QLWContainer window, int layer)
    {
        ArgumentNullException.ThrowIfNull(window);
        stackWindows.Add(new OpenWindowConfig(window, null, layer));
        window.OnInit(false);
        window.CallEvent(OnActivated, []);
        ReorderWindowsDisplay();
        OnWindowChanged?.Invoke(window);
        return window;
    }

    /// <summary>Closes every screen of the layer (top first), then opens the named one there.</summary>
    public QLWContainer? OpenScreen(string screenName, int layer)
    {
        CloseLayer(layer);
        return AddScreen(screenName, layer);
    }

    public QLWContainer? OpenScreen(string screenName) => OpenScreen(screenName, (int)UILayer.Default);

    public QLWContainer OpenEmptyScreen(string screenName, int layer)
    {
        CloseLayer(layer);
        return AddEmptyScreen(screenName, layer);
    }

    public QLWContainer OpenEmptyScreen(string screenName) => OpenEmptyScreen(screenName, (int)UILayer.Default);

    /// <summary>Hides the layer's top screen (it stays in the stack, deactivated) and opens the named one above it.</summary>
    public QLWContainer? SwitchScreen(string screenName, int layer)
    {
        if (Manager?.HasModel(screenName) != true)
        {
            return null;
        }
        if (GetTopScreen(layer) is { } top)
        {
            top.CallEvent(OnDeactivated, []);
            top.Visible = false;
        }
        return AddScreen(screenName, layer);
    }

    public void ShowScreen(string windowName, bool showState)
    {
        if (Get(windowName) is { } window)
        {
            window.Visible = showState;
            window.Update();
        }
    }

    /// <summary>Deactivates and closes a root window and drops its screen entry; anything else is reported.</summary>
    public void CloseScreenImpl(QLWElement? screen)
    {
        if (screen == null)
        {
            return;
        }
        if (screen is not QLWContainer window || window.RootWindow != window)
        {
            Framework.Log.Error(UIManagerMessages.InvalidScreen(screen));
            return;
        }
        window.CallEvent(OnDeactivated, []);
        Manager?.CloseWindow(window, null, true);
        int index = IndexOf(window);
        if (index >= 0)
        {
            stackWindows.RemoveAt(index);
        }
    }

    /// <summary>Closes a screen; when it was its layer's top, the layer's new top is shown, activated and announced.</summary>
    public void CloseScreen(QLWElement? screen)
    {
        if (screen == null)
        {
            return;
        }
        int layer = GetScreenLayer(screen);
        QLWContainer? top = GetTopScreen(layer);
        CloseScreenImpl(screen);
        if (top == screen && GetTopScreen(layer) is { } newTop && newTop != screen)
        {
            newTop.Visible = true;
            newTop.CallEvent(OnActivated, []);
            OnWindowChanged?.Invoke(newTop);
        }
    }

    public void CloseScreen(string screeName) => CloseScreen(Get(screeName));

    /// <summary>Closes every visible screen above the bottom one; their entries stay.</summary>
    public void CloseVisibleScreen()
    {
        for (int i = stackWindows.Count - 1; i >= 1; i--)
        {
            QLWContainer window = stackWindows[i].Window;
            if (window.Visible && window.Id != null)
            {
                Manager?.CloseWindow(window.Id);
            }
        }
    }

    public void PopVisibleScreen()
    {
        for (int i = stackWindows.Count - 1; i >= 1; i--)
        {
            if (i < stackWindows.Count && stackWindows[i].Window.Visible)
            {
                CloseScreen(stackWindows[i].Window);
            }
        }
    }

    public void CloseAll(string[]? exceptions)
    {
        for (int i = stackWindows.Count - 1; i >= 0; i--)
        {
            if (i >= stackWindows.Count)
            {
                continue;
            }
            QLWContainer window = stackWindows[i].Window;
            if (exceptions == null || Array.IndexOf(exceptions, window.Id) < 0)
            {
                CloseScreenImpl(window);
            }
        }
        sortingLists.Clear();
        Manager?.CloseAllWindows(exceptions);
    }

    /// <summary>Closes the screens bottom up, each once; one that cannot be closed stays.</summary>
    public void CloseAll()
    {
        foreach (OpenWindowConfig entry in stackWindows.ToList())
        {
            CloseScreenImpl(entry.Window);
        }
        sortingLists.Clear();
        Manager?.CloseAllWindows();
    }

    public void CallEventOn(string eventName, QLWContainer? window) => window?.CallEvent(eventName, []);

    public void CallEventOn(string eventName, string windowName) => CallEventOn(eventName, Get(windowName));

    public void CallEvent(string eventName) => CallEventOn(eventName, CurrentWindow);

    /// <summary>Remembers the visible screens of <paramref name="layer"/> (every layer for int.MinValue), bottom first.</summary>
    public void SaveContext(int layer)
    {
        lastHiddenWindows = [.. stackWindows.Where(entry => entry.Window.Visible && (layer == AllLayers || entry.Layer == layer)).Select(entry => entry.Window)];
    }

    public void ShowLastContext(bool visible)
    {
        if (lastHiddenWindows == null)
        {
            return;
        }
        foreach (QLWContainer window in lastHiddenWindows)
        {
            UIUtils.SetVisible(window, visible);
        }
        foreach (int layer in sortingLists.Keys)
        {
            GetTopScreen(layer)?.CallEvent(visible ? OnActivated : OnDeactivated, []);
        }
    }

    public static void BeginSample(string name)
    {
    }

    public static void EndSample()
    {
    }

    /// <summary>Puts the screens on top of the stacking order, grouped by layer ascending, then renumbers depths once.</summary>
    public void ReorderWindowsDisplay()
    {
        QLWWindowManager? manager = Manager;
        if (manager == null)
        {
            return;
        }
        foreach (List<QLWContainer> list in sortingLists.Values)
        {
            list.Clear();
        }
        foreach (OpenWindowConfig entry in stackWindows)
        {
            if (!sortingLists.TryGetValue(entry.Layer, out List<QLWContainer>? list))
            {
                list = [];
                sortingLists[entry.Layer] = list;
            }
            if (manager.IsOpen(entry.Window))
            {
                list.Add(entry.Window);
            }
            else
            {
                Framework.Log.Error(UIManagerMessages.StaleScreen(entry.Window.Id));
            }
        }
        // A list sort of the layer numbers: the sorted-sequence operators over integers are compiled at
        // run time, which the first screen's opening would pay for.
        sortedLayers.Clear();
        sortedLayers.AddRange(sortingLists.Keys);
        sortedLayers.Sort();
        foreach (int layer in sortedLayers)
        {
            foreach (QLWContainer window in sortingLists[layer])
            {
                manager.PushWindowToFront(window, false);
            }
        }
        manager.RefreshDepth();
    }

    internal static void ResetEventsForTests() => OnWindowChanged = null;

    private void CloseLayer(int layer)
    {
        for (int i = stackWindows.Count - 1; i >= 0; i--)
        {
            if (i < stackWindows.Count && stackWindows[i].Layer == layer)
            {
                CloseScreenImpl(stackWindows[i].Window);
            }
        }
    }
}
