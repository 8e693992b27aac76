namespace Framework.Core;

public partial class SystemUpdaterComponent
{
    private OnPauseHandler? onPauseEvent;
    private OnEditorPauseHandler? onEditorPauseEvent;
    private Action? onQuitEvent;
    private Action? onScreenSizeChanged;
    private Action? onScreenSizeChangedGUI;

    // Subscribing removes an earlier subscription of the same handler first, so each is called once per
    // raise; the handler lists are swapped atomically, so subscribing is safe from any thread.

    public event OnPauseHandler OnPauseEvent
    {
        add => AtomicDelegate.AddUnique(ref onPauseEvent, value);
        remove => AtomicDelegate.Remove(ref onPauseEvent, value);
    }

    public event OnEditorPauseHandler OnEditorPauseEvent
    {
        add => AtomicDelegate.AddUnique(ref onEditorPauseEvent, value);
        remove => AtomicDelegate.Remove(ref onEditorPauseEvent, value);
    }

    public event Action OnQuitEvent
    {
        add => AtomicDelegate.AddUnique(ref onQuitEvent, value);
        remove => AtomicDelegate.Remove(ref onQuitEvent, value);
    }

    public event Action OnScreenSizeChanged
    {
        add => AtomicDelegate.AddUnique(ref onScreenSizeChanged, value);
        remove => AtomicDelegate.Remove(ref onScreenSizeChanged, value);
    }

    public event Action OnScreenSizeChangedGUI
    {
        add => AtomicDelegate.AddUnique(ref onScreenSizeChangedGUI, value);
        remove => AtomicDelegate.Remove(ref onScreenSizeChangedGUI, value);
    }

    public void onEditorPauseEventInternal(bool paused) => onEditorPauseEvent?.Invoke(paused);

    // Pause and quit are where the save system writes its data, so each system and each handler is guarded
    // on its own: one that throws is logged and the others are still told.

    /// <summary>Tells every system, then raises <see cref="OnPauseEvent"/>.</summary>
    protected internal override void OnApplicationPause(bool paused)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].OnPause(paused);
            }
            catch (Exception ex)
            {
                Log.ExceptionCategory(LogCategory, ex, "OnPause");
            }
        }
        RaisePause(paused);
    }

    /// <summary>Only raises <see cref="OnPauseEvent"/>, with true when focus is lost; systems are not told.</summary>
    protected internal override void OnApplicationFocus(bool focused) => RaisePause(!focused);

    /// <summary>Tells every system, then raises <see cref="OnQuitEvent"/>.</summary>
    protected internal override void OnApplicationQuit()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].OnQuit();
            }
            catch (Exception ex)
            {
                Log.ExceptionCategory(LogCategory, ex, "OnQuit");
            }
        }
        var handlers = onQuitEvent;
        if (handlers == null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.ExceptionCategory(LogCategory, ex, "OnQuitEvent");
            }
        }
    }

    private void RaisePause(bool pause)
    {
        var handlers = onPauseEvent;
        if (handlers == null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((OnPauseHandler)handler)(pause);
            }
            catch (Exception ex)
            {
                Log.ExceptionCategory(LogCategory, ex, "OnPauseEvent");
            }
        }
    }
}
