/*
 * Keeps a clock in step with the game API's time endpoint. SyncClock sends the request, parses the
 * JSON reply, sets Clock, raises TimeReceived and finishes the result, in that order. Update
 * starts it through TriggerUpdate when AutoSynchronize is on and the interval has passed, while
 * Test starts it with a result of its own. PresenceService listens to TimeReceived, so a
 * successful synchronisation also drives presence updates.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>The JSON reply of the time endpoint; only <see cref="serverTime"/> is read.</summary>
public sealed class TimeFunctionResponse
{
    public long serverTimeMillis;

    public string? serverTime;

    public bool HasValue => !string.IsNullOrEmpty(serverTime);

    /// <summary>The server time as UTC, or none when the text is not a date-time.</summary>
    public DateTime? ReadDateTime() =>
        DateTime.TryParse(serverTime, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime time)
            ? DateTime.SpecifyKind(time, DateTimeKind.Utc)
            : null;
}

/// <summary>The result data of a synchronisation.</summary>
public sealed class ServerTimeInfo
{
    public DateTime? ServerTime;
}

/// <summary>Asks the game API for its time, keeps it in a <see cref="DistributedClock"/> and, when asked, re-synchronises periodically.</summary>
public sealed class ServerTimeFetcher : ServiceComponent<ServerTimeFetcher>
{
    /// <summary>
    /// The reply type declares fields, which System.Text.Json skips unless IncludeFields is set;
    /// serverTime would then stay null.
    /// </summary>
    private static readonly JsonSerializerOptions JsonReply = new() { IncludeFields = true };

    /// <summary>
    /// Start of the latest synchronisation, whether or not it succeeded, so a failed one also waits
    /// a full interval before Update tries again.
    /// </summary>
    private DateTime _lastFetchTime = DistributedClock.Epoch;

    public DistributedClock Clock = new();

    public bool AutoSynchronize;

    public int SynchronizationDelayInSeconds = 300;

    /// <summary>Wall clock of this service (UTC); tests may step it.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public event Action<DateTime>? TimeReceived;

    public TimeSpan TimeSinceLastFetchStarted => UtcNow() - _lastFetchTime;

    public IEnumerator SyncClock(OperationResult<ServerTimeInfo>? result = null)
    {
        if (result is null)
        {
            result = new OperationResult<ServerTimeInfo>();
            // Five attempts. The delay grows before each wait, so the pauses are 6, 7, 8 and 9
            // seconds. A result passed by the caller keeps its own policy, which is a single
            // attempt by default.
            result.ApplyRetryOptions(new RetryOptions { MaxRetries = 5, BaseRetryDelay = 5f, Incrementer = RetryOptions.SlowIncrementer });
        }

        _lastFetchTime = UtcNow();
        var parameters = new RequestParams { Url = MakeGameApiUrl("time", string.Empty) };
        // When online access is off nothing is sent, and a fresh result keeps code 0 and takes the
        // failure branch below.
        yield return StartRoutine(RunRequest(parameters, result, null, typeof(TimeFunctionResponse), true));
        if (result.Successful)
        {
            TimeFunctionResponse? reply = null;
            // A body that is not valid JSON, such as an empty one, leaves reply null and ends in
            // the "no value" warning. The code is still 200 then, so callers must check Data as
            // well as Successful.
            try
            {
                reply = JsonSerializer.Deserialize<TimeFunctionResponse>(Encoding.UTF8.GetString(result.ResponseData ?? []), JsonReply);
            }
            catch (JsonException)
            {
            }

            if (reply is { HasValue: true } && reply.ReadDateTime() is DateTime time)
            {
                result.Data = new ServerTimeInfo { ServerTime = time };
                // The clock is set before the event and before Finish, so handlers and the
                // callback already read the new time from it.
                Clock.SetCurrentServerTime(time);
                OnTimeReceived(time);
            }
            else
            {
                EngineLog.Log(LogType.Warning, "[Online] Time fetch failed: no value", this);
            }
        }
        else
        {
            EngineLog.Log(LogType.Warning, "[Online] Time fetch failed: " + result.Code, this);
        }

        result.Finish();
    }

    public void TriggerUpdate()
    {
        // Stamped before the routine starts, so the next Update does not start another one even if
        // SyncClock has not yet run.
        _lastFetchTime = UtcNow();
        StartRoutine(SyncClock());
    }

    /// <summary>A diagnostic synchronisation that retries for a long time and logs the time it got.</summary>
    public static void Test()
    {
        if (Instance is null)
        {
            return;
        }

        // Without a server time in Data, the callback logs the device's own UTC time instead.
        var result = new OperationResult<ServerTimeInfo>(r =>
            EngineLog.Log(LogType.Log, r.Data?.ServerTime is DateTime server
                ? "Server Time: " + server.ToString("o", CultureInfo.InvariantCulture)
                : "Local Time: " + DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)));
        result.ApplyRetryOptions(new RetryOptions { MaxRetries = 10000, BaseRetryDelay = 1f, Incrementer = RetryOptions.SlowIncrementer });
        Instance.StartRoutine(Instance.SyncClock(result));
    }

    private void OnTimeReceived(DateTime time) => TimeReceived?.Invoke(time);

    protected internal override void Update()
    {
        if (!AutoSynchronize)
        {
            return;
        }

        // The floor is written back to the public field: a setting of 3 reads as 10 after the next
        // automatic Update.
        if (SynchronizationDelayInSeconds < 10)
        {
            SynchronizationDelayInSeconds = 10;
        }

        if (TimeSinceLastFetchStarted > TimeSpan.FromSeconds(SynchronizationDelayInSeconds))
        {
            TriggerUpdate();
        }
    }
}
