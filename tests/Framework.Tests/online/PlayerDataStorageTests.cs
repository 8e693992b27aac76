/*
 * Runs the player object, statistics, presence and cloud save services against the test back end
 * of an `OnlineScope`, checking what the services hand back as well as what the back end recorded.
 * Each test opens its own scope with services on and logs in before the first call, because player
 * blob paths contain the profile id. `RunOn` drives a service routine to its end, and the result
 * object passed into that routine then carries the code and data to assert on. Requests and stored
 * rows of the back end serve as independent evidence of what was really sent.
 */
using System.Text;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Framework.Online.Saves;
using Tessaro.Backend;

namespace Tessaro.Framework.Tests.online;

public class PlayerDataStorageTests
{
    /// <summary>
    /// Builds the expected request bytes and decodes a hand-made map, apart from the codec use
    /// inside the services.
    /// </summary>
    private static readonly MessagePackHelper Codec = new();

    [Fact]
    public void Objects_are_stored_as_messagepack_player_blobs_and_read_back_in_batches()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        var put = new OperationResult<StatsEntry>();

        scope.RunOn(scope.Objects, scope.Objects.PutPlayerObject("score", new StatsEntry { Name = "s", Count = 4 }, put));
        var one = new OperationResult<StatsEntry>();
        scope.RunOn(scope.Objects, scope.Objects.GetPlayerObject(pid, "score", one));
        var batch = new BatchOperationResult<StatsEntry>();
        // Of the three keys only the first has a blob: "none" was not written, and "other" is not
        // a stored player here. Keys without a blob are left out of the batch rather than returned
        // as null entries, so `Data` holds one item.
        scope.RunOn(scope.Objects, scope.Objects.GetBatch([new PlayerObjectKey(pid, "score"), new PlayerObjectKey(pid, "none"), new PlayerObjectKey("other", "score")], batch));

        Assert.Equal(200, put.Code);
        // Filtering on PUT keeps reads of the same path from being counted as uploads.
        Assert.Single(scope.Backend.Requests.To($"/api/file-storage/raw/{OnlineScope.AppId}/{pid}/obj/score"), r => r.Method == "PUT");
        Assert.Equal(4, one.Data!.Count);
        Assert.Equal("s", Assert.Single(batch.Data!).Name);

        // With an empty profile id the put ends with code 0, which is no HTTP status. A fresh
        // result is used, so the 200 of the first put cannot hide the refusal.
        scope.Core.ProfileId = string.Empty;
        var refused = new OperationResult<StatsEntry>();
        scope.RunOn(scope.Objects, scope.Objects.PutPlayerObject("score", new StatsEntry(), refused));
        Assert.Equal(0, refused.Code);
    }

    [Fact]
    public void Statistics_go_up_as_json_lines_and_come_down_from_the_application_blob()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        // The third name contains a line feed, which is also the record separator of the upload;
        // unescaped, it would split one entry into two lines.
        StatsEntry[] entries = [new() { Name = "a", Count = 1, Average = 2 }, new() { Name = "b" }, new() { Name = "c\nd" }];
        var pushed = new OperationResult<DummyObject>();

        scope.RunOn(scope.Stats, scope.Stats.PushStats("weekly", entries, pushed));

        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To($"/api/file-storage/raw/{OnlineScope.AppId}/{pid}/stats/weekly"));
        Assert.Equal("application/json", sent.Header("Content-Type"));
        string text = Encoding.UTF8.GetString(sent.Body);
        // Each entry, the last included, ends with a line feed, and zero values are written out.
        // In the third line the C# text `\\n` stands for a backslash and an n, the escaped form of
        // the name's line feed.
        Assert.Equal("{\"name\":\"a\",\"count\":1,\"average\":2}\n{\"name\":\"b\",\"count\":0,\"average\":0}\n{\"name\":\"c\\nd\",\"count\":0,\"average\":0}\n", text);

        // The application-wide statistics are written by the back end, never by the client.
        scope.Backend.Store.Execute(
            "INSERT INTO blobs (storage, app_id, name, content, content_type, owner, updated_ms) VALUES ('file-storage', $a, 'stats/weekly', $c, 'application/json', NULL, 0)",
            ("$a", OnlineScope.AppId), ("$c", sent.Body));
        // Gathers names as entries are handed out, to show that the callback runs once per entry
        // and in the order of `Data`.
        var items = new List<string?>();
        var downloaded = new BatchOperationResult<StatsEntry> { ItemCallback = e => items.Add(e.Name) };
        scope.RunOn(scope.Stats, scope.Stats.DownloadStats("weekly", downloaded));

        Assert.Equal(new[] { "a", "b", "c\nd" }, downloaded.Data!.Select(e => e.Name));
        Assert.Equal(items, downloaded.Data!.Select(e => e.Name));
        // The download path has no profile id, unlike the upload path above.
        Assert.Single(scope.Backend.Requests.To($"/api/file-storage/raw/{OnlineScope.AppId}/stats/weekly"));
    }

    [Fact]
    public void Presence_is_pushed_on_each_server_time_and_read_for_a_list_of_players()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        var time = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

        scope.Presence.TimeFetcherOnTimeReceived(time);
        // The handler returns no routine or result to wait for, so the test polls. It asks for the
        // stored row too, since reading before the row exists would find nothing.
        scope.Until(() => scope.Backend.Requests.To($"/api/volatile-storage/raw/{OnlineScope.AppId}/{pid}/presence").Count == 1 &&
            scope.Backend.Store.QueryOne("SELECT 1 FROM blobs WHERE name = $n", ("$n", pid + "/presence")) is not null);
        scope.Host.StepFrames(3);
        var read = new BatchOperationResult<PresenceEntry>();
        scope.RunOn(scope.Presence, scope.Presence.GetPresence([pid, "someone-else"], read));

        PresenceEntry entry = Assert.Single(read.Data!);
        // The blob is named `pid + "/presence"`, but the entry carries the bare profile id.
        Assert.Equal(pid, entry.Name);
        Assert.Equal(time, entry.LastPresence);

        var empty = new BatchOperationResult<PresenceEntry>();
        // An empty player list ends with 400, not with a successful empty batch.
        scope.RunOn(scope.Presence, scope.Presence.GetPresence([], empty));
        Assert.Equal(400, empty.Code);

        var other = new OperationResult<DummyObject>();
        // A push under another player's id ends with code 0, and the log names both the logged-in
        // profile and the rejected path.
        scope.RunOn(scope.Presence, scope.Presence.PushPresence("someone-else", time, other));
        Assert.Equal(0, other.Code);
        Assert.Contains("Bad player blob path for " + pid + ": someone-else/presence", scope.Lines);

        scope.Core.ProfileId = string.Empty;
        int before = scope.Backend.Requests.All.Count;
        scope.Presence.TimeFetcherOnTimeReceived(time);
        // The frames give a wrongly started push the chance to send; without them the unchanged
        // count would prove little.
        scope.Host.StepFrames(3);
        Assert.Equal(before, scope.Backend.Requests.All.Count);
    }

    [Fact]
    public void A_cloud_save_is_written_and_read_back_for_the_own_or_another_identity()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        var pack = new SavePack
        {
            Metadata = new SaveMetadata { Progress = 12, ProfileLevel = 3 },
            Content = new SaveContent { Files = new Dictionary<string, byte[]> { ["User.dat"] = [1, 2, 3] } },
        };
        var pushed = new OperationResult<SavePack>();
        int callbacks = 0;
        pushed.Callback = _ => callbacks++;

        scope.RunOn(scope.Saves, scope.Saves.PushSave(pack, pushed));
        var metadata = new OperationResult<ServiceResponse<SaveMetadata>>();
        // A null identity means the logged-in player's own save.
        scope.RunOn(scope.Saves, scope.Saves.FetchMetadata(metadata, null));
        var content = new OperationResult<ServiceResponse<SaveContent>>();
        scope.RunOn(scope.Saves, scope.Saves.FetchSave(content, null));

        Assert.Equal(1, callbacks);
        Assert.Equal(12, pushed.Data!.Metadata!.Progress);
        Assert.Equal("Progress: 12, Level: 3", metadata.Data!.Data!.ToString());
        Assert.Equal(new byte[] { 1, 2, 3 }, content.Data!.Data!.Files!["User.dat"]);
        Assert.Equal(Convert.ToHexString(Codec.Serialize(new SavePack { Filename = "save" })), Convert.ToHexString(scope.Backend.Requests.To("/test-save-metadata")[0].Body));
        // The same body pinned as literal bytes: the check above uses the codec on both sides and
        // would not notice a change in its output.
        Assert.Equal("83a86d65746164617461c0a7636f6e74656e74c0a866696c656e616d65a473617665", Convert.ToHexString(scope.Backend.Requests.To("/test-save-metadata")[0].Body).ToLowerInvariant());

        // Another identity of the player has no save yet: the envelope's data is none.
        var (otherPid, otherSecret) = scope.Backend.Store.Register();
        // Logging in directly at the store leaves the scope's own session with the first player.
        string otherToken = scope.Backend.Store.Login(otherPid, otherSecret, TimeSpan.FromHours(1))!.Value.Token;
        var others = new OperationResult<ServiceResponse<SaveMetadata>>();
        scope.RunOn(scope.Saves, scope.Saves.FetchMetadata(others, new AuthInfo { ProfileId = otherPid, ApiToken = otherToken }));
        Assert.Equal(200, others.Code);
        // The outer `Data` is the envelope and the inner one its payload, so code 200 alone does
        // not mean that a save exists.
        Assert.Null(others.Data!.Data);
        // Keys absent from a map leave their members null instead of failing.
        Assert.Null(Codec.Deserialize<SavePack>(Codec.Serialize<object>(new Dictionary<string, object?>())).Filename);
    }
}
