namespace QuilWin;

/// <summary>
/// One node of the window-opening tree. Windows opened while another is initialising become its child
/// nodes; a node's window is ready (callback, animations) once every child queued on it has finished, and
/// children finish their parent strictly in their opening order.
/// </summary>
public sealed class OpenWindowStack
{
    public const int DefaultSize = 4;

    private readonly OpenWindowInfo _window;
    private readonly OpenWindowStack? _parent;
    private readonly Queue<OpenWindowStack> _subWindows = new(DefaultSize);
    private readonly List<OpenWindowStack> _pendingSubWindows = new(DefaultSize);

    public OpenWindowStack(OpenWindowInfo window, OpenWindowStack? parent)
    {
        _window = window;
        _parent = parent;
        RegisterWindowInitialized();
    }

    /// <summary>Raised when the node's queue of children has emptied.</summary>
    public event Action<OpenWindowStack>? SubWindowsLoaded;

    /// <summary>Raised after the node's window is ready.</summary>
    public event Action<OpenWindowStack>? Finished;

    public OpenWindowInfo Window => _window;

    public OpenWindowStack? Parent => _parent;

    public void Initialize() => _window.Initialize();

    internal void PushSubWindow(OpenWindowStack subWindow)
    {
        _subWindows.Enqueue(subWindow);
        RegisterSubWindowFinished(subWindow);
    }

    internal void RegisterWindowInitialized() => _window.Initialized += OnWindowInitialized;

    internal void UnregisterWindowInitialized() => _window.Initialized -= OnWindowInitialized;

    internal void RegisterSubWindowFinished(OpenWindowStack openingStack) => openingStack.Finished += OnSubWindowFinished;

    internal void UnregisterSubWindowFinished(OpenWindowStack openingStack) => openingStack.Finished -= OnSubWindowFinished;

    internal bool IsFinished()
    {
        if (_subWindows.Count > 0)
        {
            return false;
        }
        SubWindowsLoaded?.Invoke(this);
        UnregisterWindowInitialized();
        _window.Show();
        Finished?.Invoke(this);
        return true;
    }

    private void OnWindowInitialized()
    {
        UnregisterWindowInitialized();
        IsFinished();
    }

    private void OnSubWindowFinished(OpenWindowStack openingStack) => ProcessSubWindowFinished(openingStack, true);

    private void ProcessSubWindowFinished(OpenWindowStack? openingStack, bool addToPending)
    {
        while (openingStack != null)
        {
            if (_subWindows.Count == 0 || _subWindows.Peek() != openingStack)
            {
                if (addToPending)
                {
                    _pendingSubWindows.Add(openingStack);
                }
                return;
            }
            _subWindows.Dequeue();
            UnregisterSubWindowFinished(openingStack);
            if (IsFinished())
            {
                return;
            }
            openingStack = GetNextPendingWindow();
            addToPending = false;
        }
    }

    private OpenWindowStack? GetNextPendingWindow() =>
        _subWindows.Count > 0 && _pendingSubWindows.Contains(_subWindows.Peek()) ? _subWindows.Peek() : null;
}
