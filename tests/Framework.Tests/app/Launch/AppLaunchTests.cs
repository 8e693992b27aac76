/*
 * Checks how launch events from links, notifications and the platform intent are filtered,
 * delayed, delivered and consumed. A test opens a LaunchTimerScope, normally marks the framework
 * initialised, subscribes a handler, triggers events and steps frames. It then reads the received
 * events, the pending event and the log lines of AppLaunch. Link events arrive three frames after
 * the trigger and notifications within the triggering call, while events from before
 * initialisation are held. AppLaunch and LaunchIntent are static, so the scope comes first and the
 * handler subscribes before the trigger.
 */
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app.Launch;

public class AppLaunchTests
{
    private const string App = "com.tessaro.sample://";

    /// <summary>Records each delivered event with the frame it arrived in (1 = the first frame stepped, 0 = before any).</summary>
    private sealed class Recorder
    {
        private readonly LaunchTimerScope _scope;

        public Recorder(LaunchTimerScope scope)
        {
            _scope = scope;
            AppLaunch.onOpenEvent += OnOpen;
        }

        public int Frames { get; private set; }

        public List<(int Frame, AppLaunchEvent Event)> Received { get; } = new();

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                // The count goes up before the frame runs; raising it afterwards would stamp
                // events one frame too low.
                Frames++;
                _scope.Host.Step();
            }
        }

        private void OnOpen(AppLaunchEvent launchEvent) => Received.Add((Frames, launchEvent));
    }

    [Fact]
    public void An_intent_link_arrives_three_frames_after_start_and_a_resume_with_the_same_link_raises_nothing()
    {
        using var scope = new LaunchTimerScope();
        scope.MarkInitialized();
        var recorder = new Recorder(scope);
        // The intent is filled before Initialize, which picks the link up from there.
        LaunchIntent.Data = App + "shop?level=3";

        AppLaunch.Initialize();
        recorder.Step(2);
        Assert.Empty(recorder.Received);
        recorder.Step();

        var (frame, launchEvent) = Assert.Single(recorder.Received);
        Assert.Equal(3, frame);
        Assert.Equal(LaunchSource.AppResume, launchEvent.source);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "3" }, launchEvent.GetParameters());
        Assert.Same(launchEvent, AppLaunch.GetPendingUnconsumedEvent());
        Assert.Contains("New event handled: AppResume - " + App + "shop?level=3", scope.Lines(AppLaunch.LogId));

        // Losing and regaining focus plays a resume. Five frames are more than the three a new
        // link needs, so a repeated event would have shown by then.
        EngineLoop.SetFocus(false);
        EngineLoop.SetFocus(true);
        recorder.Step(5);
        Assert.Single(recorder.Received);

        // Only the level changes, from 3 to 4, and that is enough for the resume to raise a new
        // event.
        LaunchIntent.Data = App + "shop?level=4";
        EngineLoop.SetFocus(false);
        EngineLoop.SetFocus(true);
        recorder.Step(3);
        Assert.Equal(2, recorder.Received.Count);
        Assert.Equal("4", recorder.Received[1].Event.GetParameters()["level"]);
    }

    /// <summary>
    /// The third row has the app's identifier in the path of a web address and is still discarded,
    /// so the match is not on the scheme alone. The last row lacks the identifier and is delivered
    /// although it has no parameters.
    /// </summary>
    [Theory]
    [InlineData(App, true)]
    [InlineData(App + "shop", true)]
    [InlineData("https://games.example/com.tessaro.sample/page", true)]
    [InlineData("https://games.example/page", false)]
    public void A_link_of_the_app_without_parameters_is_discarded_at_once(string url, bool discarded)
    {
        using var scope = new LaunchTimerScope();
        scope.MarkInitialized();
        var recorder = new Recorder(scope);

        AppLaunch.TriggerCommandLineEvent(url);
        recorder.Step(3);

        string trace = "Discarding non-important event:AppResume - " + url;
        Assert.Equal(discarded, scope.Lines(AppLaunch.LogId).Contains(trace));
        Assert.Equal(discarded ? 0 : 1, recorder.Received.Count);
        // A discarded event does not become pending either, so there is nothing left to consume
        // later.
        Assert.Equal(discarded, AppLaunch.GetPendingUnconsumedEvent() == null);
    }

    [Fact]
    public void A_notification_without_link_or_data_gets_the_bare_app_link_and_is_discarded()
    {
        using var scope = new LaunchTimerScope();
        scope.MarkInitialized();
        var recorder = new Recorder(scope);

        // No frame is stepped here: the notification is judged inside the call. The bare app link
        // it is given has no parameters, which puts it under the same discard rule as a plain
        // link.
        AppLaunch.TriggerNotifEvent("n1", null, null);

        Assert.Empty(recorder.Received);
        Assert.Equal(["Discarding non-important event:Notif - " + App], scope.Lines(AppLaunch.LogId));
    }

    [Fact]
    public void A_notification_arrives_in_its_own_frame_and_the_same_link_from_the_intent_is_a_duplicate()
    {
        using var scope = new LaunchTimerScope();
        scope.MarkInitialized();
        var recorder = new Recorder(scope);
        string url = App + "shop?level=3";

        AppLaunch.TriggerNotifEvent("n1", url, null);
        AppLaunch.TriggerCommandLineEvent(url);

        var (frame, notification) = Assert.Single(recorder.Received);
        // Frame 0 means the handler ran inside TriggerNotifEvent, before any frame was stepped.
        Assert.Equal(0, frame);
        Assert.Equal(LaunchSource.Notif, notification.source);
        Assert.Equal("n1", notification.id);
        // Three frames is the delay of a link event, so a duplicate that got through would have
        // arrived by now.
        recorder.Step(3);
        Assert.Single(recorder.Received);
        Assert.Contains($"Preventing duplicate trigger - FROM Notif - {url} TO AppResume - {url}", scope.Lines(AppLaunch.LogId));
        Assert.Same(notification, AppLaunch.GetPendingUnconsumedEvent());
    }

    // The last event is the notification "<last>"; the link event "<next>" follows it.
    [Theory]
    [InlineData(App + "shop?a=1&b=2", App + "shop?a=1", true)]
    [InlineData(App + "shop?a=1&b=2", App + "shop?b=2&a=1", true)]
    [InlineData(App + "shop?a=1&b=2", App + "shop?a=1&c=3", false)]
    [InlineData(App + "shop?a=1&b=2", App + "shop?a=2", false)]
    [InlineData(App + "shop?a=1", App + "bank?a=1", false)]
    [InlineData("", App + "bank?a=1", true)]
    [InlineData(App + "shop?a=1", "", true)]
    public void A_link_event_is_a_duplicate_when_its_parameters_repeat_the_last_event(string last, string next, bool duplicate)
    {
        using var scope = new LaunchTimerScope();
        scope.MarkInitialized();
        var recorder = new Recorder(scope);
        // A link repeats the last event when its parameters all occur there with equal values: a=1
        // is found in a=1&b=2, while a=1&c=3 fails on c and a=2 on the value. The part before the
        // query counts too, so shop and bank differ. Where the last link is empty, a=1 occurs only
        // in these extras. An empty next link also counts as a duplicate.
        var extras = new Dictionary<string, object> { ["a"] = "1" };
        AppLaunch.TriggerOpenEvent(new AppLaunchEvent("n1", last, extras) { source = LaunchSource.Notif });

        AppLaunch.TriggerCommandLineEvent(next);
        recorder.Step(3);

        Assert.Equal(duplicate ? 1 : 2, recorder.Received.Count);
        Assert.Equal(duplicate, scope.Lines(AppLaunch.LogId).Any(line => line.StartsWith("Preventing duplicate trigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_event_before_initialisation_is_held_until_the_framework_is_ready()
    {
        using var scope = new LaunchTimerScope();
        var recorder = new Recorder(scope);

        AppLaunch.TriggerNotifEvent("n1", App + "shop?level=3", null);
        recorder.Step(4);
        Assert.Empty(recorder.Received);
        Assert.NotNull(AppLaunch.GetPendingUnconsumedEvent());

        // Initialisation completes between frames 4 and 5, so the held event is delivered in frame
        // 5.
        scope.MarkInitialized();
        recorder.Step();

        var (frame, _) = Assert.Single(recorder.Received);
        Assert.Equal(5, frame);
        Assert.Equal(["New event: Notif - " + App + "shop?level=3", "Notif can be handled"], scope.Lines(AppLaunch.LogId));
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_once_and_consuming_clears_the_pending_event()
    {
        using var scope = new LaunchTimerScope();
        scope.MarkInitialized();
        var calls = 0;
        Action<AppLaunchEvent> handler = _ => calls++;
        // Adding the same handler again has no effect, so one trigger makes one call and the
        // single removal further down is enough to silence it.
        AppLaunch.onOpenEvent += handler;
        AppLaunch.onOpenEvent += handler;

        // Before any trigger the stored count is already 1 while the unconsumed count is 0, so the
        // two cannot stand in for each other.
        Assert.Equal(1, AppLaunch.GetStoredEventsCount());
        Assert.Equal(0, AppLaunch.GetUnconsumedEventsCount());
        AppLaunch.TriggerNotifEvent("n1", App + "?gift=7", null);

        Assert.Equal(1, calls);
        Assert.Equal(1, AppLaunch.GetUnconsumedEventsCount());
        AppLaunch.ConsumeEvent(AppLaunch.GetPendingUnconsumedEvent()!);
        Assert.Equal(0, AppLaunch.GetUnconsumedEventsCount());
        Assert.Null(AppLaunch.GetPendingUnconsumedEvent());
        Assert.Contains("Consuming event: Notif - " + App + "?gift=7", scope.Lines(AppLaunch.LogId));

        AppLaunch.onOpenEvent -= handler;
        AppLaunch.TriggerNotifEvent("n2", App + "?gift=8", null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Extra_data_is_kept_as_text_and_the_link_query_wins_over_it()
    {
        // The mixed keys and values show the conversion to text: the number key 7 becomes "7", a
        // nested map becomes JSON and null becomes the word "null". The entry level=1 clashes with
        // level=3 in the link on purpose.
        var extras = new Dictionary<object, object?>
        {
            ["count"] = 5,
            ["nested"] = new Dictionary<string, object> { ["a"] = 1 },
            [7] = "seven",
            ["none"] = null,
            ["level"] = "1",
        };

        var launchEvent = new AppLaunchEvent("n1", App + "shop?level=3", extras) { source = LaunchSource.Notif };

        Assert.False(launchEvent.isConsumed);
        Assert.Equal("5", launchEvent.additionalParams["count"]);
        Assert.Equal("{\"a\":1}", launchEvent.additionalParams["nested"]);
        Assert.Equal("seven", launchEvent.additionalParams["7"]);
        Assert.Equal("null", launchEvent.additionalParams["none"]);
        Assert.Equal("3", launchEvent.GetParameters()["level"]);
        // The text lists the extras in the order they were added and with their own values, so
        // level=1 stands here although GetParameters gives 3.
        Assert.Equal("Notif - " + App + "shop?level=3 - count=5, nested={\"a\":1}, 7=seven, none=null, level=1", launchEvent.ToString());
        Assert.True(launchEvent.HasParameters());
        Assert.False(new AppLaunchEvent(App + "shop").HasParameters());
        // Without a link or extras only the source is written, and a new event's source is
        // AppResume.
        Assert.Equal("AppResume", new AppLaunchEvent().ToString());
    }

    [Fact]
    public void Triggering_without_the_updater_hub_is_a_clear_error()
    {
        using var scope = new LaunchTimerScope();
        // The scope has installed the hub, so it is taken away here. The link carries a parameter,
        // so it is not one that would simply be discarded.
        SystemCore.Updater = null;

        var error = Assert.Throws<InvalidOperationException>(() => AppLaunch.TriggerCommandLineEvent(App + "?a=1"));
        Assert.Equal("Launch events need the updater hub: initialise the framework first.", error.Message);
    }
}
