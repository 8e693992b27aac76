/*
 * Checks which queries OnlineCacheHelper answers from its cache, which ids it still asks the back
 * end for, and what a failed query leaves behind. A querying test opens an OnlineScope, drives the
 * helper's routine to its end with RunOn, then compares the filled collection with the requests
 * the back end recorded. The cache is reached through static calls, so board names carry a fresh
 * Guid to keep entries of one test from answering another. The group query id is checked without a
 * scope.
 */
using System.Text;
using Framework.Online;
using Framework.Online.Caching;
using Framework.Online.Leaderboard;
using Framework.Online.MessagePack;
using Framework.Online.Player;
using Tessaro.Backend;

namespace Tessaro.Framework.Tests.online;

public class CachedQueryTests
{
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Target type for the stored profile JSON; the field name equals the key "u" in the blob
    /// written below.
    /// </summary>
    public sealed class PublicProfile
    {
        public string? u;
    }

    [Fact]
    public void Cached_scores_are_not_asked_again_and_only_the_missing_ones_are_fetched()
    {
        using var scope = new OnlineScope(services: true);
        string board = "cached-" + Guid.NewGuid().ToString("N");
        var ids = new List<string>();
        foreach (long score in new long[] { 10, 20 })
        {
            // Each round logs in a new player before posting, so the scores 10 and 20 belong to
            // two different profiles.
            ids.Add(scope.Login().ProfileId);
            scope.RunOn(scope.Leaderboards, scope.Leaderboards.PostScore(new ScoreUpdate { LeaderboardName = board, Score = score }, null));
        }

        // Seeds the first player only, which leaves ids[1] as the one score the first GetScores
        // has to fetch.
        OnlineCacheHelper.UpdateCacheForScore(board, ids[0], new LeaderboardScore { UserId = ids[0], Score = 10 });
        var scores = new Dictionary<string, LeaderboardScore>();
        scope.RunOn(scope.Leaderboards, OnlineCacheHelper.GetScores(board, ids, scores, null));
        var again = new Dictionary<string, LeaderboardScore>();
        scope.RunOn(scope.Leaderboards, OnlineCacheHelper.GetScores(board, ids, again, null));

        // Single covers both GetScores calls: a second request to this route, from either of them,
        // would fail here.
        var sent = (Dictionary<string, object?>)Codec.Deserialize<object>(Assert.Single(scope.Backend.Requests.To("/api/leaderboard/players")).Body)!;
        Assert.Equal(new List<object?> { ids[1] }, sent["names"]);
        Assert.Equal(20, scores[ids[1]].Score);
        // Both entries came without a new request: the seeded 10, and the 20 that the first call
        // fetched and cached.
        Assert.Equal(2, again.Count);
    }

    [Fact]
    public void Club_ranks_of_two_boards_or_versions_are_cached_apart()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        string a = "a-" + Guid.NewGuid().ToString("N");
        string b = "b-" + Guid.NewGuid().ToString("N");
        var ranksA = new Dictionary<long, int>();
        var ranksB = new Dictionary<long, int>();
        var ranksV2 = new Dictionary<long, int>();

        // The three calls ask for the same value 5 and differ only in board or service version. If
        // the cache key lacked either part, a later call would be answered from an earlier one and
        // its request would be missing below.
        scope.RunOn(scope.Leaderboards, OnlineCacheHelper.GetClubRank(a, [5], ranksA));
        scope.RunOn(scope.Leaderboards, OnlineCacheHelper.GetClubRank(b, [5], ranksB));
        scope.RunOn(scope.LeaderboardsV2, OnlineCacheHelper.GetClubRankV2(a, [5], ranksV2, "FR"));

        Assert.Equal(2, scope.Backend.Requests.To("/api/leaderboard/ranks").Count);
        // The two versions build the board name differently: a board "a-1" is sent as "a-1Clan" in
        // "name" by the first and as "a-1_clan" in "ldb_name" by V2.
        Assert.Equal(a + "Clan", ((Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/leaderboard/ranks")[0].Body)!)["name"]);
        Assert.Equal(a + "_clan", ((Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/leaderboardv2/getranksbyscore")[0].Body)!)["ldb_name"]);
        Assert.Equal(1, ranksA[5]);
        Assert.Equal(1, ranksV2[5]);
    }

    /// <summary>
    /// Each row gives the query, the route that is made to fail, the text expected in the log and
    /// whether that line is logged as an error. The club rank failure is logged with another type
    /// than the other two.
    /// </summary>
    [Theory]
    [InlineData("scores", "/api/leaderboard/players", "GetScores: failure. Code:500", true)]
    [InlineData("clubs", "/api/group/batch", "GetClubs: Request failure code:500", true)]
    [InlineData("club ranks", "/api/leaderboard/ranks", "GetClubRank: failure. Code:500", false)]
    public void A_failed_query_logs_its_code_once_and_caches_nothing(string query, string route, string line, bool asError)
    {
        using var scope = new OnlineScope(services: true);
        string id = scope.Login().ProfileId;
        scope.Backend.Faults.Always(route, Fault.WithStatus(500));
        string board = "failing-" + Guid.NewGuid().ToString("N");
        var scores = new Dictionary<string, LeaderboardScore>();
        var clubs = new List<Group>();
        var ranks = new Dictionary<long, int>();

        // The board name doubles as the group id for "clubs", and the default arm serves "club
        // ranks".
        System.Collections.IEnumerator routine = query switch
        {
            "scores" => OnlineCacheHelper.GetScores(board, [id], scores, null),
            "clubs" => OnlineCacheHelper.GetClubs([board], clubs, false, null, null, false),
            _ => OnlineCacheHelper.GetClubRank(board, [5], ranks),
        };
        scope.RunOn(scope.Leaderboards, routine);

        // Single fails on a second matching line too, so the failure has to be logged once and not
        // once per attempt.
        var logged = Assert.Single(scope.Sink.Lines, l => l.Message.Contains(line, StringComparison.Ordinal));
        Assert.Equal(asError, logged.Type == Tessaro.Engine.LogType.Error);
        // Two of the three collections are not handed to the chosen query and stay empty anyway;
        // the third shows that the failure added no entry.
        Assert.Empty(scores);
        Assert.Empty(clubs);
        Assert.Empty(ranks);
    }

    [Fact]
    public void The_group_query_id_joins_field_operator_and_value()
    {
        var query = new GroupQuery
        {
            Filters =
            [
                new GroupQueryFilter { Field = "name", Operator = "LIKE", Value = "aze%" },
                new GroupQueryFilter { Field = "membersCount", Operator = "<", Value = "30" },
            ],
        };
        // Field, operator and value are joined without a separator and the filters with "&&", in
        // the order they are listed. A query with no filters set has no id and gives null.
        Assert.Equal("nameLIKEaze%&&membersCount<30", OnlineCacheHelper.GetGroupQueryId(query));
        Assert.Null(OnlineCacheHelper.GetGroupQueryId(new GroupQuery()));
    }

    [Fact]
    public void A_profile_without_content_is_cached_as_empty_and_reported()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        string other = scope.Backend.Store.Register().ProfileId;
        // Inserted directly, with zero-length content, because this profile exists in the store
        // but is not the logged-in player. The name follows the id + "/profile" pattern used for
        // the player's own blob.
        scope.Backend.Store.Execute("INSERT INTO blobs (storage, app_id, name, content, content_type, owner, updated_ms) VALUES ('file-storage', $a, $n, $c, 'application/json', $o, 0)",
            ("$a", OnlineScope.AppId), ("$n", other + "/profile"), ("$c", Array.Empty<byte>()), ("$o", other));
        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = pid + "/profile", Content = Encoding.UTF8.GetBytes("{\"u\":\"me\"}") }, null));
        var players = new List<PublicProfile>();

        scope.RunOn(scope.Profiles, OnlineCacheHelper.GetPlayers([pid, other], players));
        var again = new List<PublicProfile>();
        // Asks for the same two ids again. The single batch request asserted below shows that the
        // empty profile is remembered as well, otherwise its id would be fetched a second time.
        scope.RunOn(scope.Profiles, OnlineCacheHelper.GetPlayers([pid, other], again));

        // The empty profile is left out of the list instead of being added as null, so two ids
        // give one player.
        Assert.Equal("me", Assert.Single(players).u);
        Assert.Contains(scope.Lines, l => l.EndsWith("GetPlayers: Retrieved 1 empty profiles.\nNullProfiles:\n" + other + "\n", StringComparison.Ordinal));
        Assert.Single(scope.Backend.Requests.To("/api/file-storage/batch"));
        Assert.Single(again);
    }
}
