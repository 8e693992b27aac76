/*
 * Holds the messages of the leaderboard counter calls, with each MessageKey giving a field's name
 * on the wire. One class serves as both request and reply of a call, so inputs such as Category
 * sit beside answers such as Entries. Both range messages return ItemScore rows and print them
 * through CounterText.
 */
using System.Text;
using Framework.Online.MessagePack;

namespace Framework.Online.Leaderboard;

public sealed class Contribution
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("item_id")]
    public string? ItemId;

    [MessageKey("meta")]
    public byte[]? MetaData;

    /// <summary>
    /// Starts at 1 so that an untouched message passes the check in CounterService.Contribute,
    /// which rejects 0.
    /// </summary>
    [MessageKey("value")]
    public long Value = 1;

    [MessageKey("total")]
    public long Total;
}

public sealed class ScoreSetRqObj
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("item_id")]
    public string? ItemId;

    [MessageKey("meta")]
    public byte[]? MetaData;

    [MessageKey("value")]
    public long Value = 1;

    [MessageKey("ttl_days")]
    public int TTL = 10;
}

public sealed class GetItem
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("item_id")]
    public string? ItemId;

    [MessageKey("get_rank")]
    public bool GetRank;

    [MessageKey("meta")]
    public byte[]? MetaData;

    [MessageKey("score")]
    public long? Score = 0;

    [MessageKey("rank")]
    public long? Rank = 0;
}

public sealed class ItemScore
{
    [MessageKey("item_id")]
    public string? ItemId;

    [MessageKey("score")]
    public long? Score = 0;

    [MessageKey("meta")]
    public byte[]? MetaData;

    public override string ToString() => "id: " + ItemId + " with score : " + Score;
}

public sealed class GetRange
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("offset")]
    public int Offset;

    /// <summary>
    /// The default of 50 keeps an unset message valid, because CounterService.GetRange rejects 0.
    /// </summary>
    [MessageKey("count")]
    public int Count = 50;

    [MessageKey("entries")]
    public List<ItemScore>? Entries;

    public override string ToString() => CounterText.Of(Entries);
}

public sealed class GetScoreRange
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("min")]
    public int? Min;

    [MessageKey("max")]
    public int? Max;

    [MessageKey("entries")]
    public List<ItemScore>? Entries;

    public override string ToString() => CounterText.Of(Entries);
}

public sealed class GetCount
{
    [MessageKey("category")]
    public string? Category;

    [MessageKey("min")]
    public int? Min;

    [MessageKey("max")]
    public int? Max;

    [MessageKey("count")]
    public int Count;
}

internal static class CounterText
{
    public static string Of(List<ItemScore>? entries)
    {
        // Null and empty differ: null gives "empty", while a list without rows gives an empty
        // string.
        if (entries is null)
        {
            return "empty";
        }

        var text = new StringBuilder();
        foreach (ItemScore entry in entries)
        {
            // Append calls ItemScore.ToString, so id a1 with score 7 becomes "id: a1 with score :
            // 7". A line feed follows each row, the last one included.
            text.Append(entry).Append('\n');
        }

        return text.ToString();
    }
}
