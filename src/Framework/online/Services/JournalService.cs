/*
 * Sends journal entries and queries to the game API and, separately, buffers timed entries for
 * analytics. JournalService posts through Send, and some of its coroutines queue a tracking event
 * once the request is over. JournalContext does not post to the journal service: it stamps
 * entries, keeps them in a list, and Flush turns them into tracking events. Its timestamps are
 * measured from the last StartNow, which the constructor calls first.
 */
using System.Collections;
using System.Text;
using Framework.Online.MessagePack;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online.Journal;

/// <summary>The client of the back end's journals (game-API service "journal").</summary>
public sealed class JournalService : TrackedService<JournalService>
{
    public const string Service = "journal";

    public IEnumerator AddEntry(JournalEntry entry, OperationResult<JournalEntry>? result)
    {
        result ??= new OperationResult<JournalEntry>();
        yield return StartRoutine(Send("/add", entry, result));
        QueueEvent("JournalAddEntry", "journalId", entry.JournalId);
    }

    /// <summary>Adds the entries one after another; the result tells completion only (its code stays 0).</summary>
    public IEnumerator AddEntries(IEnumerable<JournalEntry> entries, OperationResult<DummyResult>? result)
    {
        result ??= new OperationResult<DummyResult>();
        using (IEnumerator<JournalEntry> each = entries.GetEnumerator())
        {
            while (each.MoveNext())
            {
                // Waiting for each entry before taking the next keeps the sending order; null
                // gives each one a result of its own.
                yield return StartRoutine(AddEntry(each.Current, null));
            }
        }

        result.Finish();
    }

    public IEnumerator QueryJournal(JournalQuery query, OperationResult<JournalSegment> result)
    {
        yield return StartRoutine(Send("/query", query, result));
        // Data or Entries can be null, for instance after a failure, and the count is then 0.
        QueueEvent(MakeEvent("JournalQuery", new Dictionary<string, object?> { ["journalId"] = query.JournalId, ["count"] = result.Data?.Entries?.Count ?? 0 }));
    }

    public IEnumerator QueryJournalsInBatch(BatchJournalQuery query, OperationResult<JournalSegment> result) => Send("/querybatch", query, result);

    public IEnumerator CountJournal(JournalQuery query, OperationResult<JournalCount> result) => Send("/count", query, result);

    public IEnumerator QueryEntries(NamesList query, OperationResult<JournalPack> result)
    {
        yield return StartRoutine(Send("/entries", query, result));
        QueueEvent("JournalBatch", "count", result.Data?.Entries?.Count ?? 0);
    }

    public IEnumerator PushCaptainLog(string log, OperationResult<JournalEntry>? result)
    {
        result ??= new OperationResult<JournalEntry>();
        string? profileId = OnlineCore.Instance?.ProfileId;
        if (!OnlineCore.Instance || string.IsNullOrEmpty(profileId))
        {
            yield break;
        }

        // Profile p42 writes to the journal "CaptainLog:p42". EntryId and Time stay null.
        var entry = new JournalEntry
        {
            JournalId = "CaptainLog:" + profileId,
            Kind = "Text",
            Payload = Encoding.UTF8.GetBytes(MessagePack.SerializeJson(new TextEntry { Text = log })),
        };
        yield return StartRoutine(AddEntry(entry, result));
    }

    public void CaptainLog(string log) => StartRoutine(PushCaptainLog(log, null));

    private IEnumerator Send<TReq, TResp>(string path, TReq body, OperationResult<TResp> result) => PostAndDecode(Service, path, body, result);
}

/// <summary>A local buffer of timed entries under one journal name, handed to the analytics upload on flush.</summary>
public sealed class JournalContext
{
    private static readonly MessagePackHelper Codec = new();

    public string Name;
    public float StartTime;
    public DateTime StartDateTime;
    /// <summary>
    /// 50 is the initial capacity, not a limit; the list grows until Flush clears it.
    /// </summary>
    public List<JournalEntry> BufferedEntries = new(50);
    /// <summary>
    /// Null lets every kind through, while an empty set blocks them all.
    /// </summary>
    public HashSet<string>? whiteList;

    public JournalContext(string name)
    {
        Name = name;
        StartNow();
    }

    public JournalContext(string name, HashSet<string> whiteList)
        : this(name) => this.whiteList = whiteList;

    /// <summary>Seconds since the current scene was loaded (the engine clock that restarts at scene loads).</summary>
    public static Func<float> SceneTime { get; set; } = () => EngineTime.Time;

    public void StartNow()
    {
        // Both clocks are read together because MakeTime maps one onto the other. SceneTime
        // restarts at scene loads, so after a load call StartNow again, or times are measured from
        // an outdated start.
        StartTime = SceneTime();
        StartDateTime = DateTime.UtcNow;
        // Server time replaces local UTC only when the fetcher is available and has a value.
        if (ServiceComponent<ServerTimeFetcher>.Available && ServerTimeFetcher.Instance!.Clock.CurrentExpectedServerTime is DateTime server)
        {
            StartDateTime = server;
        }
    }

    /// <summary>
    /// Adds the distance from the start to the start date: with StartTime 12.5, a time of 14.0
    /// gives 1500 ms, so StartDateTime plus 1.5 seconds. Rounding to whole milliseconds drops float
    /// noise.
    /// </summary>
    public DateTime MakeTime(float time) => StartDateTime + TimeSpan.FromMilliseconds(Math.Round((double)(time - StartTime) * 1000.0));

    public void AddJsonEntry(string kind, string json)
    {
        if (whiteList is not null && !whiteList.Contains(kind))
        {
            return;
        }

        BufferedEntries.Add(new JournalEntry { JournalId = Name, Kind = kind, Time = MakeTime(SceneTime()), Payload = Encoding.UTF8.GetBytes(json) });
    }

    public void AddEntry<T>(string kind, T obj)
    {
        // A serialization error is logged and the entry skipped, so an unsuitable object does not
        // stop the caller; other exceptions pass through. The global:: prefix is needed because
        // plain MessagePack would resolve to Framework.Online.MessagePack.
        try
        {
            AddJsonEntry(kind, Codec.SerializeJson(obj));
        }
        catch (global::MessagePack.MessagePackSerializationException e)
        {
            EngineLog.Log(LogType.Error, e.Message);
        }
    }

    public void Flush()
    {
        // While either service is missing the buffer is kept, so a later Flush can still deliver
        // it.
        if (!ServiceComponent<JournalService>.Available || !ServiceComponent<TrackingService>.Available)
        {
            return;
        }

        // Loops over a copy, so a change to the buffer while events are queued does not break the
        // loop.
        foreach (JournalEntry entry in BufferedEntries.ToList())
        {
            // The event carries the kind, time and payload text; the journal name is not passed
            // on.
            TrackingService.Instance!.QueueEvent(new Event { Kind = entry.Kind, CreationTime = entry.Time, Properties = Encoding.UTF8.GetString(entry.Payload ?? []) });
        }

        BufferedEntries.Clear();
    }
}
