/*
 * Checks how TrueClock turns a device time and a server time into one corrected time. The
 * constructor replaces the static DeviceNow and ServerTime hooks, so a test moves the device by
 * assigning _device and the server by setting fields on _server. TrueClock.Instantiate starts the
 * first network check: a known expected time settles it at once, otherwise a request runs as a
 * coroutine that _scope.Host.Step has to advance. Later checks go through WaitForAllowance before
 * StartNetworkCheck. Offsets are device minus server in seconds, so a positive one means the
 * device is ahead.
 */
using System.Collections;
using Framework.Online;
using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class TrueClockTests : IDisposable
{
    /// <summary>
    /// The local kind makes ToUniversalTime convert by the machine's zone, so expected UTC values
    /// go through DeviceUtc rather than a written hour.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly PlayerScope _scope = new();
    private readonly FakeServerTime _server = new();
    private DateTime _device = Start;

    public TrueClockTests()
    {
        // The lambda reads the field on each call, so assigning _device later changes what an
        // existing clock sees.
        TrueClock.DeviceNow = () => _device;
        TrueClock.ServerTime = _server;
    }

    public void Dispose() => _scope.Dispose();

    private DateTime DeviceUtc => _device.ToUniversalTime();

    [Fact]
    public void The_server_offset_corrects_the_device_time()
    {
        _server.Expected = DeviceUtc.AddSeconds(-120);
        var clock = TrueClock.Instantiate(null);

        Assert.Equal(DeviceUtc.AddSeconds(-120), clock.NowUtc());
        Assert.Equal(TrueClock.SynchronisedOnline, clock.ClockReliability);
        Assert.True(clock.IsUsingInternetClock);
        Assert.True(clock.IsSessionRunning);
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void Without_an_expected_time_the_check_asks_the_server()
    {
        _server.Reply = DeviceUtc.AddSeconds(30);
        var clock = TrueClock.Instantiate(null);
        // The reply arrives only when the coroutine resumes, so no session runs between
        // Instantiate and the step.
        Assert.False(clock.IsSessionRunning);
        _scope.Host.Step();

        Assert.Equal(1, _server.Requests);
        Assert.Equal(-30, clock.onlineTimeOffset);
        Assert.Equal(DeviceUtc.AddSeconds(30), clock.NowUtc());
    }

    /// <summary>
    /// The limit is 300 seconds and exclusive: 300 passes, 301 raises the event once. A device
    /// behind the server, as with -5000, raises nothing, yet its offset is still stored.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    [InlineData(-5000, false)]
    public void A_device_far_ahead_of_the_server_invalidates_the_clock(int deviceAhead, bool raised)
    {
        // Failing the first check, which Instantiate starts, leaves time to attach the handler
        // before the check that finds the offset.
        _server.Code = 500;
        var clock = TrueClock.Instantiate(null);
        var invalidated = 0;
        clock.InvalidateClockEvent += (_, _) => invalidated++;
        _scope.Host.Step();

        _server.Expected = DeviceUtc.AddSeconds(-deviceAhead);
        WaitForAllowance(clock);
        clock.StartNetworkCheck();
        Assert.Equal(raised ? 1 : 0, invalidated);
        Assert.Equal(deviceAhead, clock.onlineTimeOffset);
    }

    /// <summary>
    /// Rounding down instead would turn -59.9 into -60.
    /// </summary>
    [Theory]
    [InlineData(59.9, 59)]
    [InlineData(-59.9, -59)]
    public void The_online_offset_is_truncated_toward_zero(double deviceAhead, long expected)
    {
        _server.Expected = DeviceUtc.AddSeconds(-deviceAhead);
        Assert.Equal(expected, TrueClock.Instantiate(null).onlineTimeOffset);
    }

    [Fact]
    public void Failed_checks_stretch_the_interval_which_a_success_keeps()
    {
        _server.Code = 500;
        var clock = TrueClock.Instantiate(null);
        _scope.Host.Step();
        // Instantiate made the first failed request and these rounds add two. Each failure
        // multiplies the 6 second delay by 1.3: 7.8, 10.14, 13.182.
        for (var i = 0; i < 2; i++)
        {
            WaitForAllowance(clock);
            clock.StartNetworkCheck();
            _scope.Host.Step();
        }
        Assert.Equal(3, _server.Requests);
        Assert.Equal(6 * Math.Pow(1.3, 3), clock.HttpRequestDelay, 3);
        Assert.Equal(TrueClock.Unreliable, clock.ClockReliability);

        _server.Code = 200;
        _server.Expected = DeviceUtc;
        WaitForAllowance(clock);
        clock.StartNetworkCheck();
        Assert.Equal(TrueClock.SynchronisedOnline, clock.ClockReliability);
        Assert.Equal(6 * Math.Pow(1.3, 3), clock.HttpRequestDelay, 3);

        clock.HttpRequestDelay = -1;
        Assert.Equal(0, clock.HttpRequestDelay);
    }

    [Fact]
    public void With_online_access_off_the_check_fails_at_once_and_the_clock_keeps_running()
    {
        OnlineCore.OnlineEnabled = false;
        var clock = TrueClock.Instantiate(null);
        Assert.True(clock.IsSessionRunning);
        Assert.False(clock.IsUsingInternetClock);
        Assert.Equal(0, _server.Requests);

        var first = clock.Now();
        _device = _device.AddMinutes(10);
        Assert.Equal(first.AddMinutes(10), clock.Now());

        // Outside a session the last correction still moves with the device time.
        clock.localTimeOffset = 30;
        clock.Now();
        _scope.Host.Step();
        // Pausing ends the session. Five minutes later the reading is still the device time less
        // the 30 seconds set above.
        EngineLoop.SetPause(true);
        _device = _device.AddMinutes(5);
        Assert.Equal(_device.AddSeconds(-30), clock.Now());
    }

    [Fact]
    public void With_online_access_on_and_no_service_the_check_gives_up_after_a_bounded_wait()
    {
        TrueClock.ServerTime = OnlineServerTime.Shared;
        var clock = TrueClock.Instantiate(null);
        // Five one-second frames are too few and eleven are enough, so the wait ends between those
        // points and the session then starts without a server time.
        _scope.Host.StepFrames(5, 1f);
        Assert.False(clock.IsSessionRunning);
        _scope.Host.StepFrames(6, 1f);
        Assert.True(clock.IsSessionRunning);
        Assert.False(clock.IsUsingInternetClock);
    }

    [Fact]
    public void The_time_plugin_offset_corrects_offline_readings()
    {
        OnlineCore.OnlineEnabled = false;
        AndroidPlugins.EnsureDesktopDefaults();
        // The plugin's 45 becomes localTimeOffset, which is subtracted like the online offset:
        // 12:00:00 reads as 11:59:15.
        var plugin = AndroidClasses.Statics(TrueClock.TimePluginClass).Returns("vtcTimestampOffset", 45L);
        var clock = TrueClock.Instantiate(null);

        Assert.Equal(45, clock.localTimeOffset);
        Assert.Equal(_device.AddSeconds(-45), clock.Now());
        var start = Assert.Single(plugin.CallsOf("vtcOnSessionStart"));
        Assert.Equal(QuilloryAndroidActivity.activityClassName, Assert.IsType<AndroidJavaObject>(start[0]).Target.ClassName);

        EngineLoop.SetPause(true);
        Assert.Single(plugin.CallsOf("vtcOnSessionEnd"));
    }

    [Fact]
    public void Readings_a_day_past_the_server_time_are_reported_and_the_next_one_once_more()
    {
        _server.Expected = DeviceUtc;
        var clock = TrueClock.Instantiate(null);
        clock.Now();
        Assert.Empty(_scope.Tracking.PropertiesOf("[BUG TrueClock]"));

        // Exactly 24 hours already counts as a desync. This is the second reading, hence callIndex
        // 1 in its report.
        _device = _device.AddHours(24);
        clock.Now();
        // One hour is within bounds, but the first reading after a desync is still reported, with
        // isDesync false. The one after it is not, so four readings give two reports.
        _device = Start.AddHours(1);
        clock.Now();
        clock.Now();

        var reports = _scope.Tracking.PropertiesOf("[BUG TrueClock]");
        Assert.Equal(2, reports.Count);
        Assert.StartsWith("{\"isDesync\":true,\"hoursDifference\":24.0,\"localNowUtc\":", reports[0]);
        Assert.Contains("\"callIndex\":1,\"syncType\":1,\"localTimeOffset\":0,\"onlineTimeOffset\":0,\"qluserOffset\":0}", reports[0]);
        Assert.StartsWith("{\"isDesync\":false,\"hoursDifference\":1.0,", reports[1]);
        Assert.Single(_scope.LinesWith("[TrueClock]</color>: Desync 24h"));
    }

    [Fact]
    public void Readings_taken_before_the_server_time_are_checked_once_it_is_known()
    {
        _server.Reply = DeviceUtc.AddHours(-30);
        var clock = TrueClock.Instantiate(null);
        clock.Now();
        clock.Now();
        Assert.Equal(2, clock.TrackedReadingCount);

        _scope.Host.Step();
        // By the end of this reading the two held ones have been checked and dropped, and it adds
        // no report of its own.
        clock.Now();
        Assert.Equal(0, clock.TrackedReadingCount);
        var reports = _scope.Tracking.PropertiesOf("[BUG TrueClock]");
        Assert.Equal(2, reports.Count);
        Assert.Contains("\"callIndex\":0,\"syncType\":2", reports[0]);
        Assert.Contains("\"callIndex\":1,\"syncType\":0", reports[1]);
    }

    [Fact]
    public void Readings_kept_while_the_server_time_is_unknown_are_bounded()
    {
        TrueClock.MaxTrackedReadings = 4;
        _server.Code = 500;
        var clock = TrueClock.Instantiate(null);
        for (var i = 0; i < 10; i++)
        {
            clock.Now();
        }
        Assert.Equal(4, clock.TrackedReadingCount);
    }

    [Fact]
    public void A_reading_made_inside_a_computation_returns_the_cached_value()
    {
        _server.Expected = DeviceUtc;
        var clock = TrueClock.Instantiate(null);
        var inner = new List<(DateTime Value, int Count)>();
        // OnQueue runs while Now is still reporting, so this handler calls Now from inside Now.
        // Without the cached answer that call could report again and recurse.
        _scope.Tracking.OnQueue = () => inner.Add((clock.Now(), clock.TotalNowRequests));
        var first = clock.Now();
        _device = _device.AddHours(25);
        var desynced = clock.Now();

        var (value, count) = Assert.Single(inner);
        Assert.Equal(desynced, value);
        // The inner call is not counted and the outer one is not counted yet, so only the first
        // reading shows here.
        Assert.Equal(1, count);
        Assert.Equal(2, clock.TotalNowRequests);
        Assert.NotEqual(first, desynced);
    }

    /// <summary>
    /// Steps one-second frames until a check is allowed, and returns without an error after 100.
    /// Only engine time moves; _device stays put, so DeviceUtc is the same before and after the
    /// wait.
    /// </summary>
    private void WaitForAllowance(TrueClock clock)
    {
        for (var i = 0; i < 100 && !clock.CheckAllowed; i++)
        {
            _scope.Host.Step(1f);
        }
    }

    private sealed class FakeServerTime : IServerTimeSource
    {
        public DateTime? Expected;
        public DateTime? Reply;
        public long Code = 200;
        public int Requests;

        public bool Available => true;

        public DateTime? CurrentExpectedServerTime => Expected;

        public IEnumerator SyncClock(ServerTimeResult result)
        {
            // An iterator body starts at its first MoveNext, so this counts requests that really
            // began, not calls of SyncClock.
            Requests++;
            // Code and Reply are read after this pause, so a test can still change them until the
            // coroutine resumes.
            yield return null;
            result.Code = Code;
            result.ServerTime = Code == 200 ? Reply : null;
        }
    }
}
