using System.Collections;
using Framework.Helpers;
using QuilWin;
using Tessaro.Engine;

namespace Framework.UI;

/// <summary>
/// The window system's per-frame service. For 10 frames after it wakes, after the application resumes and
/// after it regains focus, it watches the screen size and safe area and re-lays the UI out when either
/// changed. After every other update of the frame it runs the queued depth recomputations (once per
/// topmost queued container) and the queued full updates (once per element). One element whose update
/// fails is logged and the others are still updated. Main thread only.
/// </summary>
public class UIProcess : ComponentSingleton<UIProcess>
{
    public const int monitoringFramesCount = 10;

    private const string Category = "UI";
    private const string ScreenSizeUpdated = "OnScreenSizeUpdated";
    private const string FullUpdateOn = "Full update on ";

    private readonly List<IScreenSizeListener> _listeners = [];
    private OrderedSet<QLWContainer> eltsThatNeedRecomputeDepthRec = new();
    private OrderedSet<QLWElement> eltsThatNeedUpdate = new();
    private OrderedSet<QLWContainer> _depthsRunning = new();
    private OrderedSet<QLWElement> _updatesRunning = new();
    private float width;
    private float height;
    private Rect safeArea;
    private int monitoringFramesLeft;
    private Routine? monitoringRoutine;

    public void OnContainerElementAdded(QLWContainer ct) => eltsThatNeedRecomputeDepthRec.Add(ct);

    public void NotifyElementNeedsFullUpdate(QLWElement elt) => eltsThatNeedUpdate.Add(elt);

    /// <summary>Starts a fresh burst of 10 checks, the first in this frame.</summary>
    public void RestartMonitoring()
    {
        if (monitoringRoutine != null)
        {
            StopRoutine(monitoringRoutine);
        }
        monitoringFramesLeft = monitoringFramesCount;
        monitoringRoutine = StartRoutine(Monitor());
    }

    /// <summary>Re-lays the UI out and tells the UI root's listeners when the screen size or safe area changed since the last check.</summary>
    public void CheckRenderingUpdate()
    {
        float w = EngineScreen.Width;
        float h = EngineScreen.Height;
        Rect area = EngineScreen.SafeArea;
        if (w == width && h == height && area == safeArea)
        {
            return;
        }
        (width, height, safeArea) = (w, h, area);
        QLWWindowManager? manager = QLWWindowManager.Instance;
        manager?.RefreshScreenSize();
        if (manager?.UIRoot is { } root)
        {
            root.GetComponentsInChildren(true, _listeners);
            foreach (IScreenSizeListener listener in _listeners)
            {
                listener.OnScreenSizeUpdated();
            }
            _listeners.Clear();
        }
        global::Framework.Log.TraceCategory(Category, ScreenSizeUpdated);
    }

    /// <summary>Recomputes the depths of the queued containers that have no queued ancestor.</summary>
    public void RecomputeDepthsRec()
    {
        if (eltsThatNeedRecomputeDepthRec.Count == 0)
        {
            return;
        }
        (_depthsRunning, eltsThatNeedRecomputeDepthRec) = (eltsThatNeedRecomputeDepthRec, _depthsRunning);
        foreach (QLWContainer container in _depthsRunning)
        {
            if (AParentNeedsRecomputeDepthRec(container))
            {
                continue;
            }
            try
            {
                UIUtils.RecalculateDepthRec(container);
            }
            catch (Exception e)
            {
                global::Framework.Log.ExceptionCategory(Category, e);
            }
        }
        _depthsRunning.Clear();
    }

    /// <summary>Runs the update of every queued element once; the queue is swapped out first, so one that fails cannot hold the others back.</summary>
    public void DoFullUpdates()
    {
        if (eltsThatNeedUpdate.Count == 0)
        {
            return;
        }
        (_updatesRunning, eltsThatNeedUpdate) = (eltsThatNeedUpdate, _updatesRunning);
        foreach (QLWElement element in _updatesRunning)
        {
            if (global::Framework.Log.DebugLogEnabled)
            {
                global::Framework.Log.DebugCategory(Category, FullUpdateOn + element);
            }
            try
            {
                element.Update();
            }
            catch (Exception e)
            {
                global::Framework.Log.ExceptionCategory(Category, e);
            }
        }
        _updatesRunning.Clear();
    }

    protected internal override void Awake() => RestartMonitoring();

    protected internal override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            RestartMonitoring();
        }
    }

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            RestartMonitoring();
        }
    }

    protected internal override void LateUpdate()
    {
        RecomputeDepthsRec();
        DoFullUpdates();
    }

    private bool AParentNeedsRecomputeDepthRec(QLWContainer ct)
    {
        for (QLWContainer? parent = ct.Parent; parent != null; parent = parent.Parent)
        {
            if (_depthsRunning.Contains(parent))
            {
                return true;
            }
        }
        return false;
    }

    private IEnumerator Monitor()
    {
        while (QLWWindowManager.Instance == null)
        {
            yield return null;
        }
        while (monitoringFramesLeft-- > 0)
        {
            CheckRenderingUpdate();
            yield return null;
        }
        monitoringRoutine = null;
    }

    /// <summary>A set that keeps the order in which its items were first added.</summary>
    private sealed class OrderedSet<T> : IEnumerable<T>
        where T : class
    {
        private readonly List<T> _items = [];
        private readonly HashSet<T> _set = new(ReferenceEqualityComparer.Instance);

        public int Count => _items.Count;

        public void Add(T item)
        {
            if (_set.Add(item))
            {
                _items.Add(item);
            }
        }

        public bool Contains(T item) => _set.Contains(item);

        public void Clear()
        {
            _items.Clear();
            _set.Clear();
        }

        public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
