/*
 * Runs the trusted clock and the tracking service against a back end on the local machine, so
 * requests, replies and stored rows are real rather than scripted. Each constructor routes the
 * hosts to that back end and enables the online layer before adding its components to a scene
 * object, then steps one frame. Replies arrive while frames are being stepped, so the tests step
 * until a condition holds instead of asserting at once.
 */
using Framework.Online;
using Framework.Player;
using Tessaro.Engine;
using Tessaro.Backend;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.player;

/// <summary>The trusted clock against the local back end's time route, frame by frame.</summary>
public sealed class TrueClockBackendTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly LocalBackend _backend = new();

    public TrueClockBackendTests()
    {
        _backend.RouteHosts();
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = "app-test";
        var online = new SceneObject("Online");
        online.AddComponent<OnlineCore>();
        online.AddComponent<ServerTimeFetcher>();
        _scope.Host.Step();
    }

    public void Dispose()
    {
        _backend.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void A_device_two_minutes_ahead_is_corrected_by_the_server_time()
    {
        // The device clock is replaced before the clock is created, so the first synchronisation
        // already sees it 120 seconds ahead.
        TrueClock.DeviceNow = () => DateTime.Now.AddSeconds(120);
        var clock = TrueClock.Instantiate(null);
        Assert.False(clock.IsSessionRunning);
        Assert.True(_scope.Host.StepUntil(() => clock.IsSessionRunning, 20));

        Assert.Equal(TrueClock.SynchronisedOnline, clock.ClockReliability);
        // The offset is device time minus server time, so a fast device gives about +120. The
        // margin of 2 seconds allows for the request's own duration.
        Assert.InRange(clock.onlineTimeOffset!.Value, 118, 122);
        Assert.InRange((clock.NowUtc() - DateTime.UtcNow).TotalSeconds, -3, 3);
        Assert.Contains(_backend.Requests.All, request => request.Path.EndsWith("/api/time", StringComparison.Ordinal));
    }

    [Fact]
    public void A_back_end_that_fails_leaves_the_clock_on_its_local_offsets_and_stretches_the_interval()
    {
        _backend.Faults.Always("/api/time", Fault.WithStatus(500));
        // Frames of a full second let the failing requests and their waits pass in few steps.
        _scope.Host.FrameTime = 1f;
        var clock = TrueClock.Instantiate(null);
        Assert.True(_scope.Host.StepUntil(() => clock.IsSessionRunning, 60));
        Assert.False(clock.IsUsingInternetClock);
        // The failure stretches the interval of 6 once by 1.3, to 7.8. A second stretch would give
        // 10.14 and fail the check.
        Assert.Equal(6 * 1.3, clock.HttpRequestDelay, 3);
    }
}

/// <summary>Tracking manager events reaching the local back end's analytics sink.</summary>
public sealed class TrackingBackendTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly LocalBackend _backend = new();

    public TrackingBackendTests()
    {
        _backend.RouteHosts();
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = "app-test";
        var online = new SceneObject("Online");
        online.AddComponent<OnlineCore>().TrackingId = "tracking-1";
        online.AddComponent<global::Framework.Online.Tracking.TrackingService>().canPushEvent = true;
        TrackingManager.Instance.ResetForTests();
        _scope.Host.Step();
    }

    public void Dispose()
    {
        _backend.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Events_and_a_bug_report_are_uploaded_with_their_properties()
    {
        global::Framework.Core.SystemUpdater.Initialize(null);
        global::Threadwick.Initialize();
        TrackingManager.Instance.LogEvent("SocialLoginDone", new Dictionary<string, object?> { ["totalIdentityCount_device"] = 0 });
        TrackingManager.LogBug("Oops", "k", "v");
        // The bug report is handed over during a frame, so one must pass before the flush.
        // Otherwise the upload would hold just the first event.
        _scope.Host.Step();
        global::Framework.Online.Tracking.TrackingService.Instance!.ForceFlushEvents();

        Assert.True(_scope.Host.StepUntil(() => _backend.Store.Query("SELECT kind FROM events_received").Count >= 2, 20));
        // Ordering by id gives the order of arrival, which makes the login event row 0 and the bug
        // report row 1.
        var rows = _backend.Store.Query("SELECT kind, properties FROM events_received ORDER BY id");
        Assert.Equal(("SocialLoginDone", "{\"totalIdentityCount_device\":0}"), ((string)rows[0][0]!, (string)rows[0][1]!));
        Assert.Equal(("[BUG]", "{\"type\":\"Oops\",\"k\":\"v\"}"), ((string)rows[1][0]!, (string)rows[1][1]!));
    }
}
