using Framework.Player;

namespace Framework.Core;

/// <summary>The trusted clock component, read through <see cref="TrueClock.Instance"/> on every call.</summary>
internal sealed class TrueClockTime : ITrustedTime
{
    public static readonly TrueClockTime Shared = new();

    public DateTime Now() => TrueClock.Instance.Now();

    public int ClockReliability => TrueClock.Instance.ClockReliability;

    public bool IsSessionRunning => TrueClock.Instance.IsSessionRunning;
}
