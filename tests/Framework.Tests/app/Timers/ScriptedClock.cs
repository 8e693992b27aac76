using Framework.Core;

namespace Tessaro.Framework.Tests.app.Timers;

/// <summary>A trusted clock that moves only when a test says so, synchronised online and running.</summary>
internal sealed class ScriptedClock : ITrustedTime
{
    public DateTime Current { get; set; } = new(2026, 3, 4, 10, 0, 0, DateTimeKind.Local);

    public int ClockReliability { get; set; } = 2;

    public bool IsSessionRunning { get; set; } = true;

    public DateTime Now() => Current;

    public void Advance(double seconds) => Current = Current.AddSeconds(seconds);
}
