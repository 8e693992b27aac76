/*
 * Exercises the request engine against the test back end: URL building, session headers, retries,
 * offline behaviour and the mapping of replies to result codes. A test typically scripts faults
 * for a path, runs a routine from `RunRequest` or a `CloudFunction`, and then compares the result
 * with the recorded requests and logged warnings. Retry waits follow the engine's real-time clock,
 * which advances frame by frame, and `Record` wraps a routine to measure them. The settings in
 * `OnlineCore` are static, so the tests that work on them without a scope reset them first.
 */
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class RequestEngineTests
{
    /// <summary>
    /// Sets nothing but the URL; with no method and no body given, the request goes out as a GET.
    /// </summary>
    private static RequestParams Get(string service, string path) =>
        new() { Url = ServiceComponent<CloudFunctionService>.MakeGameApiUrl(service, path) };

    [Fact]
    public void Urls_take_the_protocol_hosts_and_environment_of_the_settings()
    {
        OnlineCore.ResetForTests();
        OnlineCore.Protocol = "http";
        OnlineCore.MetaApiHost = "meta.example";
        OnlineCore.FunctionHostPath = "fn.example";
        OnlineCore.Env = "prod";
        try
        {
            Assert.Equal("http://meta.example/api/counters/contribute", ServiceComponent<CloudFunctionService>.MakeGameApiUrl("counters", "/contribute"));
            // An empty path adds no trailing slash.
            Assert.Equal("http://meta.example/api/keyring", ServiceComponent<CloudFunctionService>.MakeGameApiUrl("keyring", ""));
            // `Protocol` applies to the API URLs only: function URLs stay on https although it is
            // set to "http" here. The environment becomes a prefix of the function name.
            Assert.Equal("https://fn.example/prod-events", ServiceComponent<CloudFunctionService>.MakeFunctionUrl("events"));
            // Named functions put their own prefix between environment and name, giving "prod-"
            // then "tsr-" then "remote-config".
            Assert.Equal("https://fn.example/prod-tsr-remote-config", new CloudFunction(CloudFunctionService.NamedPrefix + "remote-config").Url);
            Assert.Equal("tsr abc", OnlineCore.FormatAuthTokenHeader("abc"));
        }
        finally
        {
            OnlineCore.ResetForTests();
        }
    }

    [Fact]
    public void An_always_unavailable_route_is_tried_five_times_with_doubling_real_time_waits()
    {
        using var scope = new OnlineScope();
        scope.Backend.Faults.Always("/api/time", Fault.WithStatus(503, "busy"));
        var result = new OperationResult<DummyResult>();
        result.ApplyRetryOptions(RetryOptions.RetryWithDefaults);
        // Stops the game clock, so a wait that ran on game time would not end and the run would
        // time out.
        EngineTime.TimeScale = 0f;
        var waits = new List<(float Asked, double Passed)>();
        // Taken as a baseline, because the counter is only meaningful here as a difference.
        long before = scope.Core.RequestsCount;

        scope.Run(Record(scope.Functions.RunRequest(Get("time", ""), result), waits), timeoutSeconds: 30);

        Assert.Equal(5, scope.Backend.Requests.To("/api/time").Count);
        Assert.Equal(503, result.Code);
        // The delay starts at 4 and doubles after each of the four waits: 8, 16, 32, 64. The 64 is
        // computed but not waited for, as the fifth attempt is the last.
        Assert.Equal(64f, result.Retry.NextRetryDelay);
        Assert.True(result.Retry.Finished);
        Assert.Equal(5, scope.Core.RequestsCount - before);
        Assert.Equal(5, scope.Core.RequestsFailed);
        // The body of the last failed reply remains available to the caller.
        Assert.Equal("busy", System.Text.Encoding.UTF8.GetString(result.ResponseData!));
        Assert.Equal(5, scope.Warnings.Count(w => w.StartsWith("[Online] Request Error: 503, error: ", StringComparison.Ordinal)));
        // Waits run on the real-time clock (the game clock is stopped), stepped frame by frame.
        Assert.Equal(new[] { 4f, 8f, 16f, 32f }, waits.Select(w => w.Asked));
        // A wait can only end on a frame boundary, so it may run over by one frame of 0.5 s; the
        // 1e-6 absorbs rounding.
        Assert.All(waits, w => Assert.InRange(w.Passed, w.Asked, w.Asked + 0.5 + 1e-6));
    }

    [Fact]
    public void A_route_that_recovers_ends_successful_after_the_scripted_failures()
    {
        using var scope = new OnlineScope();
        // Two failures and one success make three requests, and the final 200 replaces the earlier
        // 503 in the same result.
        scope.Backend.Faults.FailTimes("/api/time", 503, 2);
        var result = new OperationResult<DummyResult>();
        result.ApplyRetryOptions(RetryOptions.RetryWithDefaults);

        scope.Run(scope.Functions.RunRequest(Get("time", ""), result));

        Assert.Equal(200, result.Code);
        Assert.Equal(3, scope.Backend.Requests.To("/api/time").Count);
        Assert.Contains("serverTime", System.Text.Encoding.UTF8.GetString(result.ResponseData!));
    }

    /// <summary>
    /// One case is a plain error status, the other a sign-in page delivered with 200. Both bodies
    /// hold a token, which must not reach the log.
    /// </summary>
    [Theory]
    [InlineData(401, "{\"error\":\"expired\",\"token\":\"SECRET-TOKEN-123\"}")]
    [InlineData(200, "<title>Sign in - Google Accounts</title> SECRET-TOKEN-123")]
    public void A_failed_reply_is_logged_by_its_length_never_by_its_body(int status, string body)
    {
        using var scope = new OnlineScope();
        scope.Backend.Faults.Always("/api/time", Fault.WithStatus(status, body));

        // Without retry options there is one attempt, hence the single warning expected below.
        scope.Run(scope.Functions.RunRequest(Get("time", ""), new OperationResult<DummyResult>()));

        string warning = Assert.Single(scope.Warnings, w => w.StartsWith("[Online] Request Error: ", StringComparison.Ordinal));
        Assert.DoesNotContain("SECRET-TOKEN-123", warning, StringComparison.Ordinal);
        Assert.EndsWith("Body: " + System.Text.Encoding.UTF8.GetByteCount(body) + " bytes", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sign_in_page_answered_with_200_counts_as_a_server_error_and_is_retried()
    {
        using var scope = new OnlineScope();
        // `Script` supplies one fault, used up by the first attempt; the second one reaches the
        // real route.
        scope.Backend.Faults.Script("/api/time", Fault.WithStatus(200, "<title>Sign in - Google Accounts</title>"));
        var result = new OperationResult<DummyResult>();
        // The no-op incrementer keeps the delay constant between attempts.
        result.ApplyRetryOptions(new RetryOptions { MaxRetries = 2, BaseRetryDelay = 0.2f, Incrementer = RetryOptions.NoopIncrementer });

        var waits = new List<(float Asked, double Passed)>();
        scope.Run(Record(scope.Functions.RunRequest(Get("time", ""), result), waits));

        Assert.Equal(2, scope.Backend.Requests.To("/api/time").Count);
        Assert.Equal(200, result.Code);
        // `Math.Max` lifts shorter waits to 1, so this holds for exactly one wait of at most one
        // second.
        Assert.Equal(new[] { 1f }, waits.Select(w => Math.Max(1f, w.Asked)));
        Assert.Single(scope.Warnings, w => w.StartsWith("[Online] Request Error: Failed accessing Google service\nURL: ", StringComparison.Ordinal));
        // The sign-in page has its own message and must not also be logged as a request error with
        // status 200.
        Assert.DoesNotContain(scope.Warnings, w => w.StartsWith("[Online] Request Error: 200", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_failed_sign_in_attempt_ends_with_500()
    {
        using var scope = new OnlineScope();
        // The phrase alone is enough to be recognised, without the title tag around it.
        scope.Backend.Faults.Always("/api/time", Fault.WithStatus(200, "Sign in - Google Accounts"));
        var result = new OperationResult<DummyResult>();

        scope.Run(scope.Functions.RunRequest(Get("time", ""), result));

        // The transport status was 200, but the result reports 500, so callers that look only at
        // the code see a failure.
        Assert.Equal(500, result.Code);
        Assert.True(result.ServerError);
        Assert.Equal(1, scope.Core.RequestsFailed);
    }

    [Fact]
    public void A_body_less_get_carries_the_content_type_and_back_end_urls_carry_the_session_headers()
    {
        using var scope = new OnlineScope();
        scope.Core.ProfileId = "p-1";
        scope.Core.AuthToken = "secret-token";
        var parameters = Get("time", "");
        // These headers try the precedence rules one by one. The app id and content type given by
        // the caller are replaced by the engine's, a profile id given by the caller wins over the
        // session's "p-1", and unknown headers pass through.
        parameters.Headers = new Dictionary<string, string>
        {
            ["X-TS-AppId"] = "forged",
            ["Content-Type"] = "text/plain",
            ["X-TS-ProfileId"] = "caller-profile",
            ["X-Extra"] = "kept",
        };

        scope.Run(scope.Functions.RunRequest(parameters, new OperationResult<DummyResult>()));

        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/api/time"));
        Assert.Equal("GET", sent.Method);
        Assert.Equal("https://" + OnlineCore.MetaApiHost + "/api/time", sent.Url);
        // Present although a GET without a body has no content to describe.
        Assert.Equal("application/x-msgpack", sent.Header("Content-Type"));
        Assert.Equal(OnlineScope.AppId, sent.Header("X-TS-AppId"));
        Assert.Equal("caller-profile", sent.Header("X-TS-ProfileId"));
        Assert.Equal("tsr secret-token", sent.Header("Authorization"));
        Assert.Equal("kept", sent.Header("X-Extra"));
        Assert.Empty(sent.Body);
    }

    [Fact]
    public void Hosts_outside_the_back_end_get_none_of_the_session_headers()
    {
        using var scope = new OnlineScope();
        scope.Core.ProfileId = "p-1";
        scope.Core.AuthToken = "secret-token";
        // Starts like the back end's host but belongs to another domain, so a prefix or substring
        // test on the host would accept it. The query string of the request carries the real
        // domain for the same reason.
        const string lookAlike = "api.tessaro.games.evil.example";
        // Routes the foreign host to the test back end, where the headers that were sent can be
        // inspected.
        WebRequest.HostOverrides[lookAlike] = scope.Backend.BaseAddress;

        scope.Run(scope.Functions.RunRequest(new RequestParams { Url = "https://" + lookAlike + "/api/time?h=" + OnlineCore.BackendDomain }, new OperationResult<DummyResult>()));

        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/api/time"));
        Assert.Null(sent.Header("X-TS-AppId"));
        Assert.Null(sent.Header("X-TS-ProfileId"));
        Assert.Null(sent.Header("Authorization"));
        Assert.Equal("application/x-msgpack", sent.Header("Content-Type"));
    }

    /// <summary>
    /// The host decides, not the path or query, and it must match at a label boundary:
    /// "cdn.tessaro.games" counts, "nottessaro-cloud.example" does not. Plain http is refused under
    /// the default settings, and text that is no URL gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("https://api.tessaro.games/api/time", true)]
    [InlineData("https://tessaro-cloud.functions.tessaro.games/test-uuid", true)]
    [InlineData("https://eu-west1-tessaro-cloud.cloudfunctions.example/test-uuid", true)]
    [InlineData("https://cdn.tessaro.games/file", true)]
    [InlineData("https://tessaro.games.evil.example/api", false)]
    [InlineData("https://evil.example/tessaro.games/api", false)]
    [InlineData("https://evil.example/?u=api.tessaro.games", false)]
    [InlineData("https://nottessaro-cloud.example/x", false)]
    [InlineData("http://api.tessaro.games/api/time", false)]
    [InlineData("not a url", false)]
    public void Only_configured_back_end_hosts_count_as_back_end_urls(string url, bool expected)
    {
        // The cases assume the default hosts, which an earlier test may have changed.
        OnlineCore.ResetForTests();
        Assert.Equal(expected, OnlineCore.IsBackendUrl(url));
    }

    [Fact]
    public void With_online_off_nothing_is_sent_and_the_result_keeps_code_0_in_the_same_frame()
    {
        using var scope = new OnlineScope(online: false);
        var result = new OperationResult<DummyResult>();
        long before = scope.Core.RequestsCount;

        var routine = scope.Functions.StartRoutine(scope.Functions.RunRequest(Get("time", ""), result));

        // No frame has been stepped yet, so the routine must have ended inside `StartRoutine`.
        Assert.True(routine.IsDone);
        Assert.Equal(0, result.Code);
        Assert.Equal(before, scope.Core.RequestsCount);
        Assert.Empty(scope.Backend.Requests.All);
    }

    [Fact]
    public void With_online_off_a_cloud_function_call_back_comes_a_frame_later_with_421()
    {
        using var scope = new OnlineScope(online: false);
        OperationResult<DummyResult>? received = null;
        int frame = EngineTime.FrameCount;

        CloudFunctionService.CallNamed<DummyResult, DummyResult>("remote-config", new DummyResult(), r => received = r);

        // Even offline the callback must not run inside the call itself; a caller can finish its
        // own setup first.
        Assert.Null(received);
        scope.Host.Step();
        Assert.NotNull(received);
        // Offline function calls report 421, whereas a bare `RunRequest` leaves the code at 0.
        Assert.Equal(421, received!.Code);
        Assert.Null(received.Data);
        Assert.Equal(frame + 1, EngineTime.FrameCount);
        Assert.Empty(scope.Backend.Requests.All);
    }

    [Fact]
    public void A_body_less_function_call_is_a_get_naming_the_functions_content_type()
    {
        using var scope = new OnlineScope();
        // Declared as POST, yet a call without a body is sent as a GET. The declared content type
        // still goes into the header.
        var uuid = new CloudFunction("uuid", HttpMethods.Post, CloudFunction.ContentJson);
        var result = new OperationResult<UuidReply>();

        scope.Run(uuid.Call(result));

        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/test-uuid"));
        Assert.Equal("GET", sent.Method);
        Assert.Equal("application/json", sent.Header("Content-Type"));
        Assert.Equal("https://" + OnlineCore.FunctionsHost + "/test-uuid", sent.Url);
        Assert.Equal(200, result.Code);
        Assert.True(Guid.TryParse(result.Data!.GeneratedUuid, out _));
    }

    [Fact]
    public void A_call_with_another_identity_sends_that_identitys_token_and_profile()
    {
        using var scope = new OnlineScope();
        scope.Login();
        // The scope keeps the session of its own login, so the headers checked below can only come
        // from the `AuthInfo`.
        var (otherProfile, otherToken) = RegisterAndLogIn(scope);
        var metadata = new CloudFunction("save-metadata");
        var result = new OperationResult<ServiceResponse<object>>();

        scope.Run(metadata.CallWithAuth(new SaveQuery { Filename = "save" }, new AuthInfo { ProfileId = otherProfile, ApiToken = otherToken }, result));

        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/test-save-metadata"));
        Assert.Equal("tsr " + otherToken, sent.Header("Authorization"));
        Assert.Equal(otherProfile, sent.Header("X-TS-ProfileId"));
        Assert.Equal(200, result.Code);
        // There are two codes: `result.Code` for the HTTP exchange and `Status` inside the decoded
        // envelope.
        Assert.Equal(200, result.Data!.Status);
    }

    [Fact]
    public void A_successful_reply_that_cannot_be_decoded_is_not_reported_as_success()
    {
        using var scope = new OnlineScope();
        // The transport succeeds and only the decoding fails, since the function is declared as
        // JSON.
        scope.Backend.Faults.Script("/test-uuid", Fault.WithStatus(200, "not json"));
        var result = new OperationResult<UuidReply>();

        scope.Run(new CloudFunction("uuid", HttpMethods.Get, CloudFunction.ContentJson).Call(result));

        // The 200 is turned into 500, so that a success code does not come with null data.
        Assert.Equal(500, result.Code);
        Assert.Null(result.Data);
    }

    [Fact]
    public void A_dropped_connection_counts_as_status_0_and_is_retried()
    {
        using var scope = new OnlineScope();
        // The connection ends without any reply, so there is no HTTP status and the failed attempt
        // is logged as 0.
        scope.Backend.Faults.Script("/api/time", new Fault { Drop = true });
        var result = new OperationResult<DummyResult>();
        result.ApplyRetryOptions(new RetryOptions { MaxRetries = 2, BaseRetryDelay = 1f, Incrementer = RetryOptions.NoopIncrementer });

        scope.Run(scope.Functions.RunRequest(Get("time", ""), result));

        Assert.Equal(200, result.Code);
        Assert.Single(scope.Warnings, w => w.StartsWith("[Online] Request Error: 0, error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates a second player directly in the store, bypassing the client, so the identity in
    /// `scope.Core` is untouched. The `!` relies on `Login` accepting the credentials that were
    /// just registered.
    /// </summary>
    private static (string ProfileId, string Token) RegisterAndLogIn(OnlineScope scope)
    {
        var (profileId, secret) = scope.Backend.Store.Register();
        return (profileId, scope.Backend.Store.Login(profileId, secret, TimeSpan.FromHours(1))!.Value.Token);
    }

    /// <summary>Runs the inner routine, noting each real-time wait it asks for and the real time that passed in it.</summary>
    private static System.Collections.IEnumerator Record(System.Collections.IEnumerator inner, List<(float Asked, double Passed)> waits)
    {
        while (inner.MoveNext())
        {
            if (inner.Current is WaitForSecondsRealtime wait)
            {
                // Read before yielding; execution resumes here only after the host has let the
                // wait finish, so the difference covers the whole pause, including the frame that
                // overshoots it.
                double start = EngineTime.RealtimeSinceStartupAsDouble;
                yield return wait;
                waits.Add((wait.Seconds, EngineTime.RealtimeSinceStartupAsDouble - start));
            }
            else
            {
                // Everything else is handed to the host unchanged. A nested routine passes through
                // as one object, so waits inside it are not noted.
                yield return inner.Current;
            }
        }
    }

    /// <summary>
    /// Has no message keys because it is used only with functions declared as JSON, whose reply is
    /// matched by member name.
    /// </summary>
    public sealed class UuidReply
    {
        public string? GeneratedUuid;
    }

    /// <summary>
    /// The message keys give the lowercase names used on the wire. The test sets only `Filename`
    /// and leaves the other two null.
    /// </summary>
    public sealed class SaveQuery
    {
        [MessageKey("metadata")]
        public object? Metadata;

        [MessageKey("content")]
        public object? Content;

        [MessageKey("filename")]
        public string? Filename;
    }
}
