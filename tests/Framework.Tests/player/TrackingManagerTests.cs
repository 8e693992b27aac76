/*
 * Tests the tracking manager: how events are built and queued, blocked by priority, pooled and
 * flushed in batches, and how bug reports, revenue and version ids travel. Ordinary events go to
 * the tracking service's queue at once, while durations wait in a pool until a timed flush pushes
 * them as one batch. Bug reports are logged straight away but reach the queue on a later frame of
 * the main thread. The player scope supplies a recording service and a host whose frames the tests
 * step by hand, so nothing timed happens until a test steps it.
 */
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;
using static Framework.Player.TrackingManager;

namespace Tessaro.Framework.Tests.player;

public sealed class TrackingManagerTests : IDisposable
{
    private readonly PlayerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static TrackingManager Manager => TrackingManager.Instance;

    [Fact]
    public void Events_are_queued_with_their_properties_as_compact_json()
    {
        Manager.LogEvent("SocialLoginDone", new Dictionary<string, object?> { ["totalIdentityCount_device"] = 0 });
        // The arguments are name and value pairs, and a pair whose name is empty or null is
        // skipped together with its value. That leaves a and d here.
        Manager.LogEvent("Pairs", "a", 1, "", 2, null, 3, "d", "x");
        // Skipping the pairs still leaves an empty object, "{}", whereas an event logged without
        // arguments has null properties.
        Manager.LogEvent("Empty", "", 1, null, 2);
        Manager.LogEvent("Bare");

        Assert.Equal(["{\"totalIdentityCount_device\":0}"], _scope.Tracking.PropertiesOf("SocialLoginDone"));
        Assert.Equal(["{\"a\":1,\"d\":\"x\"}"], _scope.Tracking.PropertiesOf("Pairs"));
        Assert.Equal(["{}"], _scope.Tracking.PropertiesOf("Empty"));
        Assert.Equal([null], _scope.Tracking.PropertiesOf("Bare"));
    }

    [Fact]
    public void A_repeated_name_queues_nothing_and_no_service_drops_events_silently()
    {
        // The duplicate name throws while the properties are being built, before anything is
        // queued, so no half-built event goes out.
        Assert.Throws<ArgumentException>(() => Manager.LogEvent("Twice", "a", 1, "a", 2));
        Assert.Empty(_scope.Tracking.Queued);

        TrackingManager.Service = null;
        Manager.LogEvent("Nowhere");
        Assert.Empty(_scope.Tracking.Queued);
    }

    /// <summary>
    /// Under one attribution the larger number is blocked: 1 but not 0 for Lowest, -1 but not -3
    /// for None. In the fourth row 667 passes with a default of 10 and a player priority of 20, so
    /// the event's own number does not decide alone. The last row is blocked with AuthorizeEvents
    /// off, even under All.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, EventAttribution.Default, true, false)]
    [InlineData(666, null, null, EventAttribution.Default, true, true)]
    [InlineData(667, 700, null, EventAttribution.Default, true, true)]
    [InlineData(667, 10, 20, EventAttribution.Default, true, false)]
    [InlineData(0, null, null, EventAttribution.Lowest, true, false)]
    [InlineData(1, null, null, EventAttribution.Lowest, true, true)]
    [InlineData(-1, null, null, EventAttribution.None, true, true)]
    [InlineData(-3, null, null, EventAttribution.None, true, false)]
    [InlineData(0, null, null, EventAttribution.All, false, true)]
    public void Blocking_follows_priority_and_attribution(int? ownPriority, int? defaultPriority, int? playerPriority,
        EventAttribution local, bool authorize, bool blocked)
    {
        var config = new Dictionary<string, object>();
        if (ownPriority.HasValue)
        {
            config["eventPriorities"] = new Dictionary<string, object> { ["e"] = ownPriority.Value };
        }
        if (defaultPriority.HasValue)
        {
            config["defaultEventPriority"] = defaultPriority.Value;
        }
        if (playerPriority.HasValue)
        {
            config["defaultPlayerPriority"] = playerPriority.Value;
        }
        var online = new FakeOnlineConfiguration();
        PlayerServices.OnlineConfiguration = online;
        // The settings sit two levels down, under "system" and then "tracking". Keys that a row
        // leaves null are omitted, so that the manager's fallback values are used.
        online.Publish(new Dictionary<string, object> { ["system"] = new Dictionary<string, object> { ["tracking"] = config } });
        Manager.ReadConfiguration();
        Manager.LocalPriorityAttribution = local;
        Manager.AuthorizeEvents = authorize;

        Assert.Equal(blocked, Manager.IsEventBlocked("e"));
        Manager.LogEvent("e");
        // Holds for the blocked rows as well: IsEventBlocked gives an answer, but LogEvent still
        // queues the event.
        Assert.Single(_scope.Tracking.Queued);
    }

    [Fact]
    public void A_configuration_update_is_read_again()
    {
        var online = new FakeOnlineConfiguration();
        PlayerServices.OnlineConfiguration = online;
        // This first read finds no published tree and must cope with that. It also ties the
        // manager to the configuration: Publish raises Updated below, and the answer changes
        // without a second call here.
        Manager.ReadConfiguration();
        Assert.False(Manager.IsEventBlocked("e"));

        online.Publish(new Dictionary<string, object>
        {
            ["system"] = new Dictionary<string, object> { ["tracking"] = new Dictionary<string, object> { ["defaultPlayerPriority"] = -2 } },
        });
        Assert.True(Manager.IsEventBlocked("e"));
    }

    /// <summary>
    /// The text is the constant TimeSpan format, with seven decimals or none. 0.0004 seconds would
    /// be 00:00:00.0004000 at full precision, so the expected zero shows that fractions this small
    /// are dropped.
    /// </summary>
    public static TheoryData<double, string> Durations => new()
    {
        { 1.5, "00:00:01.5000000" },
        { 61.25, "00:01:01.2500000" },
        { 0.0004, "00:00:00" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Durations_are_pooled_with_the_client_properties(double seconds, string expected)
    {
        AppInfo.Version = "3.1.0";
        AppInfo.DeviceModel = "Pixel";
        AppInfo.OperatingSystem = "Android OS 9";
        Manager.ResetForTests();
        // Assigned after the reset, so the scope's recorder is the service in use whatever the
        // reset did to it.
        TrackingManager.Service = _scope.Tracking;
        Manager.TrackDuration("boot", seconds);

        // A duration does not touch the queue. It counts in the pool until the flush, which adds
        // the client properties ahead of the duration.
        Assert.Empty(_scope.Tracking.Queued);
        Assert.Equal(1, Manager.PooledEventCount);
        StartFlushAndWait(10.05f);
        var batch = Assert.Single(_scope.Tracking.Pushed);
        var pushed = Assert.Single(batch);
        Assert.Equal("boot", pushed.Kind);
        Assert.Equal("{\"cli_version\":\"3.1.0\",\"cli_device\":\"Pixel\",\"os_family\":\"Android\",\"os_version\":\"Android OS 9\",\"duration\":\"" + expected + "\"}", pushed.Properties);
        Assert.NotNull(pushed.CreationTime);
    }

    [Fact]
    public void An_empty_pool_sends_nothing_and_each_flush_starts_a_new_batch()
    {
        StartFlushAndWait(10.05f);
        Assert.Empty(_scope.Tracking.Pushed);

        Manager.TrackDuration("a", 1);
        StartFlushAndWait(10.05f);
        Manager.TrackDuration("b", 1);
        Manager.TrackDuration("c", 1);
        StartFlushAndWait(10.05f);
        // "a" must not come back in the second batch, so a flush has to empty the pool, and events
        // added between two flushes travel together in order.
        Assert.Equal([["a"], ["b", "c"]], _scope.Tracking.Pushed.Select(batch => batch.Select(e => e.Kind).ToList()).ToList());
    }

    [Fact]
    public void An_unflushed_pool_keeps_only_the_newest_events()
    {
        // With room for three, adding d0 to d4 pushes out d0 and d1. The oldest go first, and the
        // survivors keep their order.
        TrackingManager.MaxPooledEvents = 3;
        for (var i = 0; i < 5; i++)
        {
            Manager.TrackDuration("d" + i, 1);
        }
        Assert.Equal(3, Manager.PooledEventCount);
        StartFlushAndWait(10.05f);
        Assert.Equal(["d2", "d3", "d4"], _scope.Tracking.Pushed.Single().Select(e => e.Kind));
    }

    [Fact]
    public void A_bug_from_a_worker_thread_is_logged_at_once_and_sent_from_the_main_thread()
    {
        // Initialised on the test's own thread, which is the one that steps the host and therefore
        // sends what the worker hands over.
        Threadwick.Initialize();
        var worker = new Thread(() => TrackingManager.LogBug("Oops", "k", "v"));
        worker.Start();
        // Joining first makes sure that the report has been made, so the empty queue below proves
        // it is waiting for a frame rather than still being written.
        worker.Join();

        Assert.Single(_scope.LinesWith("[Bug]</color>: Oops\nk: v"));
        Assert.Empty(_scope.Tracking.Queued);
        _scope.Host.Step();
        Assert.Equal(["{\"type\":\"Oops\",\"k\":\"v\"}"], _scope.Tracking.PropertiesOf("[BUG]"));
    }

    [Fact]
    public void A_bug_without_parameters_and_one_named_type()
    {
        Threadwick.Initialize();
        TrackingManager.LogBug("Bare");
        // The report adds its own "type" entry, so a parameter of that name clashes and throws.
        // The log line is written before that point, but nothing is sent: after the step just
        // "Bare" is in the queue.
        Assert.Throws<ArgumentException>(() => TrackingManager.LogBug("Clash", "type", 1));
        _scope.Host.Step();

        Assert.Equal(["{\"type\":\"Bare\"}"], _scope.Tracking.PropertiesOf("[BUG]"));
        Assert.Single(_scope.LinesWith("[Bug]</color>: Clash\ntype: 1"));
    }

    [Fact]
    public void Revenue_reaches_the_social_sdk_only_once_it_is_initialised()
    {
        // Revenue logged before initialisation is not kept for later: after Init the list holds
        // one purchase, the second. The price arrives as a float, hence 4.99f.
        Manager.LogRevenue("gems", 1, 4.99, null, "EUR", null, null);
        Assert.Empty(SocialSdk.Purchases);
        SocialSdk.Init(null);
        Manager.LogRevenue("gems", 1, 4.99, null, "EUR", null, null);
        Assert.Equal([(4.99f, "EUR")], SocialSdk.Purchases);
    }

    [Fact]
    public void Reset_removes_every_filler()
    {
        Manager.Reset();
        var called = 0;
        Manager.FillCustomProperties += _ => called++;
        Manager.Reset();
        Assert.Equal(0, called);
    }

    [Fact]
    public void The_crash_report_id_waits_at_most_fifteen_seconds_for_the_analytics_id()
    {
        SystemUpdater.Initialize(null);
        Manager.SetAmplitudeIDToFabric();
        // A hundred frames of 0.1 seconds make 10 seconds, within the wait. Sixty more make 16,
        // past the limit of 15, and the property is then set even though the analytics id is still
        // empty.
        _scope.Host.StepFrames(100, 0.1f);
        Assert.False(global::Framework.Log.GetCurrentProperties().ContainsKey("AmplitudeID"));
        _scope.Host.StepFrames(60, 0.1f);
        Assert.True(global::Framework.Log.GetCurrentProperties().ContainsKey("AmplitudeID"));
        Assert.Equal(("", "Not available", "Not available"), (TrackingManager.GetAmplitudeId(), TrackingManager.GetAmplitudeVersion(), TrackingManager.GetAdjustVersion()));
    }

    /// <summary>
    /// The updater is initialised before the flush starts, since the wait advances with the host's
    /// frames. One long frame covers the wait and a short one follows it, so callers can check the
    /// pushed batches on return.
    /// </summary>
    private void StartFlushAndWait(float seconds)
    {
        SystemUpdater.Initialize(null);
        Manager.StartFlush();
        _scope.Host.Step(seconds);
        _scope.Host.Step(0.01f);
    }
}

/// <summary>An online configuration tree that a test publishes by hand.</summary>
internal sealed class FakeOnlineConfiguration : IOnlineConfiguration
{
    private Dictionary<string, object>? _tree;

    public event Action? Updated;

    /// <summary>
    /// The tree is stored before the event is raised, because a listener may read the configuration
    /// from inside its handler and must find the new values.
    /// </summary>
    public void Publish(Dictionary<string, object> tree)
    {
        _tree = tree;
        Updated?.Invoke();
    }

    public Dictionary<string, T>? GetOnlineConfigDictionary<T>(string path) =>
        global::Framework.Helpers.ContainerHelper.GetFriendlyPathDictionary<T>(_tree, path);
}
