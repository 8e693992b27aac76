namespace Framework.Profiling.FrameMeasurement;

/// <summary>
/// One phase's stopwatch, in ticks of 100 ns. <see cref="End"/> stops it and hands the elapsed ticks to its
/// callback; it is not reset, so an <see cref="End"/> without a new <see cref="Begin"/> reports the same
/// value again.
/// </summary>
public sealed class Framewatch
{
    private readonly Action<long> _endCallback;
    private long _start;
    private long _elapsed;
    private bool _running;

    public Framewatch(Action<long> endCallback) => _endCallback = endCallback;

    public void Begin()
    {
        _elapsed = 0;
        _start = FrameMeasurer.Now();
        _running = true;
    }

    public void End()
    {
        if (_running)
        {
            _elapsed = FrameMeasurer.Now() - _start;
            _running = false;
        }
        _endCallback(_elapsed);
    }
}
