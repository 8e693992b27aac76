/*
 * Checks the counter, id mapping and patch services by the messages they send and the answers they
 * hand back. The message defaults are tested by serialising alone; the other tests open an
 * OnlineScope with a back end that records requests. Counter calls return routines that RunOn
 * drives to their end, while the id mapper and patch calls start on their own and Until waits for
 * their result.
 */
using Framework.Online;
using Framework.Online.Leaderboard;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class CounterAndMapperTests
{
    private static readonly MessagePackHelper Codec = new();

    [Fact]
    public void New_counter_messages_send_their_defaults()
    {
        var item = (Dictionary<string, object?>)Codec.Deserialize<object>(Codec.Serialize(new GetItem()))!;
        // The keys are compared in sequence, so the order of the fields is checked along with
        // their names. Integers come back as long when decoded untyped, hence the 0L below.
        Assert.Equal(new[] { "category", "item_id", "get_rank", "meta", "score", "rank" }, item.Keys);
        Assert.Equal(0L, item["score"]);
        Assert.Equal(0L, item["rank"]);
        var set = (Dictionary<string, object?>)Codec.Deserialize<object>(Codec.Serialize(new ScoreSetRqObj()))!;
        Assert.Equal(1L, set["value"]);
        Assert.Equal(10L, set["ttl_days"]);
        var contribution = (Dictionary<string, object?>)Codec.Deserialize<object>(Codec.Serialize(new Contribution()))!;
        // Compares values by position: three unset fields, then the defaults 1 and 0.
        Assert.Equal(new object?[] { null, null, null, 1L, 0L }, contribution.Values);
        var range = (Dictionary<string, object?>)Codec.Deserialize<object>(Codec.Serialize(new GetScoreRange()))!;
        // An unset bound goes out as null and not as 0, which keeps it distinct from the real
        // limit Min = 0 used in the next test.
        Assert.Null(range["min"]);
        // An empty map leaves no entries, which ToString reports as "empty"; with entries it
        // writes one line for each.
        Assert.Equal("empty", Codec.Deserialize<GetRange>(Codec.Serialize<object>(new Dictionary<string, object?>())).ToString());
        Assert.Equal("id: a with score : 3\n", new GetRange { Entries = [new ItemScore { ItemId = "a", Score = 3 }] }.ToString());
    }

    [Fact]
    public void Counters_add_up_set_rank_and_count_on_the_back_end()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        // The sums are a = 5 + 3 = 8, b = 2 and c = -1; the repeated "a" shows that contributions
        // add up.
        foreach (var (id, value) in new[] { ("a", 5L), ("b", 2L), ("a", 3L), ("c", -1L) })
        {
            var result = new OperationResult<Contribution>();
            scope.RunOn(scope.Counters, scope.Counters.Contribute(new Contribution { Category = "clicks", ItemId = id, Value = value }, result));
            Assert.Equal(200, result.Code);
        }

        var set = new OperationResult<ScoreSetRqObj>();
        // SetScore replaces the 2 of "b" instead of adding to it. The new score 0 lies exactly on
        // the Min and Max limits asked for below.
        scope.RunOn(scope.Counters, scope.Counters.SetScore(new ScoreSetRqObj { Category = "clicks", ItemId = "b", Value = 0 }, set));
        var item = new OperationResult<GetItem>();
        scope.RunOn(scope.Counters, scope.Counters.GetItem(new GetItem { Category = "clicks", ItemId = "a", GetRank = true }, item));
        var range = new OperationResult<GetRange>();
        scope.RunOn(scope.Counters, scope.Counters.GetRange(new GetRange { Category = "clicks" }, range));
        var byScore = new OperationResult<GetScoreRange>();
        scope.RunOn(scope.Counters, scope.Counters.GetScoreRange(new GetScoreRange { Category = "clicks", Min = 0 }, byScore));
        var count = new OperationResult<GetCount>();
        scope.RunOn(scope.Counters, scope.Counters.GetCount(new GetCount { Category = "clicks", Max = 0 }, count));

        Assert.Equal(200, set.Code);
        Assert.Equal(8, item.Data!.Score);
        Assert.Equal(1, item.Data.Rank);
        // Highest score first: a with 8, b with 0, c with -1.
        Assert.Equal(new[] { "a", "b", "c" }, range.Data!.Entries!.Select(e => e.ItemId));
        // Min = 0 is inclusive, so b stays and c with -1 drops out.
        Assert.Equal(new[] { "a", "b" }, byScore.Data!.Entries!.Select(e => e.ItemId));
        // Max = 0 is inclusive too: b with 0 and c with -1 make 2.
        Assert.Equal(2, count.Data!.Count);
    }

    [Theory]
    [InlineData("Contribute")]
    [InlineData("GetRange")]
    [InlineData("GetItem")]
    public void Counter_requests_with_bad_data_finish_with_400_and_send_nothing(string operation)
    {
        using var scope = new OnlineScope(services: true);
        var calls = 0;
        // The bad part is Value = 0, Count = 0 or the missing ItemId. The callbacks count their
        // runs because an assertion inside a callback that never ran would pass unnoticed.
        System.Collections.IEnumerator routine = operation switch
        {
            "Contribute" => scope.Counters.Contribute(new Contribution { Category = "c", ItemId = "i", Value = 0 }, new OperationResult<Contribution>(r => { calls++; Assert.Equal(400, r.Code); })),
            "GetRange" => scope.Counters.GetRange(new GetRange { Category = "c", Count = 0 }, new OperationResult<GetRange>(r => { calls++; Assert.Equal(400, r.Code); })),
            _ => scope.Counters.GetItem(new GetItem { Category = "c" }, new OperationResult<GetItem>(r => { calls++; Assert.Equal(400, r.Code); })),
        };

        scope.RunOn(scope.Counters, routine);

        Assert.Equal(1, calls);
        Assert.Contains(scope.Lines, l => l.Contains("[CounterService]", StringComparison.Ordinal) && l.EndsWith("Running " + operation + " request with bad data", StringComparison.Ordinal));
        Assert.DoesNotContain(scope.Backend.Requests.All, r => r.Path.StartsWith("/api/counters", StringComparison.Ordinal));
    }

    [Fact]
    public void Social_ids_map_to_the_own_profile_and_an_empty_id_fails()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        OperationResult<SetIDMappingAnswer>? registered = null;

        scope.IdMapper.RegisterIdMapping("facebook-42", pid, new OperationResult<SetIDMappingAnswer>(r => registered = r));
        scope.Until(() => registered is not null);
        OperationResult<GetIDMappingAnswer>? found = null;
        // "facebook-43" was never registered; the answer has to leave it out instead of failing or
        // mapping it to null.
        var ids = new List<string> { "facebook-42", "facebook-43" };
        scope.IdMapper.GetIdMapping(ids, new OperationResult<GetIDMappingAnswer>(r => found = r));
        scope.Until(() => found is not null);

        Assert.Equal(1, registered!.Data!.Count);
        Assert.Equal(new Dictionary<string, string> { ["facebook-42"] = pid }, found!.Data!.IdMapping);

        OperationResult<SetIDMappingAnswer>? refused = null;
        int before = scope.Backend.Requests.All.Count;
        scope.IdMapper.RegisterIdMapping("facebook-42", "", new OperationResult<SetIDMappingAnswer>(r => refused = r));
        // Read without waiting through Until, so the refusal has to reach the callback before
        // RegisterIdMapping returns. The unchanged request count shows that it was decided on the
        // client.
        Assert.Equal(400, refused!.Code);
        Assert.Equal(before, scope.Backend.Requests.All.Count);
    }

    [Fact]
    public void The_patch_query_goes_out_a_frame_after_it_is_asked()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        scope.Backend.Store.Execute("INSERT INTO patches (app_id, version, patch) VALUES ($a, '1.2.0', 'patch-7')", ("$a", OnlineScope.AppId));
        var result = new OperationResult<PatchServiceAnswer>();
        int frame = EngineTime.FrameCount;

        scope.Patches.GetPatch(result, "1.2.0");
        // Has to be checked before Until lets frames pass: at this point the query has been asked
        // for but not sent.
        Assert.Empty(scope.Backend.Requests.To("/api/patcher/client"));
        scope.Until(() => result.Data is not null);

        Assert.Equal("patch-7", result.Data!.Patch);
        Assert.True(EngineTime.FrameCount > frame);
        // The body names the version and nothing else.
        Assert.Equal(new[] { "version" }, ((Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/patcher/client")[0].Body)!).Keys);
    }
}
