/*
 * Passes the clock's requests to the online fetcher: the expected time is read straight from the
 * fetcher's own clock, while a new request runs as a nested routine whose outcome is copied into
 * the caller's result.
 */
using System.Collections;
using Framework.Online;

namespace Framework.Player;

/// <summary>The online services' server-time fetcher as the trusted clock's server time.</summary>
public sealed class OnlineServerTime : IServerTimeSource
{
    public static readonly OnlineServerTime Shared = new();

    public bool Available => ServiceComponent<ServerTimeFetcher>.Available;

    public DateTime? CurrentExpectedServerTime => ServerTimeFetcher.Instance?.Clock.CurrentExpectedServerTime;

    public IEnumerator SyncClock(ServerTimeResult result)
    {
        var fetcher = ServerTimeFetcher.Instance;
        if (fetcher == null)
        {
            // Leaves Code at 0, so the caller reads Successful as false.
            yield break;
        }
        var operation = new OperationResult<ServerTimeInfo>();
        operation.ApplyRetryOptions(new RetryOptions { MaxRetries = 5, BaseRetryDelay = 5f });
        yield return fetcher.SyncClock(operation);
        result.Code = operation.Code;
        result.ServerTime = operation.Data?.ServerTime;
    }
}
