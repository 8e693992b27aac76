using Tessaro.Engine;

namespace Framework.SaveManagement;

/// <summary>
/// Accumulates the scaled frame time and triggers once the interval is reached; the time past the interval
/// is dropped, so a trigger never comes sooner than one interval after the previous one.
/// </summary>
public class ClockTimer : IStorageTimer
{
    private float _interval;
    private float _currentTime;
    private bool _paused;

    public ClockTimer(float interval)
    {
        if (interval < 0f)
        {
            throw new ArgumentException(SaveMessages.ClockIntervalNegative, nameof(interval));
        }
        _interval = interval;
    }

    public bool IsTriggered { get; private set; }

    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    public float CurrentTime => _currentTime;

    public float Interval
    {
        get => _interval;
        set
        {
            if (value < 0f)
            {
                throw new ArgumentException(SaveMessages.IntervalBelowZero, nameof(value));
            }
            _interval = value;
        }
    }

    public void Update()
    {
        if (_paused)
        {
            return;
        }
        IsTriggered = false;
        _currentTime += EngineTime.DeltaTime;
        if (_interval <= _currentTime)
        {
            IsTriggered = true;
            _currentTime = 0f;
        }
    }
}
