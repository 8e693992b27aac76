namespace Framework.Player;

public partial class TrueClock
{
    /// <summary>Which correction produced a reading.</summary>
    public enum SyncType
    {
        /// <summary>The cached correction of the last recomputation.</summary>
        Last = 0,

        /// <summary>The server offset.</summary>
        Online = 1,

        /// <summary>The plug-in offset alone.</summary>
        Offline = 2,

        /// <summary>The plug-in offset plus the offset saved in the user profile.</summary>
        QLUser = 3,
    }

    /// <summary>One reading taken before the session's server time was known, checked for desync once it is.</summary>
    public readonly record struct TrackedDate(
        DateTime nowUtc, DateTime nowUtcLocal, long onlineTimeOffset, long localTimeOffset, long trueClockLocalOffset, SyncType sync, int callIndex);
}
