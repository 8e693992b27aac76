/*
 * Counts Update calls and recomputes IsTriggered on each unpaused one, so a caller has to read the
 * flag after one Update and before the next.
 */
namespace Framework.SaveManagement;

/// <summary>Triggers once every <see cref="FrameInterval"/> ticks; an interval of 0 or 1 triggers on every tick.</summary>
public class FrameTimer : IStorageTimer
{
    private int _frameInterval;
    private int _frameCount;
    private bool _isTriggered;

    public FrameTimer(int frameInterval)
    {
        if (frameInterval < 0)
        {
            throw new ArgumentException(SaveMessages.FrameIntervalNegative, nameof(frameInterval));
        }
        _frameInterval = frameInterval;
    }

    public bool Paused { get; set; }

    public bool IsTriggered => _isTriggered;

    public float CurrentTime => _frameCount;

    public int FrameInterval
    {
        get => _frameInterval;
        set => _frameInterval = value;
    }

    public void Update()
    {
        // A paused tick leaves both the count and the last IsTriggered value as they were.
        if (Paused)
        {
            return;
        }
        _isTriggered = false;
        _frameCount++;
        // With an interval of 3, the third tick triggers and restarts the count at 0; the fourth
        // clears the flag.
        if (_frameCount >= _frameInterval)
        {
            _isTriggered = true;
            _frameCount = 0;
        }
    }
}
