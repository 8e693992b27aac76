/*
 * Runs the blob store, the user secret store, the key ring, the storage mapper and the activity
 * recorder against the test backend that OnlineScope supplies. Each test builds its own scope,
 * logs in where a profile ID is needed, and drives one operation at a time through RunOn or Run.
 * The outcome is then read from the result object that was passed in, from the requests the
 * backend recorded, and from the log lines in scope.Lines. Many refusals show up only as a log
 * line or a missing request, so the tests check result codes, callback counts and recorded
 * requests separately.
 */
using System.Text;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.Keyring;
using Framework.Online.MessagePack;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class StorageServicesTests
{
    /// <summary>
    /// Serves both directions: it builds the secret bodies that are uploaded and decodes recorded
    /// request bodies, where maps come back as string-keyed dictionaries.
    /// </summary>
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// A player blob name has to begin with the profile ID. The name is appended to the raw storage
    /// path after the app ID, so the backend sees AppId/pid/obj/player.
    /// </summary>
    [Fact]
    public void Player_blobs_are_put_under_the_profile_and_read_back_alone_and_in_batches()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        var content = new byte[] { 1, 2, 3 };
        var put = new OperationResult<Blob>();

        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = pid + "/obj/player", Content = content }, put));

        Assert.Equal(200, put.Code);
        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To($"/api/file-storage/raw/{OnlineScope.AppId}/{pid}/obj/player"));
        Assert.Equal("PUT", sent.Method);
        Assert.Equal("application/x-msgpack", sent.Header("Content-Type"));
        Assert.Equal($"https://{OnlineCore.MetaApiHost}/api/file-storage/raw/{OnlineScope.AppId}/{pid}/obj/player", sent.Url);

        var get = new OperationResult<Blob>();
        scope.RunOn(scope.Blobs, scope.Blobs.GetBlob(pid + "/obj/player", get));
        Assert.Equal(content, get.Data!.Content);
        // A blob that was read back reports a TTL of 0 and no content type, whereas a newly
        // constructed Blob starts from DefaultCacheTtl. Code that re-uploads a downloaded blob
        // therefore does not carry the constructor's default.
        Assert.Equal(0, get.Data.CacheTtl);
        Assert.Null(get.Data.ContentType);
        Assert.Equal(Blob.DefaultCacheTtl, new Blob().CacheTtl);

        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = pid + "/obj/second", Content = [9] }, new OperationResult<Blob>()));
        var batch = new BatchOperationResult<Blob>();
        // One of the three names does not exist. The batch leaves it out instead of failing or
        // returning a null entry, so two blobs come back for three names.
        scope.RunOn(scope.Blobs, scope.Blobs.GetBatch([pid + "/obj/second", pid + "/missing", pid + "/obj/player"], batch));
        Assert.Equal(2, batch.Data!.Count);
        // Both sides are sorted before comparing, so this makes no promise about the order in
        // which a batch returns its blobs.
        Assert.Equal(new[] { pid + "/obj/second", pid + "/obj/player" }.Order(), batch.Data.Select(b => b.Name).Order());
        Assert.Equal(3, scope.Blobs.downloadsCount);
    }

    /// <summary>
    /// The name must be the profile ID, a slash and more. For profile abd, "abc/x" belongs to
    /// another profile and "abd" has nothing after the ID, while an empty profile ID is refused
    /// whatever the name is. A refusal leaves the result code at 0 and never invokes the callback,
    /// so a caller that waits for the callback would not hear of it; the log line is the visible
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("abd", "abc/x", "Bad player blob path for abd: abc/x")]
    [InlineData("abd", "abd", "Bad player blob path for abd: abd")]
    [InlineData("", "abd/x", "Can't put blob, no profile ID")]
    public void Player_blobs_outside_the_profile_are_refused_without_a_request(string profile, string name, string error)
    {
        using var scope = new OnlineScope(services: true);
        // The profile ID is set directly, without a login, so that the test can also try an empty
        // one.
        scope.Core.ProfileId = profile;
        var result = new OperationResult<Blob>();
        int callbacks = 0;
        result.Callback = _ => callbacks++;

        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = name, Content = [1] }, result));

        Assert.Contains(error, scope.Lines);
        Assert.Equal(0, result.Code);
        Assert.Equal(0, callbacks);
        Assert.DoesNotContain(scope.Backend.Requests.All, r => r.Method == "PUT");
    }

    /// <summary>
    /// Escaping works on the segments between slashes and keeps the slashes themselves. In "p/a
    /// b?c#d%e" the space, question mark, hash and percent sign become %20, %3F, %23 and %25, and a
    /// non-ASCII letter is written as its UTF-8 bytes. Null means refused: that covers "." and ".."
    /// segments, an empty segment as in "p//q", and an empty name.
    /// </summary>
    [Theory]
    [InlineData("p/a b?c#d%e", "p/a%20b%3Fc%23d%25e")]
    [InlineData("p/ü", "p/%C3%BC")]
    [InlineData("p/obj/player-1_x.y~z", "p/obj/player-1_x.y~z")]
    [InlineData("p/../q", null)]
    [InlineData("p/./q", null)]
    [InlineData("p//q", null)]
    [InlineData("", null)]
    public void Names_are_escaped_per_segment_and_dot_segments_refused(string name, string? escaped) =>
        Assert.Equal(escaped, BlobPaths.Escape(name));

    /// <summary>
    /// The first name does start with the profile ID, so the prefix rule alone would let it
    /// through; the ".." segment is what gets it refused. This refusal sets code 400, unlike a
    /// wrong prefix, which leaves the code at 0.
    /// </summary>
    [Fact]
    public void A_name_that_would_leave_its_path_is_refused_before_anything_is_sent()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        var result = new OperationResult<Blob>();

        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = pid + "/../other/obj", Content = [1] }, result));
        scope.RunOn(scope.Blobs, scope.Blobs.GetBlob(pid + "/x?y=1", new OperationResult<Blob>()));

        Assert.Equal(400, result.Code);
        Assert.DoesNotContain(scope.Backend.Requests.All, r => r.Method == "PUT");
        // The question mark arrives as part of the path and not as the start of a query string,
        // which holds only because the name is escaped before the URL is built.
        Assert.Single(scope.Backend.Requests.All, r => r.Path == $"/api/file-storage/raw/{OnlineScope.AppId}/{pid}/x?y=1");
    }

    /// <summary>
    /// The two stores treat an empty name list differently. The blob store sends nothing and does
    /// not call back, while the volatile store makes a real request and ends with code 200 and an
    /// empty, non-null list.
    /// </summary>
    [Fact]
    public void An_empty_batch_is_sent_only_by_the_volatile_store_and_the_mapper_always_gives_the_blob_storage()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        var durable = new BatchOperationResult<Blob>();
        int durableCallbacks = 0;
        durable.Callback = _ => durableCallbacks++;
        var volatileResult = new BatchOperationResult<Blob>();

        scope.RunOn(scope.Blobs, scope.Blobs.GetBatch([], durable));
        scope.RunOn(scope.Volatile, scope.Volatile.GetBatch([], volatileResult));

        Assert.Empty(scope.Backend.Requests.To("/api/file-storage/batch"));
        Assert.Equal(0, durableCallbacks);
        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/api/volatile-storage/batch"));
        // The whole body is compared as hex, so a change in the fields, their order or their
        // encoding fails here even if the backend would still accept it.
        Assert.Equal("82a7636f6e74657874c0a56e616d657390", Convert.ToHexString(sent.Body).ToLowerInvariant());
        Assert.Equal(200, volatileResult.Code);
        Assert.Empty(volatileResult.Data!);

        // Asking the mapper for Volatile gives the same instance as asking for Best, namely
        // scope.Blobs and not scope.Volatile. A caller that wants the volatile store has to use it
        // directly.
        Assert.Same(scope.Blobs, StorageMapper.GetStorage(StorageDurability.Volatile));
        Assert.Same(scope.Blobs, StorageMapper.GetStorage(StorageDurability.Best));
        var application = new OperationResult<Blob>();
        scope.RunOn(scope.Blobs, StorageMapper.GetStorage(StorageDurability.Best)!.PutApplicationBlob(new Blob { Name = "x" }, application));
        // Putting an application blob through the mapped storage leaves the result at code 0, so
        // neither a success nor an HTTP error is reported.
        Assert.Equal(0, application.Code);
    }

    /// <summary>
    /// None of the three names was ever stored, yet the event carries a count of 3: it counts what
    /// was asked for, not what was found. The batch queues one event in total rather than one for
    /// each name.
    /// </summary>
    [Fact]
    public void Blob_operations_queue_their_events_and_a_batch_counts_the_requested_names()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        // The comparison is relative to this number, so events already buffered at this point do
        // not matter.
        int before = scope.Tracking.BufferedCount;

        scope.RunOn(scope.Blobs, scope.Blobs.GetBatch([pid + "/a", pid + "/b", pid + "/c"], new BatchOperationResult<Blob>()));

        Assert.Equal(before + 1, scope.Tracking.BufferedCount);
        scope.Tracking.ForceFlushEvents();
        // Flushing only starts the delivery. The test has to wait until the backend has stored the
        // row before it can read the row's properties.
        scope.Until(() => (long)scope.Backend.Store.QueryOne("SELECT COUNT(*) FROM events_received WHERE kind = 'BlobBatch'")![0]! == 1, 20);
        Assert.Equal("{\"count\":3}", scope.Backend.Store.QueryOne("SELECT properties FROM events_received WHERE kind = 'BlobBatch'")![0]);
    }

    /// <summary>
    /// Secrets are addressed by network and social user, not by profile, and are authorised with
    /// the network's token in place of the login's. The same path read with another token gives 403
    /// and no data.
    /// </summary>
    [Fact]
    public void User_secrets_go_under_the_social_account_with_its_own_token()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        byte[] secret = Codec.Serialize(new IdentityBundle("p1", "account-secret"));
        var put = new OperationResult<Blob>();
        put.ApplyRetryOptions(RetryOptions.RetryWithDefaults);

        scope.RunOn(scope.Secrets, scope.Secrets.PutPlayerSecret("links/identity", secret, put, "facebook", "fb-token", "u-42"));
        var get = new OperationResult<Blob>();
        scope.RunOn(scope.Secrets, scope.Secrets.GetSecret("links/identity", get, "facebook", "fb-token", "u-42"));
        var stranger = new OperationResult<Blob>();
        scope.RunOn(scope.Secrets, scope.Secrets.GetSecret("links/identity", stranger, "facebook", "other-token", "u-42"));

        Assert.Equal(200, put.Code);
        Assert.Equal(secret, get.Data!.Content);
        // The stored name is the full path: network, user ID and app ID come before the name the
        // caller passed in.
        Assert.Equal($"user-secrets/facebook/u-42/{OnlineScope.AppId}/links/identity", get.Data.Name);
        Assert.Equal(403, stranger.Code);
        Assert.Null(stranger.Data);
        // The upload and both reads share this path, so index 0 picks the upload, which was sent
        // first.
        RecordedRequest sent = scope.Backend.Requests.To($"/api/file-storage/raw/user-secrets/facebook/u-42/{OnlineScope.AppId}/links/identity")[0];
        Assert.Equal("facebook fb-token", sent.Header("Authorization"));
        // The network name is built into the header name itself, so another network would send its
        // user ID under a different header.
        Assert.Equal("u-42", sent.Header("X-TS-facebook-id"));
        Assert.Equal(AppInfo.Version, sent.Header("X-TS-Version"));
        Assert.Equal("application/octet-stream", sent.Header("Content-Type"));
        Assert.Equal(OnlineScope.AppId, sent.Header("X-TS-AppId"));
    }

    /// <summary>
    /// Covers the three key ring calls in turn: a put that echoes its entry, a query that reads it
    /// back, and the third-party lookup built for identities.
    /// </summary>
    [Fact]
    public void The_key_ring_writes_and_reads_entries_in_their_key_order()
    {
        using var scope = new OnlineScope(services: true);
        scope.Login();
        var put = new OperationResult<KeyringEntry>();

        scope.RunOn(scope.Keyring, scope.Keyring.PutKey(new KeyringEntry { Network = "fb", Owner = "u1", Key = "account" }, put));

        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/api/keyring"));
        Assert.Equal("PUT", sent.Method);
        // Pins the serialized entry byte for byte, including the Value that was never set, so
        // reordering or dropping members of KeyringEntry breaks this line.
        Assert.Equal("84a76e6574776f726ba26662a56f776e6572a27531a36b6579a76163636f756e74a576616c7565c0", Convert.ToHexString(sent.Body).ToLowerInvariant());
        Assert.Equal("account", put.Data!.Key);

        var get = new OperationResult<KeyringEntry>();
        scope.RunOn(scope.Keyring, scope.Keyring.GetKey(new KeyringAuth { Network = "fb", Token = "fb-token" }, new KeyringEntry { Network = "fb", Owner = "u1", Key = "account" }, get));
        Assert.Equal("u1", get.Data!.Owner);
        var query = (Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/keyring/query")[0].Body)!;
        // The Network of KeyringAuth travels under the name "mode" inside "auth", which differs
        // from the property name in the C# class.
        Assert.Equal("fb", ((Dictionary<string, object?>)query["auth"]!)["mode"]);

        var third = new OperationResult<IdentityBundle>();
        int thirdCallbacks = 0;
        third.Callback = _ => thirdCallbacks++;
        scope.RunOn(scope.Keyring, scope.Keyring.LoadThirdPartyKey("fb", "u1", "fb-token", third));
        // The lookup ends with code 200 but with null data and no callback. Callers have to check
        // Data, since neither the code nor the callback tells them that no bundle was loaded.
        Assert.Equal(200, third.Code);
        Assert.Null(third.Data);
        Assert.Equal(0, thirdCallbacks);
    }

    /// <summary>
    /// Each call lacks one required part: the query has no token, the put has no network, and the
    /// third-party lookup has an empty token. They end without a request, and the result shared by
    /// the first two never calls back.
    /// </summary>
    [Fact]
    public void Key_ring_requests_with_missing_parts_send_nothing_and_never_call_back()
    {
        using var scope = new OnlineScope(services: true);
        var result = new OperationResult<KeyringEntry>();
        int callbacks = 0;
        result.Callback = _ => callbacks++;

        scope.RunOn(scope.Keyring, scope.Keyring.GetKey(new KeyringAuth { Network = "fb" }, new KeyringEntry { Key = "k" }, result));
        scope.RunOn(scope.Keyring, scope.Keyring.PutKey(new KeyringEntry { Owner = "o", Key = "k" }, result));
        scope.RunOn(scope.Keyring, scope.Keyring.LoadThirdPartyKey("fb", "u1", "", new OperationResult<IdentityBundle>()));

        Assert.Equal(0, callbacks);
        Assert.Empty(scope.Backend.Requests.To("/api/keyring"));
        Assert.Empty(scope.Backend.Requests.To("/api/keyring/query"));
    }

    /// <summary>
    /// Works offline with a frozen clock, so that every attempt carries the same time and the rates
    /// depend only on the result codes.
    /// </summary>
    [Fact]
    public void The_activity_recorder_keeps_thirty_attempts_and_its_rates()
    {
        using var scope = new OnlineScope(online: false);
        OnlineActivityRecorder.Enabled = true;
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        OnlineActivityRecorder.UtcNow = () => now;

        scope.Run(scope.Functions.RunRequest(new RequestParams { Url = "https://x/1" }, new OperationResult<DummyResult>()));
        // With the scope offline the request is still recorded, and its code is 999.
        Assert.Equal(999, OnlineActivityRecorder.Activities[0].RequestResultCode);
        for (int i = 2; i <= 31; i++)
        {
            OnlineActivityRecorder.RegisterActivity("https://x/" + i, null, null)!.RequestResultCode = i == 31 ? 200 : 500;
        }

        Assert.Equal(30, OnlineActivityRecorder.Activities.Count);
        Assert.Equal("https://x/2", OnlineActivityRecorder.Activities[0].URL);
        Assert.Equal(31, OnlineActivityRecorder.TotalSessionRequests);

        // Removing 27 of the 30 leaves three, which are then set to one success and two failures.
        OnlineActivityRecorder.Activities.RemoveRange(0, 27);
        OnlineActivityRecorder.Activities[0].RequestResultCode = 200;
        OnlineActivityRecorder.Activities[1].RequestResultCode = 500;
        OnlineActivityRecorder.Activities[2].RequestResultCode = 500;
        // The same one in three is returned on two scales: -1 gives a percentage, 33.33, while a
        // window of 60 gives a fraction, 0.333.
        Assert.Equal(33.33f, OnlineActivityRecorder.GetSuccessRate(-1), 0.01f);
        Assert.Equal(0.333f, OnlineActivityRecorder.GetSuccessRate(60), 0.001f);
        // An attempt that has not finished reports the largest possible time span, so sums or
        // averages over SpentTime must leave running attempts out.
        Assert.Equal(TimeSpan.MaxValue, OnlineActivityRecorder.RegisterActivity("https://x/running", null, null)!.SpentTime);
    }

    /// <summary>
    /// Sends three kinds of token through the services: the account token, the API token from the
    /// login, and a social network token. It then searches everything the recorder and the log
    /// kept.
    /// </summary>
    [Fact]
    public void Neither_the_recorder_nor_the_log_ever_holds_a_token()
    {
        using var scope = new OnlineScope(services: true);
        OnlineActivityRecorder.Enabled = true;
        var registered = new OperationResult<IdentityBundle>();
        scope.RunOn(scope.Identity, scope.Identity.GenerateIdentity(false, registered));
        IdentityBundle bundle = registered.Data!;
        scope.Identity.SetActiveIdentity(bundle);
        // The API token is read only after the login has completed, because it is the login that
        // supplies it.
        scope.Until(() => OnlineCore.LoggedIn);
        string apiToken = scope.Core.AuthToken;
        scope.RunOn(scope.Keyring, scope.Keyring.GetKey(new KeyringAuth { Network = "fb", Token = "fb-secret-token" }, new KeyringEntry { Network = "fb", Owner = "u", Key = "k" }, null));
        scope.RunOn(scope.Secrets, scope.Secrets.PutPlayerSecret("id", Codec.Serialize(bundle), null, "fb", "fb-secret-token", "u"));

        var printed = new StringBuilder();
        foreach (OnlineActivityRecorder.OnlineActivity activity in OnlineActivityRecorder.Activities)
        {
            // The raw buffers are searched as well as the printable forms, since masking only the
            // printed text would leave the tokens in memory. A missing buffer counts as empty.
            printed.AppendLine(activity.GetPrintableRequestData()).AppendLine(activity.GetPrintableAnswerData());
            printed.AppendLine(Encoding.UTF8.GetString(activity.RqData ?? [])).AppendLine(Encoding.UTF8.GetString(activity.AnData ?? []));
            printed.AppendLine(Convert.ToBase64String(activity.RqData ?? [])).AppendLine(Convert.ToBase64String(activity.AnData ?? []));
        }

        string everything = printed + string.Join("\n", scope.Lines);
        // Without this check an empty recorder would pass the loop below; finding the mask proves
        // that something was recorded and masked.
        Assert.Contains(OnlineActivityRecorder.Mask, everything);
        foreach (string secret in new[] { bundle.AccountToken!, apiToken, "fb-secret-token" })
        {
            Assert.DoesNotContain(secret, everything);
        }
    }
}
