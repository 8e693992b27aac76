/*
 * Checks when routines resume and what ends them. The host advances 0.25 s a frame, so waits in
 * seconds turn into exact frame counts. Small iterators and local functions count their steps or
 * note the frame and phase, and the tests start them on an empty Host behaviour. Whether a routine
 * starts inside a frame or between frames shifts the expected numbers.
 */
using System.Collections;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.25f);

    public void Dispose() => _host.Dispose();

    private sealed class Host : Behaviour
    {
    }

    private sealed class FlagWait : CustomWait
    {
        /// <summary>
        /// True in frames 0 to 2, so the wait ends in frame 3.
        /// </summary>
        public override bool KeepWaiting => EngineTime.FrameCount < 3;
    }

    private static IEnumerator Inner(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// The first wait ends in frame 0. The second is made during that same end-of-frame phase and
    /// must hold until the one in frame 1.
    /// </summary>
    private static IEnumerator EndOfFrameTwice()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
    }

    /// <summary>
    /// Rows hold factories, so the wait is created inside the running routine, not when the test
    /// data is listed. The expected frame counts from a start in the Update of frame 0: 0.5 s at
    /// 0.25 s a frame resumes in frame 2, and a nested routine with no yields lets its parent go on
    /// within the same Update.
    /// </summary>
    public static TheoryData<string, Func<object?>, int, FramePhase> Waits() => new()
    {
        { "next frame", () => null, 1, FramePhase.Routines },
        { "end of frame", () => new WaitForEndOfFrame(), 0, FramePhase.EndOfFrame },
        { "end of frame started in end of frame", EndOfFrameTwice, 1, FramePhase.EndOfFrame },
        { "scaled seconds", () => new WaitForSeconds(0.5f), 2, FramePhase.Routines },
        { "custom wait", () => new FlagWait(), 3, FramePhase.Routines },
        { "nested routine of two frames", () => Inner(2), 2, FramePhase.Routines },
        { "nested routine that ends at once", () => Inner(0), 0, FramePhase.Update },
        { "scene load operation", () => EngineScenes.LoadSceneAsync("Other", LoadSceneMode.Additive), 1, FramePhase.Routines },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_its_frame_and_phase(string kind, Func<object?> wait, int frame, FramePhase phase)
    {
        // The scene load row needs a registered scene; its build action does nothing.
        EngineScenes.Register("Other", _ => { });
        var host = new SceneObject("host").AddComponent<Host>();
        (int Frame, FramePhase Phase)? resumed = null;
        bool started = false;

        IEnumerator Body()
        {
            yield return wait();
            resumed = (EngineTime.FrameCount, EngineLoop.Phase);
        }

        // Starting from a component's Update fixes the starting point at frame 0, phase Update.
        // The flag is needed because Update comes again in each of the six frames.
        var starter = host.SceneObject.AddComponent<Starter>();
        starter.Begin = () =>
        {
            if (!started)
            {
                started = true;
                host.StartRoutine(Body());
            }
        };

        _host.StepFrames(6);
        Assert.True(resumed.HasValue, kind + " never resumed");
        Assert.Equal((frame, phase), resumed!.Value);
    }

    private sealed class Starter : Behaviour
    {
        public Action? Begin;

        protected internal override void Update() => Begin?.Invoke();
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        EngineTime.TimeScale = 0.5f;
        var host = new SceneObject("host").AddComponent<Host>();
        // Frame counts start at 0, so -1 shows a wait that never resumed.
        int scaled = -1, real = -1;
        host.StartRoutine(Mark(new WaitForSeconds(0.5f), f => scaled = f));
        host.StartRoutine(Mark(new WaitForSecondsRealtime(0.5f), f => real = f));

        _host.StepFrames(8);

        // Started between frames: 0.5 s of real time is two frames of 0.25 s, of game time four.
        Assert.Equal(1, real);
        Assert.Equal(3, scaled);
    }

    private static IEnumerator Mark(object wait, Action<int> done)
    {
        yield return wait;
        done(EngineTime.FrameCount);
    }

    [Fact]
    public void The_first_step_runs_inside_start_and_stop_ends_the_routine()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        int steps = 0;

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        Routine routine = host.StartRoutine(Count());
        // StartRoutine has already run the body to its first yield, so the count is 1 before a
        // frame passes; two frames then make it 3.
        Assert.Equal(1, steps);
        _host.StepFrames(2);
        Assert.Equal(3, steps);

        host.StopRoutine(routine);
        _host.StepFrames(2);
        Assert.Equal(3, steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_reaches_the_log_handler()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        int healthy = 0;

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        IEnumerator Healthy()
        {
            while (true)
            {
                healthy++;
                yield return null;
            }
        }

        Routine failing = host.StartRoutine(Failing());
        host.StartRoutine(Healthy());
        _host.StepFrames(3);

        // The failing routine passes its first yield and throws in the first frame. The healthy
        // one counts once at the start and once in each of three frames, giving 4.
        Assert.True(failing.IsDone);
        Assert.Equal(4, healthy);
        Assert.Equal("routine failed", Assert.Single(_host.Logs.Exceptions).Message);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_when_their_object_is_deactivated()
    {
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var c = new SceneObject("c").AddComponent<Host>();
        int ticks = 0;

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        Routine ra = a.StartRoutine(Tick());
        Routine rb = b.StartRoutine(Tick());
        Routine rc = c.StartRoutine(Tick());
        c.StartRoutine(Tick());

        // Destroy takes effect at the end of the frame, so this component's routine still ticks
        // once more. Deactivating the object and StopAllRoutines act at once.
        EngineObject.Destroy(a);
        b.SceneObject.SetActive(false);
        c.StopAllRoutines();
        _host.StepFrames(2);

        Assert.True(ra.IsDone && rb.IsDone && rc.IsDone);
        // Four ticks come from the four starts and one from the destroyed component's last frame.
        // The second routine on c has no handle to check, so this total is what shows it stopped
        // too.
        Assert.Equal(5, ticks);
    }
}
