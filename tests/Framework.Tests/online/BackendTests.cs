/*
 * Exercises the local back end's main routes over HTTP, from registration and storage to
 * configuration and injected faults. Each test has its own server and client, and most begin with
 * RegisterAndLogIn, which passes through the real registration and log-in routes. Requests go out
 * through Send, which adds the app id and, if given, the player's token. Replies come back through
 * Envelope when they have the status-and-data form, or through Bytes when the exact content
 * matters. Some tests also look into the store or the database file to confirm what was kept.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Framework.Online.MessagePack;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.online;

/// <summary>The local back end's routes over real HTTP, with bodies made by the framework's codec.</summary>
public sealed class BackendTests : IDisposable
{
    /// <summary>
    /// Goes into the header of each request and into the storage paths. The two must agree: a path
    /// with another app id is refused with 403 even for the player's own profile.
    /// </summary>
    private const string AppId = "app-test";
    private static readonly MessagePackHelper Codec = new();
    private readonly LocalBackend _backend = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _backend.Dispose();
    }

    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// A token is sent under the tsr scheme. A caller that needs another scheme passes its own
    /// Authorization entry in headers and leaves the token null, as SendSecret does; giving both
    /// would put two values in one header.
    /// </summary>
    private HttpResponseMessage Send(string method, string path, byte[]? body = null, string? token = null, string contentType = "application/x-msgpack", string? profileHeader = null, IEnumerable<(string, string)>? headers = null)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), _backend.BaseAddress + path);
        // A null body sends no content and no content type at all, which differs from sending an
        // empty array.
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        // Added without validation so that tests can send malformed or unusual header values that
        // the client would otherwise reject itself.
        request.Headers.TryAddWithoutValidation("X-TS-AppId", AppId);
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "tsr " + token);
        }

        if (profileHeader is not null)
        {
            request.Headers.TryAddWithoutValidation("X-TS-ProfileId", profileHeader);
        }

        foreach (var (name, value) in headers ?? [])
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        // The synchronous call reads the whole reply before it returns, so a connection cut in the
        // middle of the body throws here.
        return _http.Send(request);
    }

    private static byte[] Bytes(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>
    /// Checks the outer form shared by the enveloped replies. The HTTP status is always 200 here,
    /// and the status inside the body is handed back separately. If data is null or not a map with
    /// text keys, the result is an empty dictionary, so a later lookup fails with a missing key.
    /// </summary>
    private static Dictionary<string, object?> Envelope(HttpResponseMessage response, out int status)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/x-msgpack", response.Content.Headers.ContentType?.MediaType);
        var envelope = (Dictionary<string, object?>)Codec.Deserialize<object>(Bytes(response))!;
        // Compares sequences, so the order of the keys counts as well as their names.
        Assert.Equal(new[] { "status", "data" }, envelope.Keys);
        // The codec gives a boxed long, which has to be unboxed as a long before it can be
        // narrowed to an int.
        status = (int)(long)envelope["status"]!;
        return envelope["data"] as Dictionary<string, object?> ?? new Dictionary<string, object?>();
    }

    /// <summary>
    /// Each call creates a new profile, so calling it twice gives two unrelated players. The
    /// account token is only used to log in; the API token returned here is what the other routes
    /// accept.
    /// </summary>
    private (string ProfileId, string Token) RegisterAndLogIn()
    {
        Dictionary<string, object?> bundle = Envelope(Send("GET", "/test-auth-register"), out int status);
        Assert.Equal(200, status);
        Assert.Equal(new[] { "profileId", "accountToken" }, bundle.Keys);
        byte[] login = Codec.Serialize<object>(Map(("profileId", bundle["profileId"]), ("accountToken", bundle["accountToken"])));
        Dictionary<string, object?> auth = Envelope(Send("POST", "/test-auth-login", login), out _);
        Assert.Equal(new[] { "profileId", "apiToken", "expirationTime" }, auth.Keys);
        Assert.Equal(bundle["profileId"], auth["profileId"]);
        // The expiry is given in milliseconds since the Unix epoch; a value in seconds would look
        // long past and fail here.
        Assert.True((long)auth["expirationTime"]! > DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return ((string)auth["profileId"]!, (string)auth["apiToken"]!);
    }

    [Fact]
    public void Identities_log_in_with_their_account_token_and_tokens_are_stored_only_hashed()
    {
        var (profile, token) = RegisterAndLogIn();

        Assert.NotEqual(RegisterAndLogIn().Token, token);
        byte[] wrong = Codec.Serialize<object>(Map(("profileId", profile), ("accountToken", "guess")));
        Assert.Equal(HttpStatusCode.Unauthorized, Send("POST", "/test-auth-login", wrong).StatusCode);
        // Searches the raw bytes of the file and not a particular column, so the check does not
        // depend on where a token might have been written.
        byte[] database = File.ReadAllBytes(_backend.DatabasePath);
        Assert.Equal(-1, database.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)));
    }

    [Fact]
    public void Blobs_are_written_under_the_own_profile_read_back_and_batched()
    {
        var (profile, token) = RegisterAndLogIn();
        byte[] content = Codec.Serialize<object>(Map(("level", 3)));

        Assert.Equal(HttpStatusCode.OK, Send("PUT", $"/api/file-storage/raw/{AppId}/{profile}/obj/player", content, token).StatusCode);
        // Stored with another content type than the first blob, so that the read below can show
        // that the type is kept for each blob.
        Assert.Equal(HttpStatusCode.OK, Send("PUT", $"/api/file-storage/raw/{AppId}/{profile}/stats/x", "{}\n"u8.ToArray(), token, "application/json").StatusCode);

        HttpResponseMessage read = Send("GET", $"/api/file-storage/raw/{AppId}/{profile}/obj/player", token: token);
        Assert.Equal(content, Bytes(read));
        Assert.Equal("application/json", Send("GET", $"/api/file-storage/raw/{AppId}/{profile}/stats/x", token: token).Content.Headers.ContentType?.MediaType);
        // The same name is unknown to the volatile storage, which shows that the two storages do
        // not share their entries.
        Assert.Equal(HttpStatusCode.NotFound, Send("GET", $"/api/volatile-storage/raw/{AppId}/{profile}/obj/player", token: token).StatusCode);

        // Names in a batch start at the profile, without the app id that the raw paths carry. The
        // missing name comes first to show that it is left out of the reply and does not stop the
        // ones after it.
        byte[] batch = Codec.Serialize<object>(Map(("context", null), ("names", new List<object?> { profile + "/missing", profile + "/obj/player" })));
        Dictionary<string, object?> pack = Envelope(Send("POST", "/api/file-storage/batch", batch, token), out _);
        Assert.Equal(new[] { "context", "files" }, pack.Keys);
        var files = (Dictionary<string, object?>)pack["files"]!;
        Assert.Equal(new[] { profile + "/obj/player" }, files.Keys);
        Assert.Equal(content, files[profile + "/obj/player"]);
    }

    [Fact]
    public void Everything_written_survives_a_restart_of_the_server()
    {
        var (profile, token) = RegisterAndLogIn();
        // The answer is not checked here, but the read after the restart would fail if this write
        // had been refused.
        Send("PUT", $"/api/volatile-storage/raw/{AppId}/{profile}/presence", new byte[] { 0x80 }, token);
        byte[] save = Codec.Serialize<object>(Map(
            ("metadata", Map(("progress", 12L), ("profileLevel", 3))),
            ("content", Map(("files", new Dictionary<string, object?> { ["User.dat"] = new byte[] { 1, 2, 3 } }))),
            ("filename", "save")));
        Assert.Equal(HttpStatusCode.OK, Send("POST", "/test-save-write", save, token).StatusCode);

        // The token issued before the restart is used again afterwards, so the test also needs
        // log-ins to survive and not just blobs and saves.
        _backend.Restart();

        Assert.Equal(new byte[] { 0x80 }, Bytes(Send("GET", $"/api/volatile-storage/raw/{AppId}/{profile}/presence", token: token)));
        byte[] query = Codec.Serialize<object>(Map(("metadata", null), ("content", null), ("filename", "save")));
        Dictionary<string, object?> metadata = Envelope(Send("POST", "/test-save-metadata", query, token), out _);
        Assert.Equal(12L, metadata["progress"]);
        var files = (Dictionary<string, object?>)Envelope(Send("POST", "/test-save-content", query, token), out _)["files"]!;
        Assert.Equal(new byte[] { 1, 2, 3 }, files["User.dat"]);
    }

    [Fact]
    public void Bad_tokens_and_other_profiles_data_are_refused()
    {
        var (profile, token) = RegisterAndLogIn();
        var (other, otherToken) = RegisterAndLogIn();
        byte[] query = Codec.Serialize<object>(Map(("filename", "save")));

        // Two refusals are kept apart: 401 when the token is missing or unknown, 403 when it is
        // valid but the profile, the app or the save belongs elsewhere.
        Assert.Equal(HttpStatusCode.Unauthorized, Send("GET", $"/api/file-storage/raw/{AppId}/{profile}/x").StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, Send("GET", $"/api/file-storage/raw/{AppId}/{profile}/x", token: "forged").StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, Send("PUT", $"/api/file-storage/raw/{AppId}/{other}/obj/player", new byte[] { 1 }, token).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, Send("PUT", $"/api/file-storage/raw/other-app/{profile}/obj/player", new byte[] { 1 }, token).StatusCode);
        // The save routes take the profile from this header, so the player's own token combined
        // with another player's id must not be enough.
        Assert.Equal(HttpStatusCode.Forbidden, Send("POST", "/test-save-content", query, token, profileHeader: other).StatusCode);
        // The body also lacks the metadata and content of a save, but the answer is 401 and not
        // 400, so the missing token decides.
        Assert.Equal(HttpStatusCode.Unauthorized, Send("POST", "/test-save-write", query).StatusCode);

        // A user secret belongs to the social account that first stored it.
        var social = new[] { ("X-TS-fb-id", "u1") };
        string secretPath = $"/api/file-storage/raw/user-secrets/fb/u1/{AppId}/identity";
        // The first write decides the owner: social-1 can read it back, while social-2 is refused
        // for both reading and writing although it names the same user id.
        Assert.Equal(HttpStatusCode.OK, SendSecret("PUT", secretPath, "fb social-1", new byte[] { 9 }, social).StatusCode);
        Assert.Equal(new byte[] { 9 }, Bytes(SendSecret("GET", secretPath, "fb social-1", null, social)));
        Assert.Equal(HttpStatusCode.Forbidden, SendSecret("GET", secretPath, "fb social-2", null, social).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, SendSecret("PUT", secretPath, "fb social-2", new byte[] { 7 }, social).StatusCode);
        // A valid player token does not count as proof of a social account, and the answer is 401
        // here where a wrong social token gets 403.
        Assert.Equal(HttpStatusCode.Unauthorized, SendSecret("GET", secretPath, "tsr " + otherToken, null, social).StatusCode);
    }

    /// <summary>
    /// Leaves the token parameter null, so the Authorization value given here is the only one in
    /// the request.
    /// </summary>
    private HttpResponseMessage SendSecret(string method, string path, string authorization, byte[]? body, IEnumerable<(string, string)> headers) =>
        Send(method, path, body, contentType: "application/octet-stream", headers: headers.Append(("Authorization", authorization)));

    [Fact]
    public void Time_uuid_events_and_the_key_ring_answer_in_their_forms()
    {
        var (_, token) = RegisterAndLogIn();
        HttpResponseMessage time = Send("GET", "/api/time");
        Assert.Equal("application/json", time.Content.Headers.ContentType?.MediaType);
        string timeJson = Encoding.UTF8.GetString(Bytes(time));
        // The pattern fixes the key order and the absence of spaces as well as the values, so a
        // change in how the JSON is written breaks this test.
        Assert.Matches("^\\{\"serverTimeMillis\":\\d+,\"serverTime\":\"\\d{4}-\\d\\d-\\d\\dT[0-9:.]+Z\"\\}$", timeJson);

        Assert.Matches("^\\{\"generatedUuid\":\"[0-9a-f-]{36}\"\\}$", Encoding.UTF8.GetString(Bytes(Send("GET", "/test-uuid"))));

        string push = "{\"appId\":\"app-test\",\"userId\":\"t1\",\"events\":[{\"kind\":\"Start\",\"creationTime\":5,\"properties\":\"{}\"}]}";
        HttpResponseMessage pushed = Send("POST", "/test-events", Encoding.UTF8.GetBytes(push), contentType: "application/json");
        // The events route is called without a token, and its counts are compared as exact text.
        // The query below confirms that the event was really stored and not merely counted.
        Assert.Equal("{\"ingestedCount\":1,\"failedCount\":0}", Encoding.UTF8.GetString(Bytes(pushed)));
        Assert.Equal("Start", _backend.Store.QueryOne("SELECT kind FROM events_received WHERE user_id = $u", ("$u", "t1"))![0]);

        byte[] entry = Codec.Serialize<object>(Map(("network", "fb"), ("owner", "u1"), ("key", "k"), ("value", "v")));
        Assert.Equal("v", Envelope(Send("PUT", "/api/keyring", entry, token), out _)["value"]);
        // The value is left null because the query asks for it: network, owner and key choose the
        // entry, and the reply lists the matches with all four fields.
        byte[] operation = Codec.Serialize<object>(Map(("entry", Map(("network", "fb"), ("owner", "u1"), ("key", "k"), ("value", null))), ("auth", Map(("mode", "fb"), ("token", "x")))));
        var keys = (List<object?>)Envelope(Send("POST", "/api/keyring/query", operation, token), out _)["keys"]!;
        Assert.Equal(new[] { "network", "owner", "key", "value" }, ((Dictionary<string, object?>)keys[0]!).Keys);
    }

    /// <summary>
    /// A body is either hex, with spaces only for reading, or JSON text after the json: prefix; an
    /// empty string means no body. Rows with {pid} in the path must ask for a token, as the profile
    /// is otherwise empty. Most rows that need a log-in send a valid token, so that the malformed
    /// part is refused and not the missing identity.
    /// </summary>
    public static TheoryData<string, string, string, bool> BrokenRequests() => new()
    {
        // method, path, body (hex, or "json:" text), whether a token is sent
        { "POST", "/test-auth-login", "", false },
        { "POST", "/test-auth-login", "c1", false },
        { "POST", "/test-auth-login", "92 01 02", false },
        { "POST", "/test-auth-login", "81 01 02", false },
        { "POST", "/test-auth-login", "82 a9 70726f66696c654964 05 ac 6163636f756e74546f6b656e a161", false },
        { "POST", "/test-auth-login", "81 a9 70726f66696c654964 a161", false },
        { "POST", "/test-auth-login", "dd7fffffff", false },
        { "POST", "/test-auth-login", "db7fffffff41", false },
        { "POST", "/test-auth-login", "81 a9 70726f66696c654964", false },
        { "POST", "/test-save-write", "83 a8 6d65746164617461 a178 a7 636f6e74656e74 c0 a8 66696c656e616d65 a473617665", true },
        { "POST", "/test-save-write", "83 a8 6d65746164617461 c0 a7 636f6e74656e74 81 a5 66696c6573 81 a2 2e2e 01 a8 66696c656e616d65 a473617665", true },
        { "POST", "/test-save-write", "81 a8 66696c656e616d65 a5 2e2e2f6574", true },
        { "POST", "/test-save-content", "c0", true },
        { "POST", "/api/file-storage/batch", "81 a5 6e616d6573 a161", true },
        { "POST", "/api/file-storage/batch", "81 a5 6e616d6573 91 01", true },
        { "POST", "/api/file-storage/batch", "81 a5 6e616d6573 91 a7 2e2e2f2e2e2f78", true },
        { "GET", "/api/file-storage/raw/app-test/a/../../etc/passwd", "", true },
        { "GET", "/api/file-storage/raw/app-test/a/%2e%2e/b", "", true },
        { "PUT", "/api/file-storage/raw/app-test/{pid}/a//b", "01", true },
        { "GET", "/api/file-storage/raw/app-test", "", true },
        { "GET", "/api/file-storage/raw/user-secrets/fb/u1", "", false },
        { "PUT", "/api/keyring", "81 a7 6e6574776f726b a2 6662", true },
        { "POST", "/api/keyring/query", "81 a5 656e747279 05", true },
        { "POST", "/test-events", "json:{\"events\": 5}", false },
        { "POST", "/test-events", "json:{\"events\": [1]", false },
        { "POST", "/test-events", "json:{\"events\": [{\"kind\": 5}]}", false },
        { "GET", "/test-auth-login", "", false },
        { "POST", "/test-nothing-here", "", false },
        { "POST", "/prod-uuid", "", false },
    };

    /// <summary>
    /// Each case makes two points: the broken request gets a 4xx, neither success nor a server
    /// error, and a normal request straight afterwards still gets 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRequests))]
    public void Broken_requests_get_a_4xx_and_the_server_keeps_serving(string method, string path, string body, bool withToken)
    {
        var (profile, token) = withToken ? RegisterAndLogIn() : (string.Empty, string.Empty);
        // "json:{}" would be sent as the two characters after the prefix, while "92 01 02" becomes
        // three bytes.
        byte[]? bytes = body.StartsWith("json:", StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(body[5..])
            : body.Length == 0 ? null : Convert.FromHexString(body.Replace(" ", string.Empty, StringComparison.Ordinal));

        HttpResponseMessage response = Send(method, path.Replace("{pid}", profile, StringComparison.Ordinal), bytes, withToken ? token : null,
            body.StartsWith("json:", StringComparison.Ordinal) ? "application/json" : "application/x-msgpack");

        Assert.InRange((int)response.StatusCode, 400, 499);
        // Keeps the error answer from echoing a large body or carrying a stack trace.
        Assert.True(Bytes(response).Length < 512, "the error text stays short");
        Assert.Equal(HttpStatusCode.OK, Send("GET", "/api/time").StatusCode);
    }

    [Fact]
    public void Oversized_bodies_and_batches_are_refused()
    {
        var (profile, token) = RegisterAndLogIn();
        // One byte more than the limit read from the server's own options, so the test follows
        // when that limit is changed.
        var big = new byte[_backend.Server.Options.MaxBodyBytes + 1];
        // With "Expect: 100-continue" the refusal comes before the body is sent, so the client reads it cleanly.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, Send("PUT", $"/api/file-storage/raw/{AppId}/{profile}/big", big, token, headers: [("Expect", "100-continue")]).StatusCode);

        // One name over the limit, and each under the player's own profile, so the count is the
        // only reason to refuse. None of the blobs exist, which alone would not be an error in a
        // batch.
        var names = Enumerable.Range(0, _backend.Server.Options.MaxBatchNames + 1).Select(i => (object?)(profile + "/" + i)).ToList();
        byte[] batch = Codec.Serialize<object>(Map(("context", null), ("names", names)));
        Assert.Equal(HttpStatusCode.BadRequest, Send("POST", "/api/file-storage/batch", batch, token).StatusCode);
        Assert.Equal(HttpStatusCode.OK, Send("GET", "/api/time").StatusCode);
    }

    [Fact]
    public void Remote_configuration_answers_the_deprecation_rule_of_the_requests_platform()
    {
        // The requested version 1.3.0 lies between min and max and is not among the exceptions.
        // Both lists are stored as text, and the reply is expected to turn the exceptions into a
        // list with one element.
        _backend.Store.Execute("INSERT INTO deprecation_rules (platform, force, min, max, except_list, specific_list) VALUES ('Android', 0, '1.0.0', '1.4.9', '1.2.0', '2.0.1')");
        byte[] Request(string platform) => Codec.Serialize<object>(Map(("deprecation", Map(("platform", platform), ("master", true), ("version", "1.3.0")))));

        // This reply is decoded directly because it has no status-and-data envelope around it.
        var reply = (Dictionary<string, object?>)Codec.Deserialize<object>(Bytes(Send("POST", "/test-tsr-remote-config", Request("Android"))))!;
        var none = (Dictionary<string, object?>)Codec.Deserialize<object>(Bytes(Send("POST", "/test-tsr-remote-config", Request("IPhonePlayer"))))!;

        var rule = (Dictionary<string, object?>)reply["deprecation"]!;
        Assert.Equal(new[] { "force", "min", "max", "except", "specific" }, rule.Keys);
        Assert.Equal("1.4.9", rule["max"]);
        Assert.Equal(new List<object?> { "1.2.0" }, rule["except"]);
        // For a platform without a rule the key is still present with a null value; if it were
        // missing, the lookup itself would throw.
        Assert.Null(none["deprecation"]);
    }

    [Fact]
    public void Injected_faults_apply_per_attempt_and_are_recorded()
    {
        // The entries apply in order, one per request: a 503, then null for an untouched answer,
        // then a reply that is cut short. The fourth request finds the script used up and is
        // served normally.
        _backend.Faults.Script("/api/time", Backend.Fault.WithStatus(503), null, new Backend.Fault { Truncate = true });

        Assert.Equal(HttpStatusCode.ServiceUnavailable, Send("GET", "/api/time").StatusCode);
        Assert.Equal(HttpStatusCode.OK, Send("GET", "/api/time").StatusCode);
        // Sending and reading are both inside the lambda, so the test does not depend on which of
        // them notices the cut. It accepts any exception type for the same reason.
        Assert.ThrowsAny<Exception>(() => Bytes(Send("GET", "/api/time")));
        Assert.Equal(HttpStatusCode.OK, Send("GET", "/api/time").StatusCode);
        // All four requests are recorded, including those that were answered with a fault.
        Assert.Equal(4, _backend.Requests.To("/api/time").Count);
    }
}
