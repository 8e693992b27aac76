using Framework.Core;
using QuilWin;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// A gesture behaviour's subscription to the touch service: its began, moved and ended handlers, single-finger
/// or per-finger, added once and removed only from the service they were added to, while it still lives.
/// </summary>
internal sealed class TouchHooks
{
    private readonly OnClickEvent? _began, _ended;
    private readonly OnSlideEvent? _moved;
    private readonly OnMultiTouchClickEvent? _multiBegan, _multiEnded;
    private readonly OnMultiTouchSlideEvent? _multiMoved;
    private ITouchService? _service;

    public TouchHooks(OnClickEvent? began, OnSlideEvent? moved, OnClickEvent? ended)
    {
        _began = began;
        _moved = moved;
        _ended = ended;
    }

    public TouchHooks(OnMultiTouchClickEvent began, OnMultiTouchSlideEvent moved, OnMultiTouchClickEvent ended)
    {
        _multiBegan = began;
        _multiMoved = moved;
        _multiEnded = ended;
    }

    public bool IsHooked => _service != null;

    /// <summary>The service subscribed to, when it still lives; none otherwise.</summary>
    public ITouchService? LiveService => _service != null && ReferenceEquals(TouchService.Instance, _service) ? _service : null;

    /// <summary>Subscribes to the live touch service; nothing when already subscribed or without one.</summary>
    public void Hook()
    {
        if (_service != null || TouchService.Instance is not { } service)
        {
            return;
        }
        _service = service;
        if (_began != null)
        {
            service.OnTouchBegan += _began;
        }
        if (_moved != null)
        {
            service.OnTouchMoved += _moved;
        }
        if (_ended != null)
        {
            service.OnTouchEnded += _ended;
        }
        if (_multiBegan != null)
        {
            service.OnMultiTouchBegan += _multiBegan;
            service.OnMultiTouchMoved += _multiMoved;
            service.OnMultiTouchEnded += _multiEnded;
        }
    }

    /// <summary>Unsubscribes, when the service subscribed to still lives.</summary>
    public void Unhook()
    {
        if (LiveService is { } service)
        {
            if (_began != null)
            {
                service.OnTouchBegan -= _began;
            }
            if (_moved != null)
            {
                service.OnTouchMoved -= _moved;
            }
            if (_ended != null)
            {
                service.OnTouchEnded -= _ended;
            }
            if (_multiBegan != null)
            {
                service.OnMultiTouchBegan -= _multiBegan;
                service.OnMultiTouchMoved -= _multiMoved;
                service.OnMultiTouchEnded -= _multiEnded;
            }
        }
        _service = null;
    }
}
