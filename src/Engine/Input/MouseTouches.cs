using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Turns the mouse into touch records, once per frame: a left-button press, move and release become
/// finger 0 beginning, moving (or staying) and ending, at pixel positions with y from the bottom. With
/// the second-finger modifier held as the press begins, finger 1 follows the mouse mirrored about the
/// screen's centre, so pinches and two-finger drags can be tried with one mouse.
/// </summary>
internal sealed class MouseTouches
{
    private readonly List<Touch> _touches = new(2);
    private bool _down;
    private bool _twoFingers;
    private Vector2 _last;
    private float _downTime;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Works out this frame's touches from the mouse; <paramref name="screen"/> is the screen size in pixels.</summary>
    public IReadOnlyList<Touch> Update(Vector2 position, bool buttonDown, bool secondFingerModifier, Vector2 screen, float deltaTime)
    {
        _touches.Clear();
        if (buttonDown && !_down)
        {
            _down = true;
            _twoFingers = secondFingerModifier;
            _downTime = 0f;
            Add(TouchPhase.Began, position, Vector2.Zero, deltaTime, screen);
        }
        else if (buttonDown)
        {
            _downTime += deltaTime;
            Vector2 delta = position - _last;
            Add(delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, delta, deltaTime, screen);
        }
        else if (_down)
        {
            _down = false;
            Add(TouchPhase.Ended, position, position - _last, deltaTime, screen);
        }

        _last = position;
        return _touches;
    }

    private void Add(TouchPhase phase, Vector2 position, Vector2 delta, float deltaTime, Vector2 screen)
    {
        _touches.Add(new Touch { FingerId = 0, Phase = phase, Position = position, DeltaPosition = delta, DeltaTime = deltaTime, TapCount = 1 });
        if (_twoFingers)
        {
            _touches.Add(new Touch { FingerId = 1, Phase = phase, Position = screen - position, DeltaPosition = -delta, DeltaTime = deltaTime, TapCount = 1 });
        }
    }
}
