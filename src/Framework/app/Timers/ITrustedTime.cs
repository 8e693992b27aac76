namespace Framework.Core;

/// <summary>What game timers read of the trusted clock; tests give them a scripted one.</summary>
internal interface ITrustedTime
{
    DateTime Now();

    /// <summary>0 unreliable, 1 local checks passed, 2 synchronised online.</summary>
    int ClockReliability { get; }

    /// <summary>True once the clock has started and finished its first online time check.</summary>
    bool IsSessionRunning { get; }
}
