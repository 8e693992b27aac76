using Framework.Online.MessagePack;

namespace Framework.Online.Tracking;

/// <summary>One analytics event: its kind, when it happened and its properties as one JSON text.</summary>
public sealed class Event
{
    [MessageKey("kind")]
    public string? Kind;

    [MessageKey("creationTime")]
    public DateTime? CreationTime;

    [MessageKey("properties")]
    public string? Properties;
}

/// <summary>The upload of a batch of events.</summary>
public sealed class EventsPush
{
    [MessageKey("appId")]
    public string? AppId;

    [MessageKey("userId")]
    public string? UserId;

    [MessageKey("events")]
    public List<Event>? Events;
}

/// <summary>The declared reply of an upload (not read).</summary>
public sealed class EventsPushResponse
{
    [MessageKey("ingestedCount")]
    public long IngestedCount;

    [MessageKey("failedCount")]
    public long FailedCount;
}
