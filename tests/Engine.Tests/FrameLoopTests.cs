/*
 * Checks the order in which the engine loop calls components over a frame, and how enabling,
 * spawning, destroying, exceptions and execution order change it. Recorder components add
 * "frame:label.callback" strings to the static list Recorder.Calls, and the tests compare that
 * list with the expected sequence. The constructor clears it because it outlives a test, and some
 * tests clear it again to drop the calls made during setup. Frames count from 0, and the small
 * private behaviours make changes in the middle of one.
 */
using System.Collections;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FrameLoopTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.RoutineOnStart = Phases;

        _host.Step();
        // Destroy takes effect at the end of the next frame: the object still gets its full frame
        // 1, then OnDisable and OnDestroy.
        EngineObject.Destroy(obj);
        _host.Step();

        Assert.Equal(
            new[]
            {
                "0:R.Awake", "0:R.OnEnable",
                "0:R.Start", "0:R.routine-start", "0:R.Update",
                "0:R.LateUpdate", "0:R.OnGUI",
                "0:R.end-of-frame",
                "1:R.Update", "1:R.next-frame", "1:R.LateUpdate", "1:R.OnGUI",
                "1:R.OnDisable", "1:R.OnDestroy",
            },
            Recorder.Calls);
        Assert.Equal(2, EngineTime.FrameCount);
    }

    /// <summary>
    /// Runs up to its first yield inside Start, before Update. The end-of-frame wait resumes after
    /// OnGUI, and a null yield resumes in the next frame between Update and LateUpdate. The last
    /// one would resume in frame 2, when the component is gone.
    /// </summary>
    private static IEnumerator Phases(Recorder r)
    {
        r.Note("routine-start");
        yield return new WaitForEndOfFrame();
        r.Note("end-of-frame");
        yield return null;
        r.Note("next-frame");
        yield return null;
        r.Note("never: destroyed with its component");
    }

    [Fact]
    public void Components_update_in_the_order_they_were_added()
    {
        // The object names run against the order of adding, so sorting by name would fail the
        // test. Both Starts must also come before either Update.
        new SceneObject("b").AddComponent<Recorder>().Label = "first";
        new SceneObject("a").AddComponent<Recorder>().Label = "second";
        Recorder.Calls.Clear();

        _host.Step();

        Assert.Equal(new[] { "0:first.Start", "0:second.Start", "0:first.Update", "0:second.Update" },
            Recorder.Calls.Where(c => c.EndsWith(".Update") || c.EndsWith(".Start")));
    }

    [Fact]
    public void A_first_update_sees_every_component_of_its_frame_started()
    {
        // The watcher is added first and so updates first. If each component were started just
        // before its own update, it would find the other one not started.
        var watcher = new SceneObject("watcher").AddComponent<StartWatcher>();
        var other = new SceneObject("other").AddComponent<Recorder>();
        watcher.Other = other;
        Recorder.Calls.Clear();

        _host.Step();

        Assert.True(watcher.OtherStartedAtFirstUpdate);
        Assert.Equal(new[] { "0:R.Start", "0:R.Update", "0:R.LateUpdate", "0:R.OnGUI" }, Recorder.Calls);
    }

    private sealed class StartWatcher : Behaviour
    {
        public Recorder? Other;
        public bool? OtherStartedAtFirstUpdate;

        protected internal override void Update() =>
            OtherStartedAtFirstUpdate ??= Recorder.Calls.Contains("0:R.Start");
    }

    [Fact]
    public void A_component_enabled_during_update_starts_before_the_next_frames_updates_only()
    {
        var late = new SceneObject("late").AddComponent<Recorder>();
        late.Label = "late";
        late.Enabled = false;
        var enabler = new SceneObject("enabler").AddComponent<Enabler>();
        enabler.Target = late;
        new SceneObject("after").AddComponent<Recorder>().Label = "after";
        Recorder.Calls.Clear();

        _host.StepFrames(2);

        // Enabling calls OnEnable at once, in the middle of frame 0, but Start and Update wait for
        // frame 1. There, late updates before after, since it keeps the place it got when it was
        // added.
        Assert.Equal(
            new[] { "0:after.Start", "0:late.OnEnable", "0:after.Update", "1:late.Start", "1:late.Update", "1:after.Update" },
            Recorder.Calls.Where(c => c.EndsWith(".Start") || c.EndsWith(".Update") || c.EndsWith(".OnEnable")));
    }

    private sealed class Enabler : Behaviour
    {
        public Behaviour? Target;

        protected internal override void Update() => Target!.Enabled = true;
    }

    [Fact]
    public void Clocks_follow_the_frame_time_and_the_time_scale()
    {
        _host.StepFrames(3, 0.5f);
        Assert.Equal(3, EngineTime.FrameCount);
        Assert.Equal(1.5f, EngineTime.Time, 5);

        // A scale of 0 stops Time at 3 * 0.5 = 1.5, while the unscaled and real clocks take the
        // fourth half second and reach 2.
        EngineTime.TimeScale = 0;
        _host.Step(0.5f);
        Assert.Equal(1.5f, EngineTime.Time, 5);
        Assert.Equal(0f, EngineTime.DeltaTime);
        Assert.Equal(2f, EngineTime.UnscaledTime, 5);
        Assert.Equal(2f, EngineTime.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.Label = "bad";
        bad.ThrowInUpdate = true;
        new SceneObject("good").AddComponent<Recorder>().Label = "good";

        _host.StepFrames(2);

        Assert.Contains("1:good.Update", Recorder.Calls);
        Assert.Contains("1:bad.LateUpdate", Recorder.Calls);
        // One exception per frame shows that a component that throws isn't switched off: it is
        // updated again in frame 1, and its LateUpdate still runs.
        Assert.Equal(2, _host.Logs.Exceptions.Count(e => e.Message == "boom in bad"));
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        _host.Step();
        Assert.NotNull(spawner.Spawned);
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("0:late.Update"));
        _host.Step();
        Assert.Contains("1:late.Start", Recorder.Calls);
        Assert.Contains("1:late.Update", Recorder.Calls);
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        protected internal override void Update()
        {
            // Spawns once, so that the second frame shows the start of the same component.
            if (Spawned is null)
            {
                Spawned = new SceneObject("late").AddComponent<Recorder>();
                Spawned.Label = "late";
            }
        }
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components_only()
    {
        new SceneObject("on").AddComponent<Recorder>().Label = "on";
        var off = new SceneObject("off").AddComponent<Recorder>();
        off.Label = "off";
        off.Enabled = false;
        Recorder.Calls.Clear();

        EngineLoop.SetFocus(false);
        EngineLoop.SetPause(true);
        EngineLoop.Quit();

        // The calls arrive at once, without a step, so they carry frame 0.
        Assert.Equal(new[] { "0:on.Focus(False)", "0:on.Pause(True)", "0:on.Quit" }, Recorder.Calls);
    }

    [Fact]
    public void Activation_drives_enable_disable_and_awake_waits_for_the_first_activation()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);

        obj.SetActive(true);
        obj.SetActive(false);
        // Disabling the component while its object is inactive makes no call, and neither does
        // activating the object while the component is disabled. OnEnable comes once both are on,
        // and Awake isn't repeated.
        r.Enabled = false;
        obj.SetActive(true);
        r.Enabled = true;

        Assert.Equal(new[] { "0:R.Awake", "0:R.OnEnable", "0:R.OnDisable", "0:R.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Components_with_a_lower_execution_order_update_first_whenever_they_were_added()
    {
        new SceneObject("plain").AddComponent<Recorder>().Label = "plain";
        var spawner = new SceneObject("spawner").AddComponent<EarlySpawner>();
        // The first step lets the spawner make its components; the second shows them sorted. Lower
        // orders go first, -10, then -5, then the default of plain, although plain was added
        // before them.
        _host.Step();
        Recorder.Calls.Clear();

        _host.Step();

        Assert.Equal(["1:early.Update", "1:earlier.Update", "1:plain.Update"],
            Recorder.Calls.Where(c => c.EndsWith(".Update")));
        Assert.NotNull(spawner.Made);
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Behaviour
    {
        public string Label = "early";

        protected internal override void Update() => Recorder.Calls.Add(EngineTime.FrameCount + ":" + Label + ".Update");
    }

    [ExecutionOrder(-5)]
    private sealed class Earlier : Behaviour
    {
        protected internal override void Update() => Recorder.Calls.Add(EngineTime.FrameCount + ":earlier.Update");
    }

    private sealed class EarlySpawner : Behaviour
    {
        public Early? Made;

        protected internal override void Update()
        {
            if (Made is null)
            {
                // Made during a frame, in the reverse of their order.
                new SceneObject("earlier").AddComponent<Earlier>();
                // Made after the -5 component, so running in order of creation would give the
                // wrong sequence.
                Made = new SceneObject("early").AddComponent<Early>();
            }
        }
    }
}
