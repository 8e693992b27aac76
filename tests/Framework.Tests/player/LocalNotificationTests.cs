/*
 * Tests the path of a local notification: Send keeps it pending, a move to the background
 * schedules it on the device and stores it in the preferences, and a return to the foreground
 * withdraws what is not preserved. The clock is replaced by a field that tests move by hand, and
 * the device side is the recorded state of DeviceNotifications. Pause and resume calls that come
 * too soon after the last one are ignored, so the helpers step three frames around them. The last
 * test covers the debug screen.
 */
using System.Collections;
using Framework.Helpers;
using Framework.LocalNotifications;
using Framework.Player;
using Tessaro.Engine;
using static Tessaro.Framework.Tests.data.localisation.LocalizationScope;

namespace Tessaro.Framework.Tests.player;

public sealed class LocalNotificationTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly PlayerScope _scope = new();
    private readonly List<(string? Id, string? Url, IDictionary? Extra)> _opened = new();
    /// <summary>
    /// LocalNow reads this field on each call, so assigning it moves the time for the manager and
    /// its events at once.
    /// </summary>
    private DateTime _now = Start;

    public LocalNotificationTests()
    {
        _scope.UseTexts(Row("n.title", "Hello"), Row("n.body", "World"));
        // The manager is a lazy singleton, so an instance left from another test would bring its
        // pending records along. It is dropped before anything here touches Manager.
        LazySingleton<LocalNotificationManager>.ResetForTests();
        LocalNotificationManager.ResetFramesForTests();
        LocalNotificationEvent.LocalNow = () => _now;
        PlayerServices.NotificationOpened = (id, url, extra) => _opened.Add((id, url, extra));
        // Pause calls in the first three frames are ignored, so without these steps the first
        // Background call of a test would do nothing.
        _scope.Host.StepFrames(3);
    }

    public void Dispose()
    {
        LocalNotificationManager.ResetFramesForTests();
        LazySingleton<LocalNotificationManager>.ResetForTests();
        _scope.Dispose();
    }

    private static LocalNotificationManager Manager => LocalNotificationManager.Instance;

    private void Background()
    {
        Manager.OnAppPause(true);
        // Moves past the three-frame limit, so that a following Foreground or Background call is
        // accepted.
        _scope.Host.StepFrames(3);
    }

    private void Foreground()
    {
        Manager.OnAppPause(false);
        _scope.Host.StepFrames(3);
    }

    [Fact]
    public void A_delay_from_pause_is_scheduled_at_the_move_to_the_background_with_localised_texts()
    {
        Manager.Send("n1", "n.title", "n.body").SetFireDelayFromPause(3600);
        // A delay from pause counts from the move to the background, so the five hours before it
        // do not shorten the 3600 seconds.
        _now = _now.AddHours(5);
        Background();

        var scheduled = Assert.Single(DeviceNotifications.ScheduledNotifications.Values);
        Assert.Equal((3600L, "Hello", "World", "Ticker", true, false, true), (scheduled.DelaySeconds, scheduled.Title, scheduled.Message, scheduled.Ticker, scheduled.Vibrate, scheduled.Sound, scheduled.Light));
        Assert.Equal(("notification_icon", new Color(0, 0, 0, 1), "app_icon"), (scheduled.SmallIcon, scheduled.SmallIconColor, scheduled.LargeIcon));
        Assert.Equal(["n1"], Manager.GetNotifications().Select(n => n.id));
    }

    [Fact]
    public void Expired_or_unset_fire_times_are_dropped()
    {
        // 60 s from now has passed when the clock moves on 90 s, so this one is dropped. The next
        // has no fire time at all and is dropped with the same log line.
        Manager.Send("late", "n.title", "n.body").SetFireDelayFromNow(60);
        Manager.Send("unset", "n.title", "n.body");
        var withSound = Manager.Send("sound", "n.title", "").SetFireDelayFromNow(200);
        withSound.soundName = "ding";
        _now = _now.AddSeconds(90);
        Background();

        Assert.Equal(2, _scope.LinesWith("Fire date expired: ").Count);
        var scheduled = Assert.Single(DeviceNotifications.ScheduledNotifications.Values);
        // 200 s less the 90 that passed leaves 110. The empty body is replaced by the title as the
        // message, and a sound name turns the sound on.
        Assert.Equal((110L, "Hello", true), (scheduled.DelaySeconds, scheduled.Message, scheduled.Sound));
        Assert.Single(Manager.GetNotifications());
    }

    [Fact]
    public void The_scheduled_records_are_kept_in_the_preferences_and_withdrawn_on_return_unless_preserved()
    {
        Manager.Send("keep", "n.title", "n.body").SetFireDelayFromPause(100).SetPreserveOnAppResume(true).SetDeepLink("shop", "tab", "gems");
        Manager.Send("drop", "n.title", "n.body").SetFireDelayFromNow(100);
        Background();

        // Built from Start rather than typed in, because the offset depends on the time zone of
        // the machine.
        var date = new DateTimeOffset(Start).ToString("yyyy-MM-dd'T'HH:mm:sszzz");
        var content = Preferences.GetString(LocalNotificationAdapter_Android.PlayerPrefsKey_Content);
        // The record with a delay from pause keeps the default registration date, whereas the one
        // counted from now stores the moment it was set. Titles and bodies are stored already
        // localised, and the deep link is kept in customInfo.
        Assert.Equal("{\"keep\":{\"id\":\"keep\",\"title\":\"Hello\",\"body\":\"World\",\"registrationDate\":\"0001-01-01T00:00:00\",\"isDelayedFromAppPause\":true,"
            + "\"delay\":100.0,\"badgeCount\":0,\"hideDisplay\":false,\"soundName\":null,\"preserveOnAppResume\":true,\"customInfo\":\"shop?tab=gems\"},"
            + "\"drop\":{\"id\":\"drop\",\"title\":\"Hello\",\"body\":\"World\",\"registrationDate\":\"" + date + "\",\"isDelayedFromAppPause\":false,"
            + "\"delay\":100.0,\"badgeCount\":0,\"hideDisplay\":false,\"soundName\":null,\"preserveOnAppResume\":false,\"customInfo\":null}}", content);
        Assert.Equal(2, DeviceNotifications.ScheduledNotifications.Count);

        Foreground();
        // The return removes "drop" from the manager, the device and the stored content alike;
        // "keep" stays in all three.
        Assert.Equal(["keep"], Manager.GetNotifications().Select(n => n.id));
        Assert.Single(DeviceNotifications.ScheduledNotifications);
        Assert.DoesNotContain("drop", Preferences.GetString(LocalNotificationAdapter_Android.PlayerPrefsKey_Content));

        // A new adapter reads its record back from the preferences.
        Assert.Equal(["keep"], new LocalNotificationAdapter_Android().GetSystemNotifications().Select(n => n.id));
    }

    [Fact]
    public void Sending_an_id_again_replaces_the_pending_and_the_scheduled_record()
    {
        Manager.Send("n", "n.title", "n.body").SetFireDelayFromPause(10);
        Background();
        // Taken now, because the next Send cancels this notification and removes its key.
        var first = DeviceNotifications.ScheduledNotifications.Keys.Single();
        Manager.Send("n", "n.title", "n.body").SetFireDelayFromPause(20);
        Manager.Send("n", "n.title", "n.body").SetFireDelayFromPause(30);
        // Sending the same id withdraws the scheduled one straight away, without waiting for the
        // next pause. Of the two pending sends the later wins, hence the delay of 30.
        Assert.Empty(DeviceNotifications.ScheduledNotifications);
        Background();

        var scheduled = Assert.Single(DeviceNotifications.ScheduledNotifications.Values);
        Assert.Equal(30, scheduled.DelaySeconds);
        Assert.Contains("cancel " + first, DeviceNotifications.Calls);
    }

    /// <summary>
    /// Counted in steps since the reset: the call at step 1 is ignored, step 3 is accepted, step 4
    /// is too close to it, and step 7 is accepted again, which gives two registrations.
    /// </summary>
    [Fact]
    public void Repeated_notifications_within_three_frames_are_ignored()
    {
        LocalNotificationManager.ResetFramesForTests();
        // Puts the frame count back to its start, undoing the frames the constructor stepped.
        EngineLoop.Reset();
        LocalNotificationEvent.LocalNow = () => _now;
        var registered = 0;
        Manager.onSchedulingRegister += _ => registered++;
        _scope.Host.Step();
        Manager.OnAppPause(true);
        Assert.Equal(0, registered);
        _scope.Host.StepFrames(2);
        Manager.OnAppPause(true);
        _scope.Host.Step();
        Manager.OnAppPause(true);
        Assert.Equal(1, registered);
        _scope.Host.StepFrames(3);
        Manager.OnAppPause(true);
        Assert.Equal(2, registered);
    }

    [Fact]
    public void The_opening_notification_is_reported_once_with_its_query_pairs()
    {
        DeviceNotifications.OpenedBy = new DeviceNotifications.OpenedNotification(42, "shop?tab=gems&offer=3");
        Foreground();
        // The second return finds the same opening notification and must not report it again.
        Foreground();

        Assert.Equal(["{\"id\":\"42\"}"], _scope.Tracking.PropertiesOf("LocalNotifClicked"));
        var (id, url, extra) = Assert.Single(_opened);
        // The url is null; what stands before the question mark is not passed on, and the pairs
        // after it arrive as the extra dictionary.
        Assert.Equal(("42", null), (id, url));
        Assert.Equal(new Dictionary<string, string> { ["tab"] = "gems", ["offer"] = "3" }, extra);

        DeviceNotifications.OpenedBy = new DeviceNotifications.OpenedNotification(7, null);
        Foreground();
        Assert.Equal(2, _scope.Tracking.PropertiesOf("LocalNotifClicked").Count);
        // An opening without custom data is still tracked, but the NotificationOpened callback is
        // not called for it.
        Assert.Single(_opened);
    }

    [Fact]
    public void Fire_delays_and_deep_links()
    {
        var fromNow = new LocalNotificationEvent("a", "t", "b", 60);
        _now = _now.AddSeconds(15);
        // The fire date is fixed when the event is made: 60 s less the 15 that passed leaves 45,
        // while the date itself does not move.
        Assert.Equal(45, fromNow.ComputeFireDelay());
        Assert.Equal(Start.AddSeconds(60), fromNow.ComputeFireDate());
        var fromDate = new LocalNotificationEvent().SetFireDate(_now.AddMinutes(2));
        Assert.Equal(120, fromDate.ComputeFireDelay());
        // A delay from pause has no fixed start, so its date is worked out from the current time
        // on each call.
        Assert.Equal(_now.AddSeconds(30), new LocalNotificationEvent().SetFireDelayFromPause(30).ComputeFireDate());

        var link = new LocalNotificationEvent().SetDeepLink("shop", new Dictionary<string, string> { ["tab"] = "gems" });
        Assert.Equal("com.tessaro.sample://shop?tab=gems", link.GetDeepLink());
        // Parameters set without a path give a text that starts with the question mark.
        Assert.Equal("?a=1&b=2", new LocalNotificationEvent().SetDeepLinkParameters("a", "1", "b", "2").customInfo);
        Assert.Equal("LocalNotif - a", fromNow.ToString());
    }

    [Fact]
    public void Cancel_all_clears_pending_and_scheduled_records()
    {
        Manager.Send("a", "n.title", "n.body").SetFireDelayFromPause(10);
        Background();
        // At this point "a" is scheduled and "b" is pending, so CancelAll has to clear both kinds.
        Manager.Send("b", "n.title", "n.body").SetFireDelayFromPause(10);
        Manager.CancelAll();
        Assert.Empty(Manager.GetNotifications());
        Assert.Equal("cancel all", DeviceNotifications.Calls[^1]);
        Assert.Equal("{}", Preferences.GetString(LocalNotificationAdapter_Android.PlayerPrefsKey_Ids));
    }

    [Fact]
    public void The_debug_screen_locks_touches_until_it_is_closed()
    {
        global::Framework.Core.SystemUpdater.Initialize(null);
        var screens = new RecordingScreens();
        var locks = new CountedInputLocks();
        PlayerServices.Screens = screens;
        PlayerServices.InputLocks = locks;
        LocalNotificationGUI.Show();
        // Initialize gives an object only while the screen is shown; after Close it gives null.
        Assert.NotNull(LocalNotificationGUI.Initialize());
        Assert.Equal(["open Debug-EmptyBlackScreen 1000"], screens.Log);
        Assert.True(locks.IsLockedById("LocalNotificationGUI"));

        LocalNotificationGUI.Close();
        Assert.Null(LocalNotificationGUI.Initialize());
        // Close must give back the input lock as well as the screen, or touches would stay
        // blocked.
        Assert.Empty(locks.Held);
        Assert.Empty(screens.Open);
    }
}
