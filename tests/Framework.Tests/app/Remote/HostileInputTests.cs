/*
 * Sends malformed MessagePack, oversized bodies and escaping paths between the client and a local
 * back end and checks that both sides refuse them and carry on. The client tests work on a
 * RemoteScope: they may set a rule or script a fault, call RemoteConfig.ScheduleUpdate, let it
 * finish with Settle, and then look at the checker, the copy at configFilePath or the log lines.
 * The server tests start a LocalBackend of their own and judge it by status codes and bodies.
 */
using System.Net.Sockets;
using System.Text;
using Framework.Core;
using Framework.DeprecatedVersions;
using Framework.Online;
using Tessaro.Backend;
using Tessaro.Backend.Routes;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app.Remote;

/// <summary>Hostile replies to the client and hostile requests to the back end's remote configuration and static files.</summary>
public class HostileInputTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// The start of a reply up to the value of its deprecation member, so that a row has to spell
    /// out just the value.
    /// </summary>
    private const string Member = "81 AB 6465707265636174696F6E";

    public static TheoryData<string, byte[]> HostileReplies()
    {
        // A map of two entries: an unknown key that holds 200,000 arrays nested in each other,
        // then the deprecation member as nil. Skipping the unknown value with one recursive call
        // per level could overflow the stack, which .NET code cannot catch, so the whole test run
        // would end.
        var deep = new List<byte>(Hex("82 A1 78"));
        deep.AddRange(Enumerable.Repeat((byte)0x91, 200_000));
        deep.Add(0xC0);
        deep.AddRange(Hex("AB 6465707265636174696F6E C0"));
        // These arrays sit under a member that is read and not skipped, so the depth limit applies
        // and a hundred levels are enough to pass it.
        var nested = new List<byte>(Hex(Member + "81 A6 657863657074"));
        nested.AddRange(Enumerable.Repeat((byte)0x91, 100));
        nested.Add(0xA1);
        nested.Add(0x61);
        return new TheoryData<string, byte[]>
        {
            { "an array count far beyond the body", Hex(Member + "81 A6 657863657074 DD FFFFFFFF") },
            { "a negative-looking map count", Hex("DF FFFFFFFF A1 78") },
            { "a string length beyond the body", Hex(Member + "81 A3 6D696E DB 7FFFFFFF 41") },
            { "a key that is not a string", Hex(Member + "81 01 C3") },
            { "a member of the wrong type", Hex(Member + "05") },
            { "a flag of the wrong type", Hex(Member + "81 A5 666F726365 A474727565") },
            { "a list of numbers where texts belong", Hex(Member + "81 A8 7370656369666963 92 01 02") },
            { "nesting in the member deeper than the limit", nested.ToArray() },
            { "an unknown key nested two hundred thousand deep, skipped", deep.ToArray() },
            { "a reply cut inside a string", Hex(Member + "81 A3 6D696E A5 312E") },
            { "a reply larger than any message", new byte[40 * 1024 * 1024] },
        };
    }

    /// <summary>
    /// The rows carry bodies of up to 40 MiB. With discovery enumeration off they are not
    /// enumerated into separate cases when tests are discovered.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileReplies), DisableDiscoveryEnumeration = true)]
    public void A_hostile_reply_fails_or_is_read_within_bounds_and_the_rule_stays(string reason, byte[] reply)
    {
        using var scope = new RemoteScope();
        // A good fetch comes first: it gives the checker a rule for 1.0.0 and writes the copy
        // file, so the checks below can tell that both were kept.
        scope.Rule(false, "1.0.0", "1.0.0");
        RemoteConfig.ScheduleUpdate();
        scope.Settle();
        var copy = File.ReadAllBytes(RemoteConfig.configFilePath);

        scope.Backend.Faults.Always(RemoteScope.FunctionPath, new Fault { Status = 200, Body = reply, ContentType = "application/x-msgpack" });
        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        Assert.True(scope.Checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"), reason);
        Assert.False(RemoteConfig.isUpdatingGlobal);
        // The row's text acts as a switch here, so rewording it can flip the expectation. The row
        // with "skipped" is a valid reply without a rule: it replaces the copy file and logs that
        // no data came. The other rows must leave the file unchanged byte for byte and log a
        // failed fetch.
        var skipped = reason.Contains("skipped", StringComparison.Ordinal);
        Assert.Equal(!skipped, copy.AsSpan().SequenceEqual(File.ReadAllBytes(RemoteConfig.configFilePath)));
        Assert.Contains(scope.Lines, line => line.EndsWith(skipped ? "No data fetched" : "Fetch failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_cut_off_by_the_server_is_a_failed_fetch()
    {
        using var scope = new RemoteScope();
        scope.Rule(false, "1.0.0", "1.0.0", except: ["0.9.0", "0.9.1", "0.9.2"]);
        scope.Backend.Faults.Always(RemoteScope.FunctionPath, new Fault { Truncate = true });

        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        Assert.Contains("[RemoteConfig]: Fetch failed", scope.Lines);
        // No earlier fetch succeeded in this test, so a rule or a copy file could only have come
        // from the cut-off reply.
        Assert.False(scope.Checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
        Assert.False(File.Exists(RemoteConfig.configFilePath));
    }

    [Fact]
    public void A_reply_larger_than_any_message_is_not_read_into_memory()
    {
        using var scope = new RemoteScope();
        scope.Backend.Faults.Always(RemoteScope.FunctionPath, new Fault { Status = 200, Body = new byte[40 * 1024 * 1024], ContentType = "application/x-msgpack" });

        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        // A failed fetch alone could also mean that the body was read and then did not parse; this
        // message shows that the size was the reason.
        Assert.Contains(scope.Lines, line => line.Contains("Reply too large", StringComparison.Ordinal));
        Assert.Contains("[RemoteConfig]: Fetch failed", scope.Lines);
    }

    [Fact]
    public void The_api_token_goes_in_the_header_only_and_never_into_the_log()
    {
        using var scope = new RemoteScope();
        const string token = "tok-3f9a1c77e2b04d5e";
        OnlineCore.Instance!.ProfileId = "p-1";
        OnlineCore.Instance.AuthToken = token;
        // Two failing answers, one for each update below, lead the client through its error
        // logging, where a request header could slip into a message.
        scope.Backend.Faults.Script(RemoteScope.FunctionPath, Fault.WithStatus(500, "server trouble"), Fault.WithStatus(401, "unauthorized"));

        RemoteConfig.ScheduleUpdate();
        scope.Settle();
        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        Assert.All(scope.Backend.Requests.To(RemoteScope.FunctionPath), sent => Assert.Equal("tsr " + token, sent.Header("Authorization")));
        // This line also proves that a request was sent and answered, so the header check above
        // had something to look at.
        Assert.Contains(scope.Lines, line => line.Contains("Request Error: 500", StringComparison.Ordinal));
        Assert.DoesNotContain(scope.Host.Logs.Messages, m => m.Message.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(scope.Lines, line => line.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>Sends one request line exactly as written (no client-side normalisation) and returns the status code.</summary>
    private static int RawGet(LocalBackend backend, string target, out string body)
    {
        // The request is written to a bare socket because HttpClient and Uri resolve dot segments
        // themselves, and the server would never see the paths under test.
        var uri = new Uri(backend.BaseAddress);
        using var client = new TcpClient(uri.Host, uri.Port);
        using var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEnd would wait on an open connection.
        var request = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: " + uri.Authority + "\r\nConnection: close\r\n\r\n");
        stream.Write(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = reader.ReadToEnd();
        body = text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // The status code is the second word of the answer: "HTTP/1.1 404 Not Found" split at
        // spaces gives 404.
        return int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The rows mix plain and encoded dot segments, encoded slashes and backslashes, absolute
    /// paths, a symbolic link, a NUL character and bare folder names. A folder is refused as well,
    /// even when it lies inside the static folder.
    /// </summary>
    [Theory]
    [InlineData("/static/../backend.db")]
    [InlineData("/static/%2e%2e/backend.db")]
    [InlineData("/static/%2E%2E%2Fbackend.db")]
    [InlineData("/static/..%2fbackend.db")]
    [InlineData("/static/..%5cbackend.db")]
    [InlineData("/static/sub/..%2f..%2fbackend.db")]
    [InlineData("/static/%2fetc%2fpasswd")]
    [InlineData("/static//etc/passwd")]
    [InlineData("/static/link/backend.db")]
    [InlineData("/static/config.json%00.txt")]
    [InlineData("/static/")]
    [InlineData("/static/sub")]
    public void The_static_host_serves_nothing_outside_its_folder(string target)
    {
        using var backend = new LocalBackend();
        backend.PublishStatic("config.json", Encoding.UTF8.GetBytes("{}"));
        backend.PublishStatic("sub/inner.json", Encoding.UTF8.GetBytes("{\"inner\": 1}"));
        // The link sits inside the static folder but leads to the folder of the database, so a
        // check on the text of the path alone would let it through.
        Directory.CreateSymbolicLink(Path.Combine(backend.StaticFolder, "link"), Path.GetDirectoryName(backend.DatabasePath)!);

        var status = RawGet(backend, target, out var body);

        Assert.InRange(status, 400, 404);
        // An SQLite database file begins with a header that contains this word, so finding it
        // would mean the database was served.
        Assert.DoesNotContain("SQLite", body, StringComparison.Ordinal);
        Assert.Equal(200, RawGet(backend, "/static/sub/inner.json", out var inner));
        Assert.Equal("{\"inner\": 1}", inner);
        // Dot segments that stay inside the folder still work: sub/../config.json comes down to
        // config.json. What counts is where a path ends, not whether it contains dots.
        Assert.Equal(200, RawGet(backend, "/static/sub/../config.json", out _));
    }

    public static TheoryData<string, byte[]> HostileRequests()
    {
        var deep = new List<byte>(Hex("81 AB 6465707265636174696F6E"));
        deep.AddRange(Enumerable.Repeat((byte)0x91, 200_000));
        deep.Add(0xC0);
        // In the row with the long platform the length field 0100 is 256, and the 512 hex digits
        // supply exactly that many bytes. The text is thus well-formed and has to be refused for
        // its length.
        return new TheoryData<string, byte[]>
        {
            { "nesting two hundred thousand deep", deep.ToArray() },
            { "a member that is not a map", Hex("81 AB 6465707265636174696F6E 05") },
            { "a platform that is not a text", Hex("81 AB 6465707265636174696F6E 81 A8 706C6174666F726D 05") },
            { "a platform longer than any name", Hex("81 AB 6465707265636174696F6E 81 A8 706C6174666F726D DA 0100" + new string('4', 512)) },
            { "an array count beyond the body", Hex("DD FFFFFFFF") },
            { "not MessagePack at all", Encoding.UTF8.GetBytes("{\"deprecation\": {}}") },
        };
    }

    [Theory]
    [MemberData(nameof(HostileRequests), DisableDiscoveryEnumeration = true)]
    public void Hostile_requests_to_remote_configuration_get_a_4xx_and_the_server_keeps_serving(string reason, byte[] body)
    {
        using var backend = new LocalBackend();
        using var http = new HttpClient();
        RemoteConfigRoutes.SetDeprecationRule(backend.Store, "*", true, null, null);

        // Builds a new message on every call, because an HttpRequestMessage cannot be sent twice.
        HttpResponseMessage Post(byte[] bytes)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, backend.BaseAddress + "/test-tsr-remote-config") { Content = new ByteArrayContent(bytes) };
            request.Headers.TryAddWithoutValidation("X-TS-AppId", "app-test");
            return http.Send(request);
        }

        Assert.True((int)Post(body).StatusCode is >= 400 and < 500, reason);
        // 80 is an empty map, a valid member with nothing filled in. The same server answering it
        // with OK shows that the hostile body did not bring it down.
        Assert.Equal(System.Net.HttpStatusCode.OK, Post(Hex("81 AB 6465707265636174696F6E 80")).StatusCode);
    }
}
