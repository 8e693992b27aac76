namespace Framework.Core;

/// <summary>The log texts of the game timers.</summary>
internal static class TimerMessages
{
    /// <summary>{0} the timer's id, {1} its duration.</summary>
    public const string LoopWithoutDuration = "Looping timer {0} has a duration of {1} s: it cannot start another period and completes once.";
}
