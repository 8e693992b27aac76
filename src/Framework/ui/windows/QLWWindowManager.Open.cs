using System.Numerics;
using Framework.AssetManagement;
using Tessaro.Engine;

namespace QuilWin;

// Opening windows: one opener that every convenience form fills a record for, the open records, the
// stacking order, the window-opening tree, the queries over open windows and the view-input lock.
public partial class QLWWindowManager
{
    private const string DynamicUIRootName = "DynamicUIRoot";
    private const string ThreeDUITag = "3DUI";

    private readonly List<OpenWindowInfo> _openedWindowsInfo = [];
    private readonly List<string> _switchStack = [];
    private readonly List<QLWContainer> _openWindowInstances = [];
    private readonly List<QLWContainer> _windowsStack = [];
    private readonly Dictionary<string, bool> _viewLocks = new(StringComparer.Ordinal);
    private OpenWindowInfo? _currentWindow;
    private QLWContainer? dynamicUIRoot;
    private OpenWindowStack? _currentOpening;
    private int _refreshDepthLocksCount;
    private int _panelDepthParsing;
    private bool _isViewInputLocked;
    private int _lastInputUnlockedFrame;

    /// <summary>The current window, or none.</summary>
    public QLWContainer? CurrentWindow => _currentWindow?.Window;

    public bool IsViewInputLocked => _isViewInputLocked;

    /// <summary>The engine frame of the last open or close.</summary>
    public int LastInputUnlockedFrame => _lastInputUnlockedFrame;

    /// <summary>The dynamic UI root window, built from the registered window "DynamicUIRoot" on first read.</summary>
    public QLWContainer DynamicUIRoot => dynamicUIRoot ??= CreateWindow(DynamicUIRootName, UIRoot);

    /// <summary>A copy of the 3D and dynamic window instances.</summary>
    public List<QLWContainer> OpenedWindowInstances => [.. _openWindowInstances];

    /// <summary>Every open window Id with its earliest open window.</summary>
    public Dictionary<string, QLWContainer> OpenedWindows
    {
        get
        {
            var windows = new Dictionary<string, QLWContainer>(StringComparer.Ordinal);
            foreach (OpenWindowInfo info in _openedWindowsInfo)
            {
                if (!info.IsHiddenFromClose && info.Window.Id is { } id && !windows.ContainsKey(id))
                {
                    windows[id] = info.Window;
                }
            }
            return windows;
        }
    }

    public QLWContainer OpenWindow(string windowName) => OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true });

    public QLWContainer OpenWindow(string windowName, object? dataContext) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, DataContext = dataContext });

    public QLWContainer OpenWindow(string windowName, bool lockView) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, LockView = lockView });

    public QLWContainer OpenWindow(string windowName, bool lockView, object? dataContext) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, LockView = lockView, DataContext = dataContext });

    public QLWContainer OpenWindow(string windowName, QLWAnimation openAnimation) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, OpenAnimation = [openAnimation] });

    public QLWContainer OpenWindow(string windowName, QLWAnimation[] openAnimationSequence) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, OpenAnimation = openAnimationSequence });

    public QLWContainer OpenWindowAnimated(string windowName, bool lockView, QLWOpenAnimation anim) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, LockView = lockView, OpenAnimation = [anim] });

    public QLWContainer OpenWindow(string windowName, bool lockView, object? dataContext, QLWAnimation[]? openAnimation) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, CanBeCurrent = true, LockView = lockView, DataContext = dataContext, OpenAnimation = openAnimation });

    /// <summary>A window that does not become current; it is data-bound to false.</summary>
    public QLWContainer OpenSubWindow(string windowName) => OpenWindow(new OpenWindowParameters { WindowName = windowName, DataContext = false });

    public QLWContainer OpenSubWindowAnimated(string windowName, QLWOpenAnimation anim) =>
        OpenWindow(new OpenWindowParameters { WindowName = windowName, DataContext = false, OpenAnimation = [anim] });

    /// <summary>
    /// Opens the registered window of <see cref="OpenWindowParameters.WindowName"/>: a fresh element tree under
    /// the UI root, recorded, on top of the stacking order, initialised, then all panel depths renumbered.
    /// When the initialisation fails, everything the opening recorded is undone and the half-built window
    /// destroyed before the error reaches the caller.
    /// </summary>
    public QLWContainer OpenWindow(OpenWindowParameters parameters)
    {
        WindowInfo entry = GetWindowInfo(parameters.WindowName)
            ?? throw new ArgumentException(UIWindowMessages.WindowNotFound(parameters.WindowName), "windowName");
        _refreshDepthLocksCount++;
        OpenWindowInfo? record = null;
        bool refreshed = false;
        try
        {
            parameters.Window = entry.GetCopy();
            parameters.WindowInfo = entry;
            parameters.Parent = UIRoot;
            record = new OpenWindowInfo(parameters);
            _openedWindowsInfo.Add(record);
            OpenWindowInfo? previousCurrent = _currentWindow;
            if (parameters.CanBeCurrent)
            {
                _currentWindow = record;
            }
            _windowsStack.Add(record.Window);
            _isViewInputLocked = parameters.LockView;
            _lastInputUnlockedFrame = EngineTime.FrameCount;
            _viewLocks[entry.Id ?? string.Empty] = parameters.LockView;
            OpenAndInitialize(record, previousCurrent);
            _refreshDepthLocksCount--;
            refreshed = true;
            RefreshDepthIfNeeded(record.Window);
            return record.Window;
        }
        finally
        {
            if (!refreshed)
            {
                _refreshDepthLocksCount--;
            }
        }
    }

    /// <summary>Opens a window without model under <paramref name="parent"/> (the UI root when none); it does not become current.</summary>
    public QLWContainer OpenEmptyWindow(string name, SceneObject? parent)
    {
        _refreshDepthLocksCount++;
        bool refreshed = false;
        try
        {
            var window = new QLWContainer { Id = name };
            window.RootWindow = window;
            var record = new OpenWindowInfo(window, parent ?? UIRoot);
            _openedWindowsInfo.Add(record);
            _windowsStack.Add(window);
            _lastInputUnlockedFrame = EngineTime.FrameCount;
            _viewLocks[name] = false;
            OpenAndInitialize(record, _currentWindow);
            _refreshDepthLocksCount--;
            refreshed = true;
            RefreshDepthIfNeeded(window);
            return window;
        }
        finally
        {
            if (!refreshed)
            {
                _refreshDepthLocksCount--;
            }
        }
    }

    public OpenWindowInfo? GetOpenWindowInfo(QLWContainer window) => _openedWindowsInfo.Find(info => info.Window == window);

    public OpenWindowInfo? GetOpenWindowInfo(string windowName) => _openedWindowsInfo.Find(info => info.Window.Id == windowName);

    public bool IsOpen(QLWContainer window) => GetOpenWindowInfo(window) is { IsHiddenFromClose: false };

    public bool IsOpen(string windowName) => _openedWindowsInfo.Exists(info => info.Window.Id == windowName && !info.IsHiddenFromClose);

    public QLWContainer? GetOpenWindow(string windowName) =>
        _openedWindowsInfo.Find(info => info.Window.Id == windowName && !info.IsHiddenFromClose)?.Window;

    public QLWContainer? GetLastOpenedWindow(string windowName) =>
        _openedWindowsInfo.FindLast(info => info.Window.Id == windowName && !info.IsHiddenFromClose)?.Window;

    /// <summary>The first record, replaced by a later visible one whose subtree draws deeper.</summary>
    public OpenWindowInfo? FindLastOpenWindow()
    {
        OpenWindowInfo? candidate = null;
        foreach (OpenWindowInfo info in _openedWindowsInfo)
        {
            if (candidate == null || (info.Window.MaxChildDepth > candidate.Window.MaxChildDepth && info.Window.Visible))
            {
                candidate = info;
            }
        }
        return candidate;
    }

    public bool IsViewLocked(string windowName) => _viewLocks.GetValueOrDefault(windowName);

    public void LockViewInput(string windowToLock, bool value)
    {
        _viewLocks[windowToLock] = value;
        CheckViewInputLocked();
    }

    public void CheckViewInputLocked() =>
        _isViewInputLocked = _currentWindow != null && _viewLocks.GetValueOrDefault(_currentWindow.Window.Id ?? string.Empty);

    /// <summary>While locked, a touch that begins outside the current window's first child releases the lock until it ends.</summary>
    public void OnTouchBegan(SceneObject? clickedSceneObject, Vector3 touchPos, Vector3 hitPos)
    {
        if (!_isViewInputLocked || _currentWindow == null || _currentWindow.Window.ChildrenCount == 0)
        {
            return;
        }
        _isViewInputLocked = _currentWindow.Window.FindChild(0).CalculateScreenRect().Contains(new Vector2(touchPos.X, touchPos.Y));
    }

    public void OnTouchEnded(SceneObject? clickedSceneObject, Vector3 touchPos, Vector3 hitPos) => CheckViewInputLocked();

    /// <summary>
    /// Builds a window outside the open-window stack under <paramref name="parent"/>, tagged "3DUI" so that
    /// its elements use the 3D camera, with its assets loaded and a first update.
    /// </summary>
    public QLWContainer CreateWindow(string windowName, SceneObject? parent)
    {
        WindowInfo entry = GetWindowInfo(windowName) ?? throw new ArgumentException(UIWindowMessages.NoSuchWindow(windowName));
        QLWContainer window = entry.GetCopy();
        _openWindowInstances.Add(window);
        window.SceneObjectParent = parent;
        if (window.UISceneObject != null)
        {
            AssignTags(window.UISceneObject.Transform, ThreeDUITag);
        }
        string[] assets = window.GetRequiredAssets();
        if (assets.Length > 0)
        {
            AssetManager.Instance?.LoadAssets(assets, true);
        }
        window.ResolveAsset();
        window.Update();
        return window;
    }

    public QLWContainer CreateDynamicWindow(string windowName) => CreateWindow(windowName, DynamicUIRoot.UISceneObject);

    public void RefreshWindowAsset()
    {
        foreach (QLWContainer window in OpenedWindowInstances)
        {
            window.ResolveAsset();
        }
    }

    public void UpdateAllOpenedWindows()
    {
        for (int i = 0; i < _openedWindowsInfo.Count; i++)
        {
            _openedWindowsInfo[i].Window.Update();
        }
    }

    /// <summary>Marks the toolkit's rectangles of the element's scene object, and of its children's, for recomputation.</summary>
    public void UpdateImpl(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        elt.Widget?.Invalidate(includeChildren: true);
        for (int i = 0; i < elt.ChildrenCount; i++)
        {
            UpdateImpl(elt.FindChild(i));
        }
    }

    private static void AssignTags(Transform rootTransform, string newTag)
    {
        rootTransform.SceneObject.Tag = newTag;
        for (int i = 0; i < rootTransform.ChildCount; i++)
        {
            AssignTags(rootTransform.GetChild(i), newTag);
        }
    }

    /// <summary>
    /// Steps 8 to 10 of an opening: the node in the opening tree, the current opening node and the
    /// initialisation. A failure undoes the record, the stack entry, the current window and the opening node,
    /// and destroys the half-built window, then reaches the caller.
    /// </summary>
    private void OpenAndInitialize(OpenWindowInfo record, OpenWindowInfo? previousCurrent)
    {
        OpenWindowStack? outer = _currentOpening;
        var node = new OpenWindowStack(record, _currentOpening);
        _currentOpening?.PushSubWindow(node);
        SetCurrentOpeningWindow(node, node.Parent == null);
        try
        {
            node.Initialize();
        }
        catch
        {
            record.IsClosed = true;
            _openedWindowsInfo.Remove(record);
            _windowsStack.Remove(record.Window);
            if (_currentWindow == record)
            {
                _currentWindow = previousCurrent != null && _openedWindowsInfo.Contains(previousCurrent) ? previousCurrent : TopCurrentCandidate(record);
            }
            SetCurrentOpeningWindow(outer, outer?.Parent == null);
            CheckViewInputLocked();
            record.Window.Destroy();
            throw;
        }
    }

    private void SetCurrentOpeningWindow(OpenWindowStack? openingWindow, bool isRoot)
    {
        if (_currentOpening != null)
        {
            UnsetCurrentOpeningWindow();
        }
        if (openingWindow == null)
        {
            return;
        }
        _currentOpening = openingWindow;
        if (isRoot)
        {
            openingWindow.Finished += OnOpeningStackCompleted;
        }
        else
        {
            openingWindow.SubWindowsLoaded += OnOpeningStackCompleted;
        }
    }

    private void UnsetCurrentOpeningWindow()
    {
        if (_currentOpening == null)
        {
            return;
        }
        _currentOpening.Finished -= OnOpeningStackCompleted;
        _currentOpening.SubWindowsLoaded -= OnOpeningStackCompleted;
        _currentOpening = null;
    }

    private void OnOpeningStackCompleted(OpenWindowStack openingStack)
    {
        UnsetCurrentOpeningWindow();
        if (openingStack.Parent != null)
        {
            SetCurrentOpeningWindow(openingStack.Parent, openingStack.Parent.Parent == null);
        }
    }
}
