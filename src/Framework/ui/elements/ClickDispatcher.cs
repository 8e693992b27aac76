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
/// Decides what counts as a click on its scene object: a touch that begins and ends on it without moving.
/// Touches reach it through <see cref="HandleTouchBegan"/> and <see cref="HandleTouchEnded"/>, and the
/// widget toolkit's own click notification (a press released where it began, without a drag) counts as
/// both. It listens only while enabled, in automatic mode and with Click handlers; removing a handler keeps
/// it listening for the others.
/// </summary>
public sealed class ClickDispatcher : Behaviour, IClickHandler
{
    private readonly List<EventHandler> _click = [];
    private ClickDispatcherMode _mode;
    private bool _isHooked;
    private bool _didStartOnSceneObject;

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
    public void HandleTouchBegan(SceneObject? target)
    {
        if (_isHooked && target == SceneObject)
        {
            _didStartOnSceneObject = true;
        }
    }

    /// <summary>A touch ended over <paramref name="target"/>; it clicks when it began here and did not move.</summary>
    public void HandleTouchEnded(SceneObject? target, bool fingerMoved)
    {
        if (_isHooked && target == SceneObject && _didStartOnSceneObject && !fingerMoved)
        {
            TriggerClick();
        }
        _didStartOnSceneObject = false;
    }

    void IClickHandler.OnClick()
    {
        if (_isHooked)
        {
            TriggerClick();
        }
    }

    protected internal override void OnEnable() => Hook();

    protected internal override void OnDisable() => Unhook();

    private void Hook()
    {
        if (_isHooked || _mode == ClickDispatcherMode.Manual)
        {
            return;
        }
        _isHooked = true;
    }

    private void Unhook()
    {
        _isHooked = false;
        _didStartOnSceneObject = false;
    }
}
