/*
 * Checks identity registration and login, event tracking, the server clock and event properties
 * against a test back end that records requests and can be told to fail. The service tests open an
 * OnlineScope, run a coroutine with RunOn or step frames with Until and StepFrames, then compare
 * results, log lines and recorded requests. Register supplies an identity without logging it in,
 * and TrackingServiceTestEvents.Make supplies events whose JSON is known in advance. Setting
 * EngineTime.TimeScale to 0 stops game time while frames still run, which holds back timed flushes
 * and login retries. TimeScale, MaxBufferedEvents and AllowDeveloperIdentity are static, so they
 * belong to the process and not to one scope.
 */
using System.Text;
using System.Text.Json;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Framework.Online.Tracking;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class IdentityAndTrackingTests
{
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Runs GenerateIdentity to its end and insists on code 200, so a caller can rely on a filled
    /// bundle. It creates the identity only: the session token stays empty until a login is made
    /// with the bundle.
    /// </summary>
    private static IdentityBundle Register(OnlineScope scope)
    {
        var result = new OperationResult<IdentityBundle>();
        scope.RunOn(scope.Identity, scope.Identity.GenerateIdentity(false, result));
        Assert.Equal(200, result.Code);
        return result.Data!;
    }

    [Fact]
    public void Setting_an_active_identity_assigns_it_queues_the_event_and_logs_in()
    {
        using var scope = new OnlineScope(services: true);
        IdentityBundle bundle = Register(scope);
        var assigned = new List<IdentityBundle>();
        var logins = new List<AuthInfo>();
        // This event is static, unlike OnLogin on the next line, so it is subscribed on the type
        // and not on the scope's service instance.
        IdentityService.OnIdentityAssigned += assigned.Add;
        scope.Identity.OnLogin += logins.Add;
        // The buffer may already hold events from start-up, so the check further down is relative:
        // setting the identity must add exactly one.
        int before = scope.Tracking.BufferedCount;

        scope.Identity.SetActiveIdentity(bundle.ProfileId!, bundle.AccountToken!);
        // SetActiveIdentity returns before the login is complete, so frames are stepped until the
        // session reports it. Checking earlier would find no login event and no request.
        scope.Until(() => OnlineCore.LoggedIn);

        Assert.Equal(bundle, Assert.Single(assigned));
        Assert.Equal(bundle.ProfileId, Assert.Single(logins).ProfileId);
        Assert.Equal(bundle.ProfileId, scope.Core.ProfileId);
        Assert.Equal(bundle, scope.Identity.ActiveIdentity);
        Assert.Contains("[Online] Logged in as " + bundle.ProfileId, scope.Lines);
        RecordedRequest login = Assert.Single(scope.Backend.Requests.To("/test-auth-login"));
        Assert.Equal("POST", login.Method);
        // The login body must be the MessagePack form of the bundle, byte for byte. Comparing hex
        // strings makes a mismatch readable in the test output.
        Assert.Equal(Convert.ToHexString(Codec.Serialize(bundle)), Convert.ToHexString(login.Body));
        Assert.Equal(before + 1, scope.Tracking.BufferedCount);
        Assert.Equal("IdentityBundle - " + bundle.ProfileId, bundle.ToString());

        // A request after the login carries the new session.
        scope.Run(scope.Functions.RunRequest(new RequestParams { Url = ServiceComponent<CloudFunctionService>.MakeGameApiUrl("time", "") }, new OperationResult<DummyResult>()));
        // The index takes the latest request to this path, which is the one just run with the
        // session's token.
        Assert.Equal("tsr " + scope.Core.AuthToken, scope.Backend.Requests.To("/api/time")[^1].Header("Authorization"));
    }

    [Fact]
    public void A_failing_login_backs_off_40_80_160_seconds_of_game_time_between_passes_of_two_attempts()
    {
        using var scope = new OnlineScope(services: true);
        scope.Backend.Faults.Always("/test-auth-login", Fault.WithStatus(500));
        var result = new OperationResult<AuthInfo>();
        int callbacks = 0;
        result.Callback = _ => callbacks++;

        // The 40 is the first retry delay in seconds, doubled after each failed pass: 40, 80, 160.
        // The last argument is true here; the non-final login test passes false.
        scope.Functions.StartRoutine(scope.Identity.GenerateApiToken(new IdentityBundle("p", "t"), result, 40f, true));
        scope.Until(() => scope.Warnings.Count(w => w.StartsWith("[Online] Failed login", StringComparison.Ordinal)) >= 3, 60);

        Assert.Equal(
            new[] { "[Online] Failed login 500, retrying in 40", "[Online] Failed login 500, retrying in 80", "[Online] Failed login 500, retrying in 160" },
            scope.Warnings.Where(w => w.StartsWith("[Online] Failed login", StringComparison.Ordinal)).Take(3));
        // Three warnings mean three finished passes of two attempts, so 6 requests; a seventh is
        // tolerated in case another pass has begun.
        Assert.InRange(scope.Backend.Requests.To("/test-auth-login").Count, 6, 7);
        // While retries go on, the operation is not finished, so the caller's callback must stay
        // silent even after several failures.
        Assert.Equal(0, callbacks);
        Assert.False(OnlineCore.LoggedIn);

        // With the game clock stopped the next pass never starts.
        EngineTime.TimeScale = 0f;
        int sent = scope.Backend.Requests.To("/test-auth-login").Count;
        scope.Host.StepFrames(400);
        // The wait between passes counts game time, so 400 frames at time scale 0 do not bring the
        // next pass closer. One extra request is allowed for a pass that was already under way.
        Assert.InRange(scope.Backend.Requests.To("/test-auth-login").Count, sent, sent + 1);
    }

    [Fact]
    public void A_failed_registration_finishes_with_its_code_and_changes_nothing()
    {
        using var scope = new OnlineScope(services: true);
        scope.Backend.Faults.Always("/test-auth-register", Fault.WithStatus(403));
        var result = new OperationResult<IdentityBundle>();
        int callbacks = 0;
        result.Callback = _ => callbacks++;

        // Unlike the login, registration gives up: the back end sees five requests, then the
        // result finishes with the last code, 403, and the callback fires once, not once per
        // attempt.
        scope.RunOn(scope.Identity, scope.Identity.GenerateIdentity(true, result));

        Assert.Equal(403, result.Code);
        Assert.Null(result.Data);
        Assert.Equal(1, callbacks);
        Assert.False(scope.Identity.HasActiveIdentity);
        Assert.Equal(5, scope.Backend.Requests.To("/test-auth-register").Count);
    }

    [Fact]
    public void A_non_final_login_leaves_the_session_alone()
    {
        using var scope = new OnlineScope(services: true);
        IdentityBundle bundle = Register(scope);
        var result = new OperationResult<AuthInfo>();
        int logins = 0;
        scope.Identity.OnLogin += _ => logins++;

        // With false as the last argument the token goes to the result and no further: the core's
        // AuthToken stays empty and OnLogin does not fire. The log line differs from that of a
        // real login too.
        scope.RunOn(scope.Identity, scope.Identity.GenerateApiToken(bundle, result, 40f, false));

        Assert.Equal(200, result.Code);
        Assert.False(string.IsNullOrEmpty(result.Data!.ApiToken));
        Assert.Equal(string.Empty, scope.Core.AuthToken);
        Assert.Equal(0, logins);
        Assert.Contains("[Online] Auth Token generated for " + bundle.ProfileId, scope.Lines);
    }

    [Fact]
    public void The_developer_identity_is_read_only_behind_its_setting()
    {
        using var scope = new OnlineScope(services: true);
        Assert.Null(IdentityService.GetPreferenceIdentityBundle());
        // The stored value is well formed, so the null that follows can come only from the setting
        // being off. Turning the setting on makes the same value readable, with no second write.
        Preferences.SetString(IdentityService.ActiveProfileKey, "{\"ProfileId\":\"p\",\"AccountToken\":\"t\"}");

        Assert.Null(IdentityService.GetPreferenceIdentityBundle());
        IdentityService.AllowDeveloperIdentity = true;
        Assert.Equal(new IdentityBundle("p", "t"), IdentityService.GetPreferenceIdentityBundle());
    }

    [Fact]
    public void The_tracking_id_comes_from_uuid_once_and_is_kept_under_the_environments_key()
    {
        string trackingId;
        using (var scope = new OnlineScope(services: true))
        {
            // The id is fetched over the network on first start, so it is empty until some frames
            // have passed.
            scope.Until(() => !string.IsNullOrEmpty(scope.Core.TrackingId));
            trackingId = scope.Core.TrackingId;
            Assert.Equal("test-TrackingId", TrackingService.TrackingIdKey);
            Assert.Equal(trackingId, Preferences.GetString("test-TrackingId"));
            Assert.Single(scope.Backend.Requests.To("/test-uuid"));

            // A second start with the stored id asks for none.
            scope.Backend.Requests.Clear();
            // Adding a second component runs the service's start-up again while the preference is
            // present. The request list was cleared just before, so an empty list proves that the
            // stored id was used.
            scope.Object.AddComponent<TrackingService>();
            scope.Host.StepFrames(3);
            Assert.Empty(scope.Backend.Requests.To("/test-uuid"));
        }
    }

    [Fact]
    public void More_than_fifty_events_flush_as_one_json_batch_that_the_back_end_receives()
    {
        using var scope = new OnlineScope(services: true);
        scope.Until(() => !string.IsNullOrEmpty(scope.Core.TrackingId));
        // The game clock stops, so the timed flush (every 30 s of game time) stays out of the count.
        EngineTime.TimeScale = 0f;
        scope.Host.Step();
        // Start-up may have queued events of its own. They are flushed, given two frames to leave,
        // and cleared from the request list, so that the 50 queued below are the whole buffer.
        scope.Tracking.FlushEvents();
        scope.Host.StepFrames(2);
        scope.Backend.Requests.Clear();
        var known = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 50; i++)
        {
            // Only event 0 gets a fixed time, because it is the one whose creationTime is compared
            // later.
            scope.Tracking.QueueEvent(TrackingServiceTestEvents.Make(i, i == 0 ? known : null));
        }

        scope.Host.StepFrames(2);
        // Fifty events are not enough: the flush needs more than 50, so the 51st, queued next,
        // sets it off.
        Assert.Empty(scope.Backend.Requests.To("/test-events"));

        scope.Tracking.QueueEvent(TrackingServiceTestEvents.Make(50, null));
        // Waits for the stored rows as well as the request, since a recorded request does not yet
        // prove that the events were saved. The count comes back as a boxed long, hence 51L; a
        // plain 51 would not match.
        scope.Until(() => scope.Backend.Requests.To("/test-events").Count == 1 && scope.Backend.Store.QueryOne("SELECT COUNT(*) FROM events_received")![0] is 51L);

        RecordedRequest upload = scope.Backend.Requests.To("/test-events")[0];
        Assert.Equal("application/json", upload.Header("Content-Type"));
        Assert.Equal("https://" + OnlineCore.FunctionsHost + "/test-events", upload.Url);
        using JsonDocument body = JsonDocument.Parse(upload.Body);
        // Names are compared in sequence, so the order of the JSON fields is part of what is
        // checked, here and for the event below.
        Assert.Equal(new[] { "appId", "userId", "events" }, body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(scope.Core.TrackingId, body.RootElement.GetProperty("userId").GetString());
        JsonElement first = body.RootElement.GetProperty("events")[0];
        Assert.Equal(new[] { "kind", "creationTime", "properties" }, first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new DateTimeOffset(known).ToUnixTimeMilliseconds(), first.GetProperty("creationTime").GetInt64());
        // The properties travel as a string that itself contains JSON, not as a nested object;
        // GetString would throw on an object.
        Assert.Equal("{\"n\":0,\"name\":\"a\\\"b\"}", first.GetProperty("properties").GetString());
        Assert.Equal(0, scope.Tracking.BufferedCount);
    }

    [Fact]
    public void Without_permission_to_push_a_flush_empties_the_buffer_and_sends_nothing()
    {
        using var scope = new OnlineScope(services: true, pushEvents: false);
        scope.Until(() => !string.IsNullOrEmpty(scope.Core.TrackingId));
        scope.Tracking.QueueEvent(TrackingServiceTestEvents.Make(1, null));

        // With pushEvents false the flush still clears the buffer, so the events are dropped and
        // not kept for later. The tracking id is awaited first, so its absence cannot be the
        // reason that nothing was sent.
        scope.Tracking.ForceFlushEvents();
        scope.Host.StepFrames(3);

        Assert.Equal(0, scope.Tracking.BufferedCount);
        Assert.Empty(scope.Backend.Requests.To("/test-events"));
    }

    [Fact]
    public void Without_a_tracking_id_the_buffer_is_bounded_and_the_oldest_events_go_first()
    {
        using var scope = new OnlineScope(online: false, services: true);
        // With no connection there is no tracking id, so nothing can be flushed and the cap
        // decides. 70 events against a cap of 60 leave 60, and the overflow of 10 is reported by
        // one warning, not ten.
        TrackingService.MaxBufferedEvents = 60;
        for (int i = 0; i < 70; i++)
        {
            scope.Tracking.QueueEvent(TrackingServiceTestEvents.Make(i, null));
        }

        scope.Host.StepFrames(2);

        Assert.Equal(60, scope.Tracking.BufferedCount);
        Assert.Single(scope.Warnings, w => w.StartsWith("[Online] Analytics buffer full", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_clock_adds_the_real_time_since_the_answer()
    {
        using var scope = new OnlineScope(services: true);
        Assert.Null(scope.Time.Clock.CurrentExpectedServerTime);
        // The scripted reply fixes the server time at 12:00:00, so the expected clock value can be
        // worked out exactly.
        scope.Backend.Faults.Script("/api/time", new Fault { Status = 200, Body = "{\"serverTimeMillis\":0,\"serverTime\":\"2024-05-01T12:00:00Z\"}"u8.ToArray(), ContentType = "application/json" });
        var received = new List<DateTime>();
        scope.Time.TimeReceived += received.Add;
        var result = new OperationResult<ServerTimeInfo>();

        scope.RunOn(scope.Time, scope.Time.SyncClock(result));
        EngineTime.TimeScale = 0f;
        scope.Host.StepFrames(180);

        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc), result.Data!.ServerTime);
        Assert.Single(received);
        // The clock runs on real time, not game time: 180 frames of half a second make 90 seconds
        // although the time scale is 0, so 12:00:00 becomes 12:01:30.
        Assert.Equal(new DateTime(2024, 5, 1, 12, 1, 30, DateTimeKind.Utc), scope.Time.Clock.CurrentExpectedServerTime);
    }

    [Fact]
    public void A_time_received_in_the_first_second_counts()
    {
        // Puts the engine back at its start, so the time arrives when the elapsed time is at or
        // near zero. Such a small value must not be taken for "no time received yet".
        EngineLoop.Reset();
        var clock = new DistributedClock();
        clock.SetCurrentServerTime(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc), clock.CurrentExpectedServerTime);
        EngineLoop.Reset();
    }

    [Fact]
    public void A_reply_without_a_server_time_succeeds_with_no_data_and_a_warning()
    {
        using var scope = new OnlineScope(services: true);
        // The reply has milliseconds but no serverTime. The request counts as successful, yet Data
        // stays null and the clock stays unset, so callers must check Data as well as Successful.
        scope.Backend.Faults.Script("/api/time", new Fault { Status = 200, Body = "{\"serverTimeMillis\":5}"u8.ToArray() });
        var result = new OperationResult<ServerTimeInfo>();

        scope.RunOn(scope.Time, scope.Time.SyncClock(result));

        Assert.True(result.Successful);
        Assert.Null(result.Data);
        Assert.Null(scope.Time.Clock.CurrentExpectedServerTime);
        Assert.Contains("[Online] Time fetch failed: no value", scope.Warnings);
    }

    [Fact]
    public void Automatic_synchronisation_runs_at_most_every_ten_seconds()
    {
        using var scope = new OnlineScope(services: true);
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning to now later moves the service's clock.
        scope.Time.UtcNow = () => now;
        scope.Time.AutoSynchronize = true;
        // A delay of 3 is below the minimum; the service raises it to 10, as the check after the
        // first request shows.
        scope.Time.SynchronizationDelayInSeconds = 3;
        scope.Host.Step();
        scope.Until(() => scope.Backend.Requests.To("/api/time").Count == 1);

        now = now.AddSeconds(10);
        scope.Host.StepFrames(3);
        Assert.Equal(10, scope.Time.SynchronizationDelayInSeconds);
        now = now.AddSeconds(0.5);
        scope.Until(() => scope.Backend.Requests.To("/api/time").Count == 2);
        scope.Host.StepFrames(3);
        // The second request went out 10.5 seconds after the first. The clock has stood still
        // since, so more frames must not bring a third.
        Assert.Equal(2, scope.Backend.Requests.To("/api/time").Count);
    }

    [Fact]
    public void Event_properties_are_written_by_the_json_writer()
    {
        // The value holds a quote, a brace and a backslash, which would break JSON built by
        // joining strings. Parsing it back must give the same text.
        Event e = TrackedService<BlobStorage>.MakeEvent("BlobGet", new Dictionary<string, object?> { ["filename"] = "a\"}b\\" });
        using JsonDocument parsed = JsonDocument.Parse(e.Properties!);
        Assert.Equal("a\"}b\\", parsed.RootElement.GetProperty("filename").GetString());
    }
}

internal static class TrackingServiceTestEvents
{
    /// <summary>
    /// Builds the JSON by hand so that the flush test can compare the exact text: n = 0 gives
    /// {"n":0,"name":"a\"b"}. The escaped quote shows whether the text survives being embedded in
    /// the batch. A null time leaves CreationTime unset.
    /// </summary>
    public static Event Make(int n, DateTime? time) => new()
    {
        Kind = "Test",
        CreationTime = time,
        Properties = "{\"n\":" + n + ",\"name\":\"a\\\"b\"}",
    };
}
