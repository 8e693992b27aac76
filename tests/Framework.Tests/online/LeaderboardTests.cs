/*
 * Checks both generations of the leaderboard services against the test back end: posting, ranking,
 * group scores, and how bad input and server errors are reported. Scores belong to the identity
 * that is logged in, so tests that need several players log in again before each post. Results are
 * checked twice, as the typed data a caller receives and, through Sent, as the raw map that went
 * over the wire. The second version refuses incomplete queries before sending and logs failures,
 * while its results can be omitted by passing null.
 */
using Framework.Online;
using Framework.Online.Leaderboard;
using Framework.Online.MessagePack;
using Framework.Online.Player;
using Tessaro.Backend;

namespace Tessaro.Framework.Tests.online;

public class LeaderboardTests
{
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Decodes a body to a plain map instead of its typed class, so tests can see the key names,
    /// their order and explicit nulls. The body must hold a MessagePack map, or the cast throws.
    /// </summary>
    private static Dictionary<string, object?> Sent(RecordedRequest request) => (Dictionary<string, object?>)Codec.Deserialize<object>(request.Body)!;

    [Fact]
    public void Scores_posted_by_three_identities_come_back_ranked()
    {
        using var scope = new OnlineScope(services: true);
        var players = new List<string>();
        // The scores are out of order on purpose: players 0, 1 and 2 get 300, 100 and 200, so the
        // ranking must be 0, 2, 1 and cannot match the order of posting by chance.
        foreach (long score in new long[] { 300, 100, 200 })
        {
            var (pid, _) = scope.Login();
            players.Add(pid);
            var result = new OperationResult<ScoreUpdate>();
            // UserId is not set, so the service fills in the session's profile id. The group is
            // set but must not be sent: PostScore writes null in its place.
            scope.RunOn(scope.Leaderboards, scope.Leaderboards.PostScore(new ScoreUpdate { LeaderboardName = "weekly", Score = score, Group = "ignored" }, result));
            Assert.Equal(200, result.Code);
            Assert.Equal(pid, result.Data!.UserId);
        }

        var window = new OperationResult<LeaderboardScorePack>();
        scope.RunOn(scope.Leaderboards, scope.Leaderboards.Query(new LeaderboardQuery { Name = "weekly" }, window));
        Assert.Equal(new long[] { 300, 200, 100 }, window.Data!.Scores!.Select(s => s.Score));
        Assert.Equal(new long[] { 1, 2, 3 }, window.Data.Scores!.Select(s => s.Rank));
        Assert.Equal(new[] { players[0], players[2], players[1] }, window.Data.Scores!.Select(s => s.UserId));

        var some = new OperationResult<LeaderboardScorePack>();
        scope.RunOn(scope.Leaderboards, scope.Leaderboards.GetPlayers("weekly", [players[1]], some));
        // The rank is the place on the whole board, 3, and not the position in the returned list,
        // which has one item.
        Assert.Equal(3, Assert.Single(some.Data!.Scores!).Rank);

        var ranks = new OperationResult<LeaderboardScoreRanks>();
        scope.RunOn(scope.Leaderboards, scope.Leaderboards.GetRanks("weekly", [250, 50, 250], ranks));
        // Ranks are where such scores would land: 250 comes second, after 300, and 50 comes
        // fourth, after all three. The repeated 250 must fold into one key instead of failing as a
        // duplicate.
        Assert.Equal(new Dictionary<long, long> { [250] = 2, [50] = 4 }, ranks.Data!.MakeMapping());
        Assert.Null(Sent(scope.Backend.Requests.To("/api/leaderboard/ranks")[0])["ranks"]);

        Dictionary<string, object?> post = Sent(scope.Backend.Requests.To("/test-leaderboard-write")[0]);
        // Compares the keys in order, so moving or renaming a field of the post shows up here.
        Assert.Equal(new[] { "mode", "leaderboardName", "pid", "score", "cheater", "metadata", "group", "appId" }, post.Keys);
        Assert.Equal("LATEST", post["mode"]);
        Assert.Null(post["group"]);
        Assert.Equal(OnlineScope.AppId, post["appId"]);
        Assert.Contains(scope.Lines, l => l.Contains("Uploaded score 300 on weekly as " + players[0] + ": 200", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_query_sends_its_defaults_and_a_decoded_one_keeps_zeroes()
    {
        // Fixed bytes pin the defaults, key names and encoding of a new query together; changing
        // any of them fails this check.
        Assert.Equal("85a46e616d65c0a5636f756e7432a66f666673657400a573636f7265ce3b9ac9ffa9617363656e64696e67c2",
            Convert.ToHexString(Codec.Serialize(new LeaderboardQuery())).ToLowerInvariant());
        // The map has only a name, and Count must come out as 0: the defaults belong to a newly
        // made query and must not fill gaps in a decoded one.
        Assert.Equal(0, Codec.Deserialize<LeaderboardQuery>(Codec.Serialize<object>(new Dictionary<string, object?> { ["name"] = "x" })).Count);
        // A ranks object that was never filled gives an empty mapping and does not throw.
        Assert.Empty(new LeaderboardScoreRanks().MakeMapping());
    }

    [Fact]
    public void A_set_user_id_is_kept_and_group_scores_keep_their_group()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        // The group is created by the logged-in identity before its score is posted.
        scope.RunOn(scope.Groups, scope.Groups.CreateGroupWithID(new OperationResult<Group>(), "g1"));
        var group = new OperationResult<ScoreUpdate>();

        // The empty UserId is deliberate. Empty counts as set, so it is sent as it stands, whereas
        // a UserId left unset in PostScore is replaced by the session's id.
        scope.RunOn(scope.Leaderboards, scope.Leaderboards.PostGroupScore(new ScoreUpdate { LeaderboardName = "clubs", Score = 9, Group = "g1", UserId = "" }, group));

        Dictionary<string, object?> sent = Sent(scope.Backend.Requests.To("/api/leaderboard/group")[0]);
        Assert.Equal("g1", sent["group"]);
        Assert.Equal(string.Empty, sent["pid"]);
        Assert.Equal(200, group.Code);
        Assert.Equal("g1", group.Data!.Group);
    }

    [Fact]
    public void Second_version_entries_register_increment_and_read_back_by_range_ids_scores_and_count()
    {
        using var scope = new OnlineScope(services: true);
        // Each entity posts its own entry; "a" is a group whose owner posts for it.
        var ids = new List<string>();
        foreach (var (name, score, country) in new[] { ("a", 10L, "FR"), ("b", 30L, "FR"), ("c", 20L, "DE") })
        {
            var (pid, _) = scope.Login();
            // Entry "a" is posted under the group's id; the other two use the profile id of their
            // own login.
            string id = name == "a" ? "a" : pid;
            if (name == "a")
            {
                scope.RunOn(scope.Groups, scope.Groups.CreateGroupWithID(new OperationResult<Group>(), "a"));
            }

            ids.Add(id);
            scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.RegisterScore(new RegisterScoreQuery { LeaderboardName = "v2", EntityId = id, Score = score, Country = country, Metadata = "m-" + name }, null));
            if (name == "a")
            {
                // Runs before the loop logs in the next player, while the group's owner still
                // holds the session. It lifts "a" from 10 to 35, so the final order is a 35, b 30,
                // c 20, the same as in ids.
                scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.IncrementScore(new IncrementScoreQuery { LeaderboardName = "v2", TargetEntityId = "a", IncrementBy = 25 }, null));
            }
        }

        var range = new OperationResult<List<LeaderboardEntityObject>>();
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetRanksRange(new LeaderboardRangeQuery { LeaderboardName = "v2" }, range));
        var byIds = new OperationResult<List<LeaderboardEntityObject>>();
        // With a country the rank counts within that country: "c" is third overall but first in
        // DE.
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetRanksByIds(new GetRanksByIdsQuery { LeaderboardName = "v2", Ids = [ids[2]], Country = "DE" }, byIds));
        var byScores = new OperationResult<GetRanksByScoresAnswer>();
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetRanksByScores(new GetRanksByScoresQuery { LeaderboardName = "v2", Scores = [31, 5] }, byScores));
        var count = new OperationResult<LeaderboardCountAnswer>();
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetLeaderboardCount("v2", "FR", count));

        Assert.Equal(ids, range.Data!.Select(e => e.EntityId));
        Assert.Equal(35, range.Data![0].Score);
        // The metadata was given as a string and comes back as its UTF-8 bytes.
        Assert.Equal("m-a"u8.ToArray(), range.Data![0].Metadata);
        Assert.Equal(1, Assert.Single(byIds.Data!).Rank);
        // A score of 31 falls behind 35 and ahead of 30, hence rank 2. 6 was not among the scores
        // asked for, so the answer gives -1 instead of a computed rank.
        Assert.Equal(2, byScores.Data!.GetRankOfScore(31));
        Assert.Equal(-1, byScores.Data.GetRankOfScore(6));
        // The FR filter counts "a" and "b" and leaves out "c".
        Assert.Equal(2, count.Data!.count);
        // A reference score that was not set is sent as an explicit null.
        Assert.Null(Sent(scope.Backend.Requests.To("/api/leaderboardv2/getrange")[0])["ref_score"]);
        Assert.Equal(new[] { "ldb_name", "country" }, Sent(scope.Backend.Requests.To("/api/leaderboardv2/getcount")[0]).Keys);
        // Both scores travel in one request, not one request each.
        Assert.Single(scope.Backend.Requests.To("/api/leaderboardv2/getranksbyscore"));
    }

    [Fact]
    public void Second_version_bad_data_sends_nothing_and_failures_are_reported_with_their_code()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        var refused = new OperationResult<List<LeaderboardEntityObject>>();
        int callbacks = 0;
        refused.Callback = _ => callbacks++;

        // Four kinds of incomplete query: an empty id list, scores left unset, an empty board name
        // and a query with nothing set. Three of them pass a null result, which must be accepted.
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetRanksByIds(new GetRanksByIdsQuery { LeaderboardName = "v2", Ids = [] }, refused));
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetRanksByScores(new GetRanksByScoresQuery { LeaderboardName = "v2" }, null));
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetLeaderboardCount("", null, null));
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.RegisterScore(new RegisterScoreQuery(), null));

        Assert.Equal(1, callbacks);
        // A refused query still finishes its result, with one callback, but the code stays 0
        // because no server answered.
        Assert.Equal(0, refused.Code);
        Assert.Equal(
            new[] { "Bad request data in query GetRanksByIds", "Bad request data in query GetRanksByScores", "Bad request data in query GetLeaderboardCount", "Bad request data in query RegisterScore" },
            scope.Warnings.Where(w => w.StartsWith("Bad request data", StringComparison.Ordinal)));
        // Looks at the path prefix across the recorded requests, so a refused query that reached
        // another endpoint of this version would be found too.
        Assert.DoesNotContain(scope.Backend.Requests.All, r => r.Path.StartsWith("/api/leaderboardv2", StringComparison.Ordinal));

        scope.Backend.Faults.Always("/api/leaderboardv2/getranksbyids", Fault.WithStatus(500));
        var failed = new OperationResult<List<LeaderboardEntityObject>>();
        scope.RunOn(scope.LeaderboardsV2, scope.LeaderboardsV2.GetRanksByIds(new GetRanksByIdsQuery { LeaderboardName = "v2", Ids = ["a"] }, failed));
        // Here the query is valid and the server fails, so the result carries the HTTP code and
        // the log line names the operation along with it.
        Assert.Equal(500, failed.Code);
        Assert.Contains(scope.Lines, l => l.Contains("[NewLeaderboardService]", StringComparison.Ordinal) && l.EndsWith("GetRanksByIds failed with code : 500", StringComparison.Ordinal));
    }
}
