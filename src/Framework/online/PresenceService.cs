/*
 * Stores one small blob per player, named after the profile id, that holds the time the player was
 * last seen. InitComponent subscribes to the time fetcher, so each time received from the server
 * starts a PushPresence routine for the current profile. GetPresence goes the other way: it turns
 * player names into blob names, reads them in one batch and decodes the entries. Both go through
 * the VolatileStorage component on the same object.
 */
using System.Collections;
using System.Globalization;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>When each player was last seen: pushed on every server-time update, read for a list of players.</summary>
public sealed class PresenceService : ServiceComponent<PresenceService>
{
    private ServerTimeFetcher? _timeFetcher;
    private IFileStorage? _storage;

    public override void InitComponent(PresenceService instance)
    {
        base.InitComponent(instance);
        _timeFetcher = GetComponent<ServerTimeFetcher>();
        if (_timeFetcher is not null)
        {
            // Each run of InitComponent adds a handler, so a second run would push presence twice
            // per update.
            _timeFetcher.TimeReceived += TimeFetcherOnTimeReceived;
        }

        _storage = GetComponent<VolatileStorage>();
        if (ServiceComponent<ServerTimeFetcher>.Available)
        {
            EngineLog.Log(LogType.Log, ServerTimeFetcher.Instance!.Clock.CurrentExpectedServerTime is DateTime time
                ? time.ToString("o", CultureInfo.InvariantCulture)
                : "Server time unknown", this);
        }
    }

    public void TimeFetcherOnTimeReceived(DateTime serverTime)
    {
        // The profile id is empty until one is set on the core, and then nothing is pushed.
        string profileId = OnlineCore.Instance?.ProfileId ?? string.Empty;
        if (!string.IsNullOrEmpty(profileId))
        {
            StartRoutine(PushPresence(profileId, serverTime, null));
        }
    }

    public IEnumerator PushPresence(string name, DateTime serverTime, OperationResult<MessagePack.DummyObject>? result)
    {
        result ??= new OperationResult<MessagePack.DummyObject>();
        if (string.IsNullOrEmpty(name))
        {
            yield break;
        }

        var blob = new Blob
        {
            Name = name + "/presence",
            Content = MessagePack.Serialize(new PresenceEntry { Name = name, LastPresence = serverTime }),
            ContentType = MessagePack.ContentType,
        };
        var inner = new OperationResult<Blob>();
        yield return StartRoutine(_storage!.PutPlayerBlob(blob, inner));
        // Only the status is copied. The inner result keeps its own single-attempt policy, so a
        // retry policy on the caller's result has no effect beyond the warning Finish logs on
        // failure.
        result.Code = inner.Code;
        result.Finish();
    }

    public IEnumerator GetPresence(List<string>? names, BatchOperationResult<PresenceEntry>? batchResult)
    {
        batchResult ??= new BatchOperationResult<PresenceEntry>();
        if (names is null || names.Count == 0)
        {
            batchResult.Code = 400;
            yield break;
        }

        var map = new Dictionary<string, string>();
        foreach (string name in names)
        {
            // Player "p1" becomes key "p1/presence". Add throws on a repeated key, so the names
            // must be distinct.
            map.Add(name + "/presence", name);
        }

        var inner = new BatchOperationResult<Blob>();
        yield return StartRoutine(_storage!.GetBatch(map.Keys.ToList(), inner));
        batchResult.Code = inner.Code;
        if (inner.Successful)
        {
            // Data becomes a list only on success, possibly an empty one; after a failure it is
            // not assigned.
            batchResult.Data = new List<PresenceEntry>();
            foreach (Blob blob in inner.Data ?? [])
            {
                PresenceEntry entry = MessagePack.Deserialize<PresenceEntry>(blob.Content ?? []);
                // The item callback runs before the entry joins Data, so it sees only earlier
                // entries there.
                batchResult.YieldSingle(entry);
                batchResult.Data.Add(entry);
            }
        }

        batchResult.Finish();
    }
}
