/*
 * Collects events in one list and sends them in batches: QueueEvent adds, FlushEvents swaps the
 * list out, and PushEvents starts the upload routine. Start takes a stored tracking id or else
 * runs a routine that asks the identity service for one; until an id exists, flushes leave the
 * events in the buffer. The timed routine and Update both lead to FlushEvents.
 */
using System.Buffers;
using System.Collections;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Online.Tracking;

/// <summary>
/// Buffers analytics events, obtains the device's tracking id and uploads the buffer as one JSON batch
/// to the cloud function "events": every <see cref="AutoFlushDelay"/> seconds, when more than 50 events
/// wait, or on request.
/// </summary>
public sealed class TrackingService : ServiceComponent<TrackingService>
{
    public const int FlushThreshold = 50;

    /// <summary>Events kept while there is no tracking id; beyond it the oldest are dropped.</summary>
    public static int MaxBufferedEvents { get; set; } = 1000;

    private static string? _trackingIdKey;

    private List<Event> _bufferedEvents = new(15);
    private bool _forceFlush;
    /// <summary>
    /// Limits the overflow warning to one per filling of the buffer; FlushEvents resets it when it
    /// takes the events away.
    /// </summary>
    private bool _overflowWarned;

    /// <summary>Uploads happen only when true; otherwise flushed batches are dropped.</summary>
    public bool canPushEvent;

    /// <summary>Preference key of the tracking id ("{env}-TrackingId"), fixed when first read.</summary>
    public static string TrackingIdKey => _trackingIdKey ??= OnlineCore.Env + "-TrackingId";

    public float AutoFlushDelay { get; set; } = 30f;

    public int BufferedCount => _bufferedEvents.Count;

    /// <summary>The creation time given to events that have none: the expected server time when known, else UTC now.</summary>
    public static DateTime CurrentEventTime() =>
        ServiceComponent<ServerTimeFetcher>.Available && ServerTimeFetcher.Instance!.Clock.CurrentExpectedServerTime is DateTime server
            ? server
            : DateTime.UtcNow;

    public void QueueEvent(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Stamped on queueing, so the time tells when the event came in and not when its batch
        // left.
        e.CreationTime ??= CurrentEventTime();
        // At the limit one event goes out for each one coming in: with 1000 waiting, the next
        // drops the first and the count stays 1000.
        if (_bufferedEvents.Count >= MaxBufferedEvents)
        {
            if (!_overflowWarned)
            {
                _overflowWarned = true;
                EngineLog.Log(LogType.Warning, "[Online] Analytics buffer full (" + MaxBufferedEvents + " events): the oldest events are dropped", this);
            }

            _bufferedEvents.RemoveAt(0);
        }

        _bufferedEvents.Add(e);
    }

    /// <summary>
    /// Only sets a flag for the next Update, so several calls within one frame cause one flush.
    /// </summary>
    public void ForceFlushEvents() => _forceFlush = true;

    public void FlushEvents()
    {
        // Cleared before the checks, so a forced flush that finds no events or no tracking id is
        // spent, not repeated every frame.
        _forceFlush = false;
        if (_bufferedEvents.Count == 0 || string.IsNullOrEmpty(Core?.TrackingId ?? OnlineCore.Instance?.TrackingId))
        {
            return;
        }

        // The whole list is handed over and a new one takes its place, so events queued during the
        // upload go into the next batch.
        List<Event> batch = _bufferedEvents;
        _bufferedEvents = new List<Event>(10);
        _overflowWarned = false;
        PushEvents(batch);
    }

    /// <summary>
    /// Sends a list directly, past the buffer and its tracking id check.
    /// </summary>
    public void PushEvents(List<Event> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        foreach (Event e in events)
        {
            e.CreationTime ??= CurrentEventTime();
        }

        StartRoutine(Upload(events));
    }

    /// <summary>The upload body: the batch as the JSON form of its MessagePack encoding, as UTF-8.</summary>
    public static byte[] UploadBody(List<Event> events, string? trackingId)
    {
        var push = new EventsPush { AppId = OnlineCore.ApplicationId, UserId = trackingId, Events = events };
        byte[] messagePack = global::MessagePack.MessagePackSerializer.Serialize(push, MessagePackProtocol.Options);
        // Twice the encoded length is only a first size; the writer grows if the JSON needs more,
        // and the returned copy holds just the written bytes.
        var json = new ArrayBufferWriter<byte>(messagePack.Length * 2);
        MessagePackJson.ToJsonUtf8(messagePack, json);
        return json.WrittenSpan.ToArray();
    }

    internal static void ResetKeyForTests() => _trackingIdKey = null;

    protected internal override void Start()
    {
        // Overwrites a delay assigned before Start. A value assigned later counts from the next
        // wait of TimedFlush.
        AutoFlushDelay = 30f;
        base.Start();
        string stored = Preferences.HasKey(TrackingIdKey) ? Preferences.GetString(TrackingIdKey) : string.Empty;
        // Core has to exist to hold the id; without it the request routine runs even when an id is
        // stored.
        if (!string.IsNullOrEmpty(stored) && Core)
        {
            Core!.TrackingId = stored;
        }
        else
        {
            StartRoutine(RequestTrackingId());
        }

        StartRoutine(TimedFlush());
    }

    protected internal override void Update()
    {
        // The threshold itself does not trigger: 50 waiting events stay, 51 are flushed.
        if (_forceFlush || (_bufferedEvents.Count > FlushThreshold && HasTrackingId))
        {
            FlushEvents();
        }
    }

    private bool HasTrackingId => !string.IsNullOrEmpty(Core?.TrackingId);

    private IEnumerator TimedFlush()
    {
        while (true)
        {
            yield return new WaitForSeconds(AutoFlushDelay);
            FlushEvents();
        }
    }

    /// <summary>
    /// Tries until an id arrives, pausing 30 s after a missing identity service, a failed request
    /// or an empty id. The id is saved under TrackingIdKey, so later starts can read it instead of
    /// asking again.
    /// </summary>
    private IEnumerator RequestTrackingId()
    {
        while (true)
        {
            IdentityService? identity = GetComponent<IdentityService>();
            if (identity is not null)
            {
                var result = new OperationResult<UuidGenerationResponse>();
                yield return identity.StartRoutine(identity.GenerateUuid(result));
                if (result.Successful && !string.IsNullOrEmpty(result.Data?.generatedUuid) && Core)
                {
                    Core!.TrackingId = result.Data!.generatedUuid!;
                    Preferences.SetString(TrackingIdKey, Core.TrackingId);
                    Preferences.Save();
                    yield break;
                }
            }

            yield return new WaitForSeconds(30f);
        }
    }

    private IEnumerator Upload(List<Event> events)
    {
        // Checked after the batch has left the buffer, so setting canPushEvent later does not
        // bring those events back.
        if (!canPushEvent)
        {
            yield break;
        }

        var parameters = new RequestParams
        {
            Url = MakeFunctionUrl("events"),
            Method = HttpMethods.Post,
            Body = UploadBody(events, Core?.TrackingId),
            ContentType = CloudFunction.ContentJson,
        };
        yield return StartRoutine(RunRequest(parameters));
    }
}
