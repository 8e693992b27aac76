using Behaviors;
using Tessaro.Engine;

namespace QuilWin.Events;

public enum ClickDispatcherMode
{
    /// <summary>Clicks come from touches.</summary>
    Automatic = 0,

    /// <summary>Clicks come only from <see cref="ClickDispatcher.TriggerClick"/>.</summary>
    Manual = 1,
}

/// <summary>
/// Decides what counts as a click on its scene object: a touch that begins and ends on it without moving,
/// as the touch service reports it. It listens only while enabled, in automatic mode and with Click
/// handlers; removing a handler keeps it listening for the others. The widget toolkit's own click
/// notification is not listened to, so a tap clicks once.
/// </summary>
public sealed class ClickDispatcher : Behaviour
{
    private readonly List<EventHandler> _click = [];
    private readonly TouchHooks _touches;
    private ClickDispatcherMode _mode;
    private bool _isHooked;
    private bool _didStartOnSceneObject;

    public ClickDispatcher()
    {
        _touches = new TouchHooks((target, _, _) => HandleTouchBegan(target), null,
            (target, _, _) => HandleTouchEnded(target, TouchService.Instance?.DidMoveFinger ?? false));
    }

    public event EventHandler Click
    {
        add
        {
            if (IsActiveAndEnabled)
            {
                Hook();
            }
            _click.Add(value);
        }
        remove
        {
            _click.Remove(value);
            if (_click.Count == 0)
            {
                Unhook();
            }
        }
    }

    /// <summary>True while touches are listened to.</summary>
    public bool IsHooked => _isHooked;

    public ClickDispatcherMode Mode
    {
        get => _mode;
        set
        {
            if (value == _mode)
            {
                return;
            }
            _mode = value;
            if (value == ClickDispatcherMode.Manual)
            {
                Unhook();
            }
            else if (_click.Count > 0)
            {
                Hook();
            }
        }
    }

    /// <summary>Raises Click when it has handlers, whatever the mode.</summary>
    public void TriggerClick()
    {
        for (int i = 0; i < _click.Count; i++)
        {
            _click[i](this, EventArgs.Empty);
        }
    }

    /// <summary>A touch began over <paramref name="target"/>.</summary>
    internal void HandleTouchBegan(SceneObject? target)
    {
        if (_isHooked && target == SceneObject)
        {
            _didStartOnSceneObject = true;
        }
    }

    /// <summary>A touch ended over <paramref name="target"/>; it clicks when it began here and did not move.</summary>
    internal void HandleTouchEnded(SceneObject? target, bool fingerMoved)
    {
        if (_isHooked && target == SceneObject && _didStartOnSceneObject && !fingerMoved)
        {
            TriggerClick();
        }
        _didStartOnSceneObject = false;
    }

    protected internal override void OnEnable() => Hook();

    protected internal override void OnDisable() => Unhook();

    protected internal override void OnDestroy() => Unhook();

    /// <summary>Listens from now on; the touches come from the touch service live at that moment (none yet: later touches are not heard).</summary>
    private void Hook()
    {
        if (_isHooked || _mode == ClickDispatcherMode.Manual)
        {
            return;
        }
        _isHooked = true;
        _touches.Hook();
    }

    private void Unhook()
    {
        _isHooked = false;
        _didStartOnSceneObject = false;
        _touches.Unhook();
    }
}
