/*
 * Tests the whole course of an ad through AdvertisementManager: asking the adapter, waiting with a
 * screen, locking input, reporting the result and refilling the rewarded quota. The constructor
 * puts recording doubles into the static services, and the tests build managers through NewManager
 * or by hand. Two clocks are in play: _device drives the quota timer, while the steps of
 * _scope.Host drive polling and the forced close. Results are seen three ways, through the show
 * callback in _results, the static end events in _ends and the tracked properties, and LocksHeld
 * shows whether input was released.
 */
using Framework.Advertisement;
using Framework.Core;
using Framework.Online;
using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class AdvertisementManagerTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly ScriptedAdAdapter _adapter = new();
    private readonly RecordingScreens _screens = new();
    private readonly CountedInputLocks _locks = new();
    private readonly List<AdVideoResult> _results = new();
    private readonly List<(string Placement, AdVideoResult Result, string Properties)> _ends = new();
    /// <summary>
    /// The clock delegate reads this field on every call, so assigning to it moves the quota timer
    /// at once; stepping frames does not change it.
    /// </summary>
    private DateTime _device = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    public AdvertisementManagerTests()
    {
        OnlineCore.OnlineEnabled = false;
        TrueClock.DeviceNow = () => _device;
        SystemUpdater.Initialize(null);
        PlayerServices.Screens = _screens;
        PlayerServices.InputLocks = _locks;
        PlayerServices.CreateTimer = id => new GameTimer(id);
        // These events are static, so one subscription here covers whichever manager a test
        // creates.
        AdvertisementManager.OnRewardedVideoEnd += RecordEnd;
        AdvertisementManager.OnInterstitialVideoEnd += RecordEnd;
    }

    public void Dispose()
    {
        AdvertisementManager.ResetForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// Stores only the property keys, at the moment of the event. A null dictionary is written as
    /// "null", which keeps it apart from an empty one.
    /// </summary>
    private void RecordEnd(string placement, AdVideoResult result, Dictionary<string, object?>? properties) =>
        _ends.Add((placement, result, properties == null ? "null" : string.Join(",", properties.Keys)));

    private AdvertisementManager NewManager(float interval = 0, bool withAdapter = true)
    {
        // A fresh manager armed with a 0-second interval starts with the full quota and a finished timer.
        var manager = new AdvertisementManager();
        manager.Initialize();
        // The interval is set after Initialize on purpose: set before it, the manager would start
        // with no videos and a running timer.
        manager.RewardedVideosTimeInterval = interval;
        if (withAdapter)
        {
            manager.SetAdapter(_adapter);
        }
        return manager;
    }

    /// <summary>
    /// Counts entries instead of testing for presence, so a lock taken twice would show as 2.
    /// </summary>
    private int LocksHeld => _locks.Held.Count(id => id == AdvertisementManager.FingerLockId);

    /// <summary>
    /// The failure is delivered inside the call, with null properties both in the end event and in
    /// tracking, because there is no adapter to supply a reason.
    /// </summary>
    [Fact]
    public void Without_an_adapter_a_video_ends_failed_at_once_and_takes_no_lock()
    {
        var manager = NewManager(withAdapter: false);
        manager.ShowRewardedVideo("p", _results.Add, 0);

        Assert.Equal([AdVideoResult.Failed], _results);
        Assert.Equal([("p", AdVideoResult.Failed, "null")], _ends);
        Assert.Equal([null], _scope.Tracking.PropertiesOf("RewardedVideo"));
        Assert.Equal(0, LocksHeld);
        Assert.Single(_scope.LinesWith("[RewardedVideo]</color>: Not available"));
    }

    /// <summary>
    /// Showing takes one video from the quota of 2 and starts the 60-second timer straight away,
    /// before the ad has ended. The input lock lasts until the adapter reports, and the repeated
    /// report does not reach the callback again.
    /// </summary>
    [Fact]
    public void A_ready_rewarded_video_spends_the_quota_and_holds_the_lock_until_its_report()
    {
        var manager = NewManager(interval: 60);
        Assert.Equal(2, manager.AvailableRewardedVideos);
        _adapter.RewardedReady = true;
        manager.ShowRewardedVideo("p", _results.Add, 0);

        Assert.Equal(1, manager.AvailableRewardedVideos);
        Assert.Equal(1, LocksHeld);
        Assert.Equal(["ShowRewardedVideo p"], _adapter.Calls);
        Assert.Equal(60, manager.TimerRewardedVideo!.GetTimeLeft(), 3);

        _adapter.FinishRewarded(AdVideoResult.Finished, new Dictionary<string, object?> { ["network"] = "n" });
        _adapter.FinishRewarded(AdVideoResult.Finished, new Dictionary<string, object?> { ["network"] = "n" });
        Assert.Equal([AdVideoResult.Finished], _results);
        Assert.Equal(("p", AdVideoResult.Finished, "network"), _ends[0]);
        // The tracked event has the placement as an extra "id", while the end event above saw only
        // "network".
        Assert.Equal("{\"network\":\"n\",\"id\":\"p\"}", _scope.Tracking.PropertiesOf("RewardedVideo")[0]);
        Assert.Equal(0, LocksHeld);
    }

    /// <summary>
    /// The quota does not block a show: three videos take it from 2 to -1. The timer started by the
    /// first keeps running, so after 20 seconds 40 are left even though more videos were shown. The
    /// refill sets the quota back to 2 instead of adding 2, which would have given 1.
    /// </summary>
    [Fact]
    public void The_quota_refills_when_the_interval_ends_and_a_running_interval_is_left_alone()
    {
        var manager = NewManager(interval: 60);
        var refills = 0;
        manager.OnNewRewardedVideoAvailable = () => refills++;
        _adapter.RewardedReady = true;
        manager.ShowRewardedVideo("a", null, 0);
        _device = _device.AddSeconds(20);
        manager.ShowRewardedVideo("b", null, 0);
        manager.ShowRewardedVideo("c", null, 0);
        Assert.Equal(-1, manager.AvailableRewardedVideos);
        Assert.Equal(40, manager.TimerRewardedVideo!.GetTimeLeft(), 3);

        // The device clock is moved to the end of the interval first, and the frames then give the
        // updaters their chance to notice it.
        _device = _device.AddSeconds(40);
        _scope.Host.StepFrames(3, 30f);
        Assert.Equal(2, manager.AvailableRewardedVideos);
        Assert.Equal(1, refills);
    }

    /// <summary>
    /// Here the interval is known before Initialize, so the manager begins with an empty quota and
    /// has to wait out one full interval.
    /// </summary>
    [Fact]
    public void A_fresh_manager_with_an_interval_waits_for_its_first_interval()
    {
        var manager = new AdvertisementManager { RewardedVideosTimeInterval = 60 };
        manager.Initialize();
        Assert.Equal(0, manager.AvailableRewardedVideos);
        Assert.False(manager.TimerRewardedVideo!.IsFinished());
    }

    /// <summary>
    /// The interval runs on while the game is closed: 25 of the 60 seconds have passed, so 35 are
    /// left, not a new 60. FromSave, the timer and the quota are filled in before Initialize, which
    /// acts on them.
    /// </summary>
    [Fact]
    public void A_saved_interval_is_rearmed_to_its_saved_end_date()
    {
        var manager = NewManager(interval: 60);
        _adapter.RewardedReady = true;
        manager.ShowRewardedVideo("a", null, 0);
        var timer = manager.TimerRewardedVideo!;

        _device = _device.AddSeconds(25);
        var restored = new AdvertisementManager { RewardedVideosTimeInterval = 60, FromSave = true };
        restored.TimerRewardedVideo = timer;
        restored.AvailableRewardedVideos = 1;
        restored.Initialize();
        Assert.Equal(35, restored.TimerRewardedVideo!.GetTimeLeft(), 3);
    }

    [Fact]
    public void A_video_that_never_gets_ready_is_polled_until_the_timeout()
    {
        var manager = NewManager();
        manager.ShowRewardedVideo("p", _results.Add, 2);
        // The first question and the first poll both happen inside the show call, before any frame
        // is stepped.
        Assert.Equal(2, _adapter.ReadinessAsked);
        Assert.Equal(["open TransactionInProgress 0"], _screens.Log);
        Assert.Equal(1, LocksHeld);

        // The cap of 10 steps makes a timeout that never fires fail the checks below instead of
        // looping forever.
        for (var i = 0; i < 10 && _results.Count == 0; i++)
        {
            _scope.Host.Step(0.5f);
        }
        // One question before the wait, then the polls at 0, 0.5, 1, 1.5 and 2 seconds.
        Assert.Equal(6, _adapter.ReadinessAsked);
        Assert.Equal(["open TransactionInProgress 0", "close TransactionInProgress"], _screens.Log);
        Assert.Equal([AdVideoResult.Failed], _results);
        // The "reason" key comes from the adapter's not-ready properties, unlike the null
        // properties of a manager without an adapter.
        Assert.Equal(("p", AdVideoResult.Failed, "reason"), Assert.Single(_ends));
        Assert.Equal(0, LocksHeld);
    }

    /// <summary>
    /// The waiting screen closes once the ad starts, but the lock passes on to the ad and is
    /// released only by its report. An interstitial does not touch the rewarded quota, which stays
    /// at 2.
    /// </summary>
    [Fact]
    public void A_video_that_gets_ready_while_waiting_keeps_the_lock_for_the_ad()
    {
        var manager = NewManager();
        manager.ShowInterstitial("i", _results.Add, 5);
        _adapter.InterstitialReady = true;
        _scope.Host.Step(0.5f);
        _scope.Host.Step(0.5f);

        Assert.Equal(["ShowInterstitial i"], _adapter.Calls);
        Assert.Empty(_screens.Open);
        Assert.Equal(1, LocksHeld);
        _adapter.FinishInterstitial(AdVideoResult.Skipped);
        Assert.Equal([AdVideoResult.Skipped], _results);
        Assert.Equal(0, LocksHeld);
        Assert.Equal(2, manager.AvailableRewardedVideos);
    }

    /// <summary>
    /// Being offline overrides the 10-second timeout: the call fails at once, and the waiting
    /// screen is never opened.
    /// </summary>
    [Fact]
    public void Without_reachability_a_wait_is_not_even_started()
    {
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        var manager = NewManager();
        manager.ShowInterstitial("i", _results.Add, 10);
        Assert.Equal([AdVideoResult.Failed], _results);
        Assert.Empty(_screens.Log);
        Assert.Equal(["{\"reason\":\"not ready\"}"], _scope.Tracking.PropertiesOf("Interstitial"));
    }

    /// <summary>
    /// A touch in the first four seconds is ignored, and the passing of time alone closes nothing:
    /// seven seconds in, there is still no result. The next touch forces the close. A rewarded
    /// video then counts as Finished, so the player keeps the reward, while an interstitial counts
    /// as Failed.
    /// </summary>
    [Theory]
    [InlineData(true, AdVideoResult.Finished)]
    [InlineData(false, AdVideoResult.Failed)]
    public void A_stuck_ad_is_forced_closed_by_the_first_touch_after_five_seconds(bool rewarded, AdVideoResult forced)
    {
        var manager = NewManager();
        _adapter.RewardedReady = _adapter.InterstitialReady = true;
        _scope.Host.Step(1f);
        if (rewarded)
        {
            manager.ShowRewardedVideo("p", _results.Add, 0);
        }
        else
        {
            manager.ShowInterstitial("p", _results.Add, 0);
        }
        EngineInput.SetTouches([new Touch { FingerId = 1, Phase = TouchPhase.Began }]);
        _scope.Host.StepFrames(4, 1f);
        Assert.Empty(_results);
        EngineInput.SetTouches([]);
        _scope.Host.StepFrames(3, 1f);
        Assert.Empty(_results);

        EngineInput.SetTouches([new Touch { FingerId = 1, Phase = TouchPhase.Began }]);
        _scope.Host.StepFrames(3, 1f);
        Assert.Equal([forced], _results);
        Assert.Contains("ForceCloseAd", _adapter.Calls);
        Assert.Equal([null], _scope.Tracking.PropertiesOf(rewarded ? "RewardedVideo" : "Interstitial"));
        Assert.Single(_scope.LinesWith("AdClosedSecurity: Triggered, forcing the ad to close now"));
        Assert.Equal(0, LocksHeld);
    }

    /// <summary>
    /// Replacing the adapter detaches the manager from the old one, whose report no longer has any
    /// effect. The second SetAdapter call repeats the same adapter, and the single tracked event
    /// shows that its report is handled once.
    /// </summary>
    [Fact]
    public void A_second_adapter_replaces_the_first_and_binding_again_changes_nothing()
    {
        var manager = NewManager();
        var second = new ScriptedAdAdapter { RewardedReady = true };
        manager.SetAdapter(second);
        manager.SetAdapter(second);
        manager.ShowRewardedVideo("p", _results.Add, 0);

        _adapter.FinishRewarded(AdVideoResult.Finished);
        Assert.Empty(_results);
        second.FinishRewarded(AdVideoResult.Skipped);
        Assert.Equal([AdVideoResult.Skipped], _results);
        Assert.Single(_scope.Tracking.PropertiesOf("RewardedVideo"));
        Assert.Same(second, manager.GetAdapter());
    }

    /// <summary>
    /// Credit that the handler refuses stays pending and is added to the next: 10 is refused, then
    /// 5 more arrives and 15 is offered. The total is passed on as the adapter gave it. Once the
    /// handler returns true, the pending credit drops to 0.
    /// </summary>
    [Fact]
    public void Offer_wall_credit_waits_for_the_game_to_consume_it()
    {
        var manager = NewManager();
        var accept = false;
        var offered = new List<(int, int)>();
        // The handler reads the captured variable when it runs, so changing accept later changes
        // its answer.
        AdvertisementManager.OnOfferWallCreditsReceived = (credit, total) =>
        {
            offered.Add((credit, total));
            return accept;
        };
        manager.ShowOfferWall("w");
        Assert.Equal(1, LocksHeld);
        _adapter.FinishOfferWall(true, 10, 30);
        Assert.Equal(0, LocksHeld);
        Assert.Equal(10, manager.OfferWallPendingCredit);

        accept = true;
        manager.ShowOfferWall("w");
        _adapter.FinishOfferWall(true, 5, 35);
        Assert.Equal([(10, 30), (15, 35)], offered);
        Assert.Equal(0, manager.OfferWallPendingCredit);
        Assert.Single(_scope.LinesWith("[OfferWall]</color>: Consumed 15 credit, Total is 35"));

        _adapter.OfferWallReady = false;
        manager.ShowOfferWall("x");
        // An offer wall that is not ready takes no lock, which matters because no finish report
        // would come to release it.
        Assert.Equal(0, LocksHeld);
    }

    [Fact]
    public void Banners_pass_to_the_adapter_and_need_one()
    {
        var bare = NewManager(withAdapter: false);
        Assert.False(bare.CanShowBanner());
        bare.ShowBanner(AdvertisementManager.BannerSize.AUTO, AdvertisementManager.BannerPosition.TOP);
        bare.ShowOfferWall("w");
        // CanShowBanner and ShowBanner each log the missing adapter, hence two lines; the offer
        // wall call logs under its own tag.
        Assert.Equal(2, _scope.LinesWith("[Banner]</color>: No adapter linked to advertisement manager").Count);
        Assert.Single(_scope.LinesWith("[OfferWall]</color>: No adapter linked to advertisement manager"));

        var manager = NewManager();
        manager.PreloadBanner(AdvertisementManager.BannerSize.SIZE_320x50, AdvertisementManager.BannerPosition.BOTTOM);
        manager.ShowBanner(AdvertisementManager.BannerSize.SIZE_320x50, AdvertisementManager.BannerPosition.BOTTOM);
        manager.HideBanner();
        _adapter.ShowBannerReport();
        Assert.Equal(["PreloadBanner", "ShowBanner", "HideBanner"], _adapter.Calls);
        Assert.Single(_scope.LinesWith("[Banner]</color>: OnBannerShown"));
    }

    /// <summary>
    /// A skipped video counts as success for an interstitial but earns nothing as a rewarded video;
    /// a failed one counts for neither.
    /// </summary>
    [Theory]
    [InlineData(AdVideoResult.Finished, true, true)]
    [InlineData(AdVideoResult.Skipped, false, true)]
    [InlineData(AdVideoResult.Failed, false, false)]
    public void Success_tests(AdVideoResult result, bool rewarded, bool interstitial)
    {
        Assert.Equal(rewarded, AdvertisementManager.IsRewardedVideoSuccess(result));
        Assert.Equal(interstitial, AdvertisementManager.IsInterstitialSuccess(result));
    }
}
