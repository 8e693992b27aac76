using System.Text;
using Framework;
using Tessaro.Engine;

namespace QuilWin;

// Panel depths of the stacked windows (1000 per panel, always-on-top windows last), moves in the
// stacking order, window switching and closing.
public partial class QLWWindowManager
{
    private const int PanelDepthStep = 1000;

    private readonly List<Panel> _panels = [];

    /// <summary>Renumbers every panel of every stacked window, unless an open or close under way holds the lock.</summary>
    public void RefreshDepth()
    {
        if (_refreshDepthLocksCount > 0)
        {
            return;
        }
        _panelDepthParsing = 0;
        UpdatePanelDepthOpt(false);
        UpdatePanelDepthOpt(true);
    }

    /// <summary>Renumbers when the container's subtree holds a panel.</summary>
    public void RefreshDepthIfNeeded(QLWContainer newContainer)
    {
        if (newContainer.UISceneObject?.GetComponentInChildren<Panel>(includeInactive: true) != null)
        {
            RefreshDepth();
        }
    }

    /// <summary>Every panel of the selected windows' trees, in the toolkit's order, gets the next depth.</summary>
    public void UpdatePanelDepthOpt(bool alwaysOnTop)
    {
        foreach (QLWContainer window in _windowsStack)
        {
            OpenWindowInfo? record = GetOpenWindowInfo(window);
            if (record == null)
            {
                Log.Error(UIWindowMessages.InvalidWindow(window.Id));
                continue;
            }
            if (record.AlwaysOnTop != alwaysOnTop || window.UISceneObject == null)
            {
                continue;
            }
            window.UISceneObject.GetComponentsInChildren(true, _panels);
            foreach (Panel panel in _panels)
            {
                panel.Depth = _panelDepthParsing;
                _panelDepthParsing += PanelDepthStep;
            }
        }
        _panels.Clear();
    }

    /// <summary>As <see cref="UpdatePanelDepthOpt"/> with the first panel of each object, continuing from the current counter.</summary>
    public void UpdatePanelDepth(bool alwaysOnTop)
    {
        foreach (QLWContainer window in _windowsStack)
        {
            OpenWindowInfo? record = GetOpenWindowInfo(window);
            if (record == null)
            {
                Log.Error(UIWindowMessages.InvalidWindow(window.Id));
                continue;
            }
            if (record.AlwaysOnTop == alwaysOnTop)
            {
                UpdatePanelDepth(window.UISceneObject);
            }
        }
    }

    public void UpdatePanelDepth(SceneObject? sceneObject)
    {
        if (sceneObject == null)
        {
            return;
        }
        if (sceneObject.GetComponent<Panel>() is { } panel)
        {
            panel.Depth = _panelDepthParsing;
            _panelDepthParsing += PanelDepthStep;
        }
        Transform transform = sceneObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            UpdatePanelDepth(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>"name: depth, " for every panel of every recorded stacked window, bottom first.</summary>
    public string PanelDepthDebugString()
    {
        var text = new StringBuilder();
        var panels = new List<Panel>();
        foreach (QLWContainer window in _windowsStack)
        {
            if (GetOpenWindowInfo(window) == null || window.UISceneObject == null)
            {
                continue;
            }
            window.UISceneObject.GetComponentsInChildren(true, panels);
            foreach (Panel panel in panels)
            {
                text.Append(panel.SceneObject.Name).Append(": ").Append(panel.Depth).Append(", ");
            }
        }
        return text.ToString();
    }

    public void PushWindowToFront(QLWContainer window, bool refreshDepth)
    {
        if (!_windowsStack.Remove(window))
        {
            Log.Error(UIWindowMessages.NotRootPanel(window.Id));
            return;
        }
        _windowsStack.Add(window);
        if (refreshDepth)
        {
            RefreshDepth();
        }
    }

    public void SetWindowInFrontOf(QLWContainer newPanel, QLWContainer refPanel)
    {
        int newIndex = _windowsStack.IndexOf(newPanel);
        int refIndex = _windowsStack.IndexOf(refPanel);
        if (newPanel == refPanel || newIndex < 0 || refIndex < 0 || newIndex > refIndex)
        {
            return;
        }
        _windowsStack.RemoveAt(newIndex);
        _windowsStack.Insert(_windowsStack.IndexOf(refPanel) + 1, newPanel);
        RefreshDepth();
    }

    public void SetWindowBehind(QLWContainer newPanel, QLWContainer refPanel)
    {
        if (newPanel == refPanel)
        {
            return;
        }
        int newIndex = _windowsStack.IndexOf(newPanel);
        int refIndex = _windowsStack.IndexOf(refPanel);
        if (newIndex < 0 || refIndex < 0)
        {
            Log.Error(UIWindowMessages.InvalidPanelOrder);
            return;
        }
        if (newIndex < refIndex)
        {
            return;
        }
        _windowsStack.RemoveAt(newIndex);
        _windowsStack.Insert(_windowsStack.IndexOf(refPanel), newPanel);
        RefreshDepth();
    }

    /// <summary>
    /// Replaces <paramref name="window"/> (the window shown now, or none) by the registered window
    /// <paramref name="windowToSwitch"/>; closing the new window later gives the replaced one its place back.
    /// </summary>
    public QLWContainer SwitchWindow(string windowToSwitch, QLWContainer? window, bool shouldLock)
    {
        if (window != null && window.RootWindow?.Id == windowToSwitch)
        {
            PushWindowToFront(window, true);
            return window;
        }
        _switchStack.Remove(windowToSwitch);
        if (window != null)
        {
            string? id = window.Id;
            if (id != null && IsOpen(id))
            {
                if (!_switchStack.Contains(id))
                {
                    _switchStack.Add(id);
                }
            }
            else
            {
                Log.Error(UIWindowMessages.NotValidWindow(id));
            }
            _switchStack.Add(windowToSwitch);
            if (window.RootWindow != null)
            {
                window.RootWindow.Visible = false;
            }
        }
        else
        {
            _switchStack.Add(windowToSwitch);
        }
        QLWContainer opened = OpenWindow(new OpenWindowParameters { WindowName = windowToSwitch, LockView = shouldLock, CanBeCurrent = true });
        if (window?.RootWindow != null)
        {
            SetWindowInFrontOf(opened, window.RootWindow);
        }
        return opened;
    }

    public void CloseWindow(string windowName) => CloseWindow(windowName, null, true);

    public void CloseWindow(string windowName, QLWAnimation closeAnimation) => CloseWindow(windowName, [closeAnimation], true);

    public void CloseWindow(string windowName, QLWAnimation[]? closeAnimations) => CloseWindow(windowName, closeAnimations, true);

    public void CloseWindow(string windowId, bool destroy) => CloseWindow(windowId, null, destroy);

    /// <summary>Closes the window of the first record with that Id, hidden ones included; nothing when none.</summary>
    public void CloseWindow(string windowId, QLWAnimation[]? animations, bool destroy)
    {
        if (GetOpenWindowInfo(windowId) is { } info)
        {
            CloseWindow(info.Window, animations, destroy);
        }
    }

    /// <summary>
    /// Closes a window: with animations, once they have ended (always destroying then); otherwise it gives
    /// the replaced window of a switch its place back, picks the new current window, hides a hide-on-close
    /// window or destroys it, and renumbers the depths. A window without record is only destroyed when asked.
    /// </summary>
    public void CloseWindow(QLWContainer? toClose, QLWAnimation[]? animations, bool destroy)
    {
        if (toClose == null)
        {
            return;
        }
        if (animations is { Length: > 0 })
        {
            toClose.AnimateElement(animations, onCloseAnimationComplete);
            return;
        }
        OpenWindowInfo? record = GetOpenWindowInfo(toClose);
        if (record == null)
        {
            _openWindowInstances.Remove(toClose);
            if (destroy)
            {
                toClose.Destroy();
            }
            return;
        }
        QLWContainer? restored = RestoreSwitchedWindow(toClose);
        if (record == _currentWindow)
        {
            OpenWindowInfo? restoredRecord = restored == null ? null : GetOpenWindowInfo(restored);
            _currentWindow = restoredRecord is { CanBeCurrent: true } ? restoredRecord : TopCurrentCandidate(record);
        }
        _refreshDepthLocksCount++;
        try
        {
            if (record.HideOnClose)
            {
                record.IsHiddenFromClose = true;
            }
            else
            {
                record.IsClosed = true;
                _openedWindowsInfo.Remove(record);
            }
            _windowsStack.Remove(toClose);
            if (destroy)
            {
                if (record.HideOnClose)
                {
                    toClose.Visible = false;
                }
                else
                {
                    toClose.Destroy();
                }
            }
        }
        finally
        {
            _refreshDepthLocksCount--;
        }
        if (restored != null)
        {
            restored.Visible = true;
            restored.Update();
        }
        CheckViewInputLocked();
        _lastInputUnlockedFrame = EngineTime.FrameCount;
        RefreshDepth();
    }

    public void CloseAll2DWindows() => CloseAll2DWindows(null);

    public void CloseAll2DWindows(string[]? exceptions)
    {
        for (int i = _openedWindowsInfo.Count - 1; i >= 0; i--)
        {
            if (i >= _openedWindowsInfo.Count)
            {
                continue;
            }
            QLWContainer window = _openedWindowsInfo[i].Window;
            if (exceptions == null || Array.IndexOf(exceptions, window.Id) < 0)
            {
                CloseWindow(window, null, true);
            }
        }
        CheckViewInputLocked();
    }

    public void CloseAll3DWindows(string[]? exceptions)
    {
        for (int i = _openWindowInstances.Count - 1; i >= 0; i--)
        {
            QLWContainer window = _openWindowInstances[i];
            if (window == dynamicUIRoot || (exceptions != null && Array.IndexOf(exceptions, window.Id) >= 0))
            {
                continue;
            }
            _openWindowInstances.RemoveAt(i);
            window.Destroy();
        }
    }

    public void CloseAllWindows() => CloseAllWindows(null);

    public void CloseAllWindows(string[]? exceptions)
    {
        CloseAll3DWindows(exceptions);
        CloseAll2DWindows(exceptions);
    }

    /// <summary>The end callback of a close animation: closes a container, destroying it.</summary>
    public void onCloseAnimationComplete(QLWElement element)
    {
        if (element is QLWContainer container)
        {
            CloseWindow(container, null, true);
        }
    }

    /// <summary>The switch-stack return of a close: the window the closed one had replaced, moved in front of it; none when there is none.</summary>
    private QLWContainer? RestoreSwitchedWindow(QLWContainer toClose)
    {
        int index = _switchStack.LastIndexOf(toClose.Id ?? string.Empty);
        if (index < 0)
        {
            return null;
        }
        bool wasTop = index == _switchStack.Count - 1;
        _switchStack.RemoveAt(index);
        if (!wasTop)
        {
            return null;
        }
        Dictionary<string, QLWContainer> open = OpenedWindows;
        for (int i = _switchStack.Count - 1; i >= 0; i--)
        {
            if (open.TryGetValue(_switchStack[i], out QLWContainer? restored))
            {
                SetWindowInFrontOf(restored, toClose);
                return restored;
            }
            _switchStack.RemoveAt(i);
        }
        return null;
    }

    /// <summary>The record of the topmost stacked window, other than <paramref name="closed"/>, that can be current.</summary>
    private OpenWindowInfo? TopCurrentCandidate(OpenWindowInfo closed)
    {
        for (int i = _windowsStack.Count - 1; i >= 0; i--)
        {
            OpenWindowInfo? info = GetOpenWindowInfo(_windowsStack[i]);
            if (info != null && info != closed && info.CanBeCurrent)
            {
                return info;
            }
        }
        return null;
    }

    internal IReadOnlyList<string> SwitchStack => _switchStack;

    internal IReadOnlyList<QLWContainer> WindowsStack => _windowsStack;
}
