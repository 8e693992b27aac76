/*
 * Carries the requests and replies of two leaderboard interfaces as plain objects, where
 * MessageKey gives a field its name in the serialized message. The types from ScoreUpdate to
 * LeaderboardScoreRanks serve LeaderboardService; those from RegisterScoreQuery to
 * LeaderboardCountAnswer serve LeaderboardServiceV2, which uses other key names. The services
 * serialize a filled request and deserialize the reply into one of these types. Two types also
 * look up ranks: MakeMapping turns text keys back into scores, while GetRankOfScore reads an
 * answer whose keys are already numbers.
 */
using Framework.Online.MessagePack;

namespace Framework.Online.Leaderboard;

/// <summary>How a posted score is applied.</summary>
public enum LeaderboardScoreMode
{
    LATEST = 0,
}

/// <summary>Request and reply of both score posts.</summary>
public sealed class ScoreUpdate
{
    [MessageKey("mode")]
    public LeaderboardScoreMode Mode = LeaderboardScoreMode.LATEST;

    [MessageKey("leaderboardName")]
    public string? LeaderboardName;

    /// <summary>
    /// LeaderboardService fills this with the current profile id when it is null; an id set by the
    /// caller is kept.
    /// </summary>
    [MessageKey("pid")]
    public string? UserId;

    [MessageKey("score")]
    public long Score;

    [MessageKey("cheater")]
    public bool Cheater;

    [MessageKey("metadata")]
    public byte[]? Metadata;

    /// <summary>
    /// PostScore clears this before sending and PostGroupScore sends it as set, so a value here
    /// matters only for group posts.
    /// </summary>
    [MessageKey("group")]
    public string? Group;

    [MessageKey("appId")]
    public string? ApplicationId;
}

/// <summary>One leaderboard row.</summary>
public sealed class LeaderboardScore
{
    [MessageKey("pid")]
    public string? UserId;

    [MessageKey("score")]
    public long Score;

    [MessageKey("rank")]
    public long Rank;

    [MessageKey("cheater")]
    public bool Cheater;

    [MessageKey("metadata")]
    public byte[]? Metadata;
}

/// <summary>Reply of a window query and of a players query.</summary>
public sealed class LeaderboardScorePack
{
    [MessageKey("name")]
    public string? Name;

    [MessageKey("scores")]
    public List<LeaderboardScore>? Scores;
}

/// <summary>A window of a leaderboard.</summary>
public sealed class LeaderboardQuery
{
    /// <summary>
    /// Serves as the default of Score below, not as a limit: a query may carry a higher value, as
    /// nothing here clamps it.
    /// </summary>
    public const long MaxScore = 999999999;

    [MessageKey("name")]
    public string? Name;

    [MessageKey("count")]
    public int Count = 50;

    [MessageKey("offset")]
    public int Offset;

    [MessageKey("score")]
    public long Score = MaxScore;

    [MessageKey("ascending")]
    public bool Ascending;
}

/// <summary>The ranks that given scores would have (reply: decimal text of a score to its rank).</summary>
public sealed class LeaderboardScoreRanks
{
    [MessageKey("name")]
    public string? Name;

    [MessageKey("scores")]
    public List<long>? Scores;

    /// <summary>
    /// Null in the request that GetRanks sends; the reply fills it, keyed by the score written as
    /// decimal text.
    /// </summary>
    [MessageKey("ranks")]
    public Dictionary<string, long>? Ranks;

    /// <summary>Score to rank for the scores the reply ranks; empty when either list is absent.</summary>
    public Dictionary<long, long> MakeMapping()
    {
        // Works on the reply object, so both lists must come back from the server. With Scores 500
        // and 900 and Ranks "500" to 12, the map holds only 500 to 12; a score without a rank is
        // left out rather than given 0.
        var map = new Dictionary<long, long>(Scores?.Count ?? 0);
        if (Scores is null || Ranks is null)
        {
            return map;
        }

        foreach (long score in Scores)
        {
            // The invariant culture keeps the text equal to the reply's keys on every device; a
            // local culture could write the minus sign of a negative score differently.
            if (Ranks.TryGetValue(score.ToString(System.Globalization.CultureInfo.InvariantCulture), out long rank))
            {
                map[score] = rank;
            }
        }

        return map;
    }
}

public sealed class RegisterScoreQuery
{
    [MessageKey("ldb_name")]
    public string? LeaderboardName;

    [MessageKey("id")]
    public string? EntityId;

    [MessageKey("score")]
    public long Score;

    [MessageKey("meta")]
    public string? Metadata;

    [MessageKey("clan_id")]
    public string? ClanId;

    [MessageKey("country")]
    public string? Country;

    [MessageKey("clan_country")]
    public string? ClanCountry;
}

public sealed class IncrementScoreQuery
{
    [MessageKey("ldb_name")]
    public string? LeaderboardName;

    [MessageKey("id")]
    public string? TargetEntityId;

    [MessageKey("increment_value")]
    public long IncrementBy;

    [MessageKey("meta")]
    public string? Metadata;

    [MessageKey("target_Country")]
    public string? TargetEntityCountry;
}

public sealed class LeaderboardRangeQuery
{
    [MessageKey("ldb_name")]
    public string? LeaderboardName;

    /// <summary>
    /// Nullable, so that a query without a reference score stays distinct from one that refers to
    /// score 0.
    /// </summary>
    [MessageKey("ref_score")]
    public long? ReferenceScore;

    [MessageKey("count")]
    public int Count = 50;

    [MessageKey("offset")]
    public int Offset;

    [MessageKey("ascending")]
    public bool Ascending;

    [MessageKey("country")]
    public string? Country;
}

public sealed class GetRanksByIdsQuery
{
    [MessageKey("ldb_name")]
    public string? LeaderboardName;

    /// <summary>
    /// Needs at least one id: GetRanksByIds sends no request for a null or empty list.
    /// </summary>
    [MessageKey("ids")]
    public List<string>? Ids;

    [MessageKey("country")]
    public string? Country;
}

public sealed class GetRanksByScoresQuery
{
    [MessageKey("ldb_name")]
    public string? LeaderboardName;

    [MessageKey("scores")]
    public List<long>? Scores;

    [MessageKey("country")]
    public string? Country;
}

/// <summary>One row of the second version's replies.</summary>
public sealed class LeaderboardEntityObject
{
    [MessageKey("id")]
    public string? EntityId;

    [MessageKey("rank")]
    public long Rank;

    [MessageKey("score")]
    public long Score;

    [MessageKey("meta")]
    public byte[]? Metadata;
}

public sealed class GetRanksByScoresAnswer
{
    [MessageKey("ldb_name")]
    public string? LeaderboardName;

    [MessageKey("ranks")]
    public Dictionary<long, long>? Ranks;

    /// <summary>
    /// Gives -1 both when the reply had no ranks and when this score is not among them, so callers
    /// must test for it before using the rank.
    /// </summary>
    public long GetRankOfScore(long score) => Ranks is not null && Ranks.TryGetValue(score, out long rank) ? rank : -1;
}

public sealed class LeaderboardCountAnswer
{
    [MessageKey("count")]
    public int count;
}

/// <summary>Keeps formatters for the two reply shapes in the table; never sent.</summary>
public sealed class DummyForMsgPack
{
    [MessageKey("dummy")]
    public List<LeaderboardEntityObject>? Dummy1;

    [MessageKey("dummy2")]
    public Dictionary<string, object>? Dummy2;
}
