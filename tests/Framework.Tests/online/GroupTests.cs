/*
 * Checks the group service over the life of a club: creating, joining, renaming, searching, batch
 * reading and leaving, then the calls it drops before sending and two special cases of request and
 * answer. Routines are driven with RunOn, and Sent decodes the recorded bodies so that keys and
 * values can be compared as they went out. The scope acts as the player who logged in last, so in
 * the first test the owner's steps must come before the second Login.
 */
using Framework.Online;
using Framework.Online.MessagePack;
using Framework.Online.Player;
using Tessaro.Backend;

namespace Tessaro.Framework.Tests.online;

public class GroupTests
{
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Decodes a body to an untyped map; numbers come back as long, which is why ranks are compared
    /// with 0L and 5L.
    /// </summary>
    private static Dictionary<string, object?> Sent(RecordedRequest request) => (Dictionary<string, object?>)Codec.Deserialize<object>(request.Body)!;

    [Fact]
    public void A_group_is_created_joined_renamed_and_found_by_its_name()
    {
        using var scope = new OnlineScope(services: true);
        var (owner, ownerToken) = scope.Login();
        var created = new OperationResult<Group>();
        scope.RunOn(scope.Groups, scope.Groups.CreateGroupWithID(created, "club-1"));
        // This has to stay the first rank request of the test, since an assertion below reads it
        // by index 0.
        scope.RunOn(scope.Groups, scope.Groups.SetMemberRank("club-1", owner, 0, new OperationResult<DummyObject>()));
        scope.RunOn(scope.Groups, scope.Groups.SetName("club-1", "azerty", new OperationResult<DummyObject>()));

        // A second player joins by itself; it may not change the owner's rank.
        var (member, _) = scope.Login();
        scope.RunOn(scope.Groups, scope.Groups.SetMemberRank("club-1", member, 1, new OperationResult<DummyObject>()));
        var forbidden = new OperationResult<DummyObject>();
        forbidden.ApplyRetryOptions(RetryOptions.NoRetry);
        scope.RunOn(scope.Groups, scope.Groups.SetMemberRank("club-1", owner, 5, forbidden), 120);

        var found = new BatchOperationResult<Group>();
        var seen = new List<string?>();
        // Set before the query runs, so that it sees the groups as they are delivered.
        found.ItemCallback = g => seen.Add(g.Name);
        // "aze%" matches "azerty", and the count of at least 2 is met because the owner and the
        // second player have both joined.
        var query = new GroupQuery
        {
            Filters =
            [
                new GroupQueryFilter { Field = GroupServerFields.Name, Operator = GroupQueryOperators.Like, Value = "aze%" },
                new GroupQueryFilter { Field = GroupServerFields.MembersCount, Operator = GroupQueryOperators.GreaterOrEqual, Value = "2" },
            ],
        };
        scope.RunOn(scope.Groups, scope.Groups.QueryGroups(query, found, null));

        Assert.Equal("club-1", created.Data!.GroupId);
        Assert.Equal(new[] { "gid", "name", "cheater", "metadata", "members", "score" }, Sent(scope.Backend.Requests.To("/api/group/create")[0]).Keys);
        Assert.Equal(403, forbidden.Code);
        // Only the refused call carries rank 5, so this counts how often it was sent: five times,
        // even with NoRetry applied to its result. The two fives are unrelated.
        Assert.Equal(5, scope.Backend.Requests.To("/api/group/member/rank").Count(r => Sent(r)["rank"] is 5L));
        Group group = Assert.Single(found.Data!);
        Assert.Equal(new[] { "azerty" }, seen);
        Assert.True(group.ContainMember(member));
        Assert.True(group.ContainMember(owner));
        Assert.False(group.ContainMember("nobody"));
        // Rank 0 must go out as a number, because a null rank on this same route means leaving the
        // group.
        Assert.Equal(0L, Sent(scope.Backend.Requests.To("/api/group/member/rank")[0])["rank"]);

        var batch = new BatchOperationResult<Group>();
        scope.RunOn(scope.Groups, scope.Groups.GetGroups(["club-1", "missing"], batch, null, false, true));
        // The unknown id "missing" is left out of the result and does not fail the batch.
        Assert.Equal("azerty", Assert.Single(batch.Data!).Name);
        Assert.Equal(new[] { "names", "mainLdbRef", "v2", "ict" }, Sent(scope.Backend.Requests.To("/api/group/batch")[0]).Keys);

        // The member leaves.
        scope.RunOn(scope.Groups, scope.Groups.RemoveUserFromClub("club-1", member, new OperationResult<DummyObject>()));
        // Leaving has no route of its own: it is a rank request whose rank is null, and the latest
        // one recorded is read here.
        Dictionary<string, object?> leave = Sent(scope.Backend.Requests.To("/api/group/member/rank")[^1]);
        Assert.Equal(new object?[] { "club-1", member, null }, leave.Values);
        _ = ownerToken;
    }

    [Fact]
    public void Failed_checks_send_nothing_and_never_call_back()
    {
        using var scope = new OnlineScope(services: true);
        int callbacks = 0;
        // Both results share one counter, so a callback from any of the four calls below fails the
        // test.
        var result = new OperationResult<DummyObject>(_ => callbacks++);
        var batch = new BatchOperationResult<Group> { Callback = _ => callbacks++ };

        scope.RunOn(scope.Groups, scope.Groups.SetMemberRank("", "p", 1, result));
        scope.RunOn(scope.Groups, scope.Groups.SetName("g", "n", result));
        scope.RunOn(scope.Groups, scope.Groups.GetGroups([], batch, null, false, false));
        scope.RunOn(scope.Groups, scope.Groups.QueryGroups(new GroupQuery(), batch, null));

        Assert.Equal(0, callbacks);
        // The code keeps its initial 0. A caller waiting for a callback or a 400, as the counter
        // service gives, would get neither.
        Assert.Equal(0, result.Code);
        Assert.DoesNotContain(scope.Backend.Requests.All, r => r.Path.StartsWith("/api/group", StringComparison.Ordinal));
    }

    [Fact]
    public void Member_metadata_sends_the_same_body_as_group_metadata_and_a_nil_batch_gives_an_empty_list()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        scope.RunOn(scope.Groups, scope.Groups.SetMetadata("g", [1], new OperationResult<DummyObject>()));
        scope.RunOn(scope.Groups, scope.Groups.SetMemberMetadata("g", "p", [1], new OperationResult<DummyObject>()));
        // Equal bodies mean that the member id "p" is not part of what is sent; the two calls
        // differ by route.
        Assert.Equal(scope.Backend.Requests.To("/api/group/metadata")[0].Body, scope.Backend.Requests.To("/api/group/member/metadata")[0].Body);

        // Scripts a successful answer whose data is null. The batch result must still hold an
        // empty list, so that callers can go through Data without a null check.
        scope.Backend.Faults.Script("/api/group/batch", new Fault { Status = 200, Body = Codec.Serialize(new ServiceResponse<GroupPack>(200, null)), ContentType = "application/x-msgpack" });
        var batch = new BatchOperationResult<Group>();
        scope.RunOn(scope.Groups, scope.Groups.GetGroups(["g"], batch, null, false, false));
        Assert.Equal(200, batch.Code);
        Assert.Empty(batch.Data!);
    }
}
