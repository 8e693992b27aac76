using System.Collections;

namespace Framework.Player;

/// <summary>The back end's server time as the trusted clock asks for it.</summary>
public interface IServerTimeSource
{
    /// <summary>True when online access is on and the server-time service is there.</summary>
    bool Available { get; }

    /// <summary>The last fetched server time (UTC) moved on by the real time since; none before the first fetch.</summary>
    DateTime? CurrentExpectedServerTime { get; }

    /// <summary>A routine that asks the back end for its time and fills <paramref name="result"/> when it ends.</summary>
    IEnumerator SyncClock(ServerTimeResult result);
}

/// <summary>The outcome of one server-time request: its status (200 for success) and the server time.</summary>
public sealed class ServerTimeResult
{
    public long Code { get; set; }

    public DateTime? ServerTime { get; set; }

    public bool Successful => Code == 200;
}
