/*
 * Shapes the requests, replies and payloads of journals, plus similar types for mail. JournalQuery
 * asks about one journal and BatchJournalQuery about a list of them, and both are answered by a
 * JournalSegment; JournalPack and JournalCount answer the entry lookup and the count. Payloads are
 * plain bytes here, and JournalService fills them with UTF-8 JSON, for example of a TextEntry.
 */
using Framework.Online.MessagePack;

namespace Framework.Online.Journal;

public sealed class JournalEntry
{
    [MessageKey("entryId")]
    public string? EntryId;

    [MessageKey("journalId")]
    public string? JournalId;

    [MessageKey("kind")]
    public string? Kind;

    /// <summary>
    /// JournalService.PushCaptainLog leaves this null, whereas JournalContext fills it from its own
    /// clock.
    /// </summary>
    [MessageKey("time")]
    public DateTime? Time;

    [MessageKey("payload")]
    public byte[]? Payload;
}

public sealed class JournalQuery
{
    [MessageKey("journalId")]
    public string? JournalId;

    [MessageKey("kind")]
    public string? Kind;

    /// <summary>
    /// An open bound stays open when paging, because null plus or minus a span is null.
    /// </summary>
    [MessageKey("start")]
    public DateTime? StartTime;

    [MessageKey("end")]
    public DateTime? EndTime;

    /// <summary>
    /// Also steers MakeQueryForNextTimespan. From a window of 10:00 to 11:00 and a span of two
    /// hours, ascending gives 11:00 to 13:00 and descending gives 08:00 to 10:00, so neighbouring
    /// windows share one bound.
    /// </summary>
    [MessageKey("ascending")]
    public bool Ascending;

    /// <summary>The window that follows this one in its own direction.</summary>
    public JournalQuery MakeQueryForNextTimespan(TimeSpan span) => Ascending
        ? new JournalQuery { JournalId = JournalId, Kind = Kind, Ascending = true, StartTime = EndTime, EndTime = EndTime + span }
        : new JournalQuery { JournalId = JournalId, Kind = Kind, Ascending = false, EndTime = StartTime, StartTime = StartTime - span };
}

public sealed class BatchJournalQuery
{
    [MessageKey("journalIds")]
    public List<string>? JournalIds = new();

    [MessageKey("limit")]
    public long CountToFetch;

    [MessageKey("kind")]
    public string? Kind;

    [MessageKey("refTime")]
    public DateTime? ReferenceTime;

    [MessageKey("getOlder")]
    public bool GetOlder = true;
}

public sealed class JournalSegment
{
    [MessageKey("entries")]
    public List<JournalEntry>? Entries;

    [MessageKey("startTime")]
    public DateTime? StartTime;

    [MessageKey("endTime")]
    public DateTime? EndTime;

    [MessageKey("complete")]
    public bool Complete;
}

public sealed class JournalPack
{
    [MessageKey("entries")]
    public List<JournalEntry>? Entries;
}

public sealed class JournalCount
{
    [MessageKey("count")]
    public long Count;
}

public sealed class TextEntry
{
    [MessageKey("text")]
    public string? Text;
}

/// <summary>A payload record of battle journals (its position travels as three float32 values).</summary>
public sealed class BattleEvent
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("eventName")]
    public string? EventName;

    [MessageKey("position")]
    public float[]? Position;

    [MessageKey("value")]
    public string? Value;

    [MessageKey("unitID")]
    public string? UnitID;
}

/// <summary>
/// Has the same layout as JournalEntry, with mailboxId in place of journalId.
/// </summary>
public sealed class MailEntry
{
    [MessageKey("entryId")]
    public string? EntryId;

    [MessageKey("mailboxId")]
    public string? MailboxId;

    [MessageKey("kind")]
    public string? Kind;

    [MessageKey("time")]
    public DateTime? Time;

    [MessageKey("payload")]
    public byte[]? Payload;
}

public sealed class MailPack
{
    [MessageKey("name")]
    public string? Name;

    /// <summary>
    /// The wire key is entries, as in JournalPack, and not the field's own name.
    /// </summary>
    [MessageKey("entries")]
    public List<MailEntry>? Mails;
}
