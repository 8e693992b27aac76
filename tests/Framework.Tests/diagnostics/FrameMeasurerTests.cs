/*
 * Checks how a frame's time is divided into phases, and the running mean and median. Real time
 * plays no part: FrameMeasurer reads the static counter now, which the Work component advances by
 * a fixed amount in each engine callback, so every expected duration is exact. Run adds that
 * component, steps the engine and collects a record each time FrameEnd is raised. Other tests
 * cover the text report, the length of the history, a second measurer and a scene without a
 * camera.
 */
using System.Collections;
using System.Globalization;
using Framework.Profiling.FrameMeasurement;
using Framework.Profiling.Utils;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class FrameMeasurerTests : IDisposable
{
    // The measured clock: the game's components move it by known amounts in each phase.
    private static long now;

    private readonly RuntimeScope _runtime = new();

    public FrameMeasurerTests()
    {
        // The counter is static and would otherwise carry over from the previous test.
        now = 0;
        FrameMeasurer.Now = () => now;
        // The last boundary logs an error when there is no main camera, so a scene needs one
        // unless a test removes it.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>A game component that spends 100 ticks per fixed step, 2,000 updating, 300 late, 4,000 drawing and 500 at the end of the frame.</summary>
    private sealed class Work : Behaviour
    {
        /// <summary>
        /// Time at the end of the frame has no callback of its own here, so a routine waits for
        /// that point in each frame and adds it there.
        /// </summary>
        protected internal override void Start() => StartRoutine(EndOfFrames());

        protected internal override void FixedUpdate() => now += 100;

        protected internal override void Update() => now += 2000;

        protected internal override void LateUpdate() => now += 300;

        protected internal override void OnGUI() => now += 4000;

        private static IEnumerator EndOfFrames()
        {
            var end = new WaitForEndOfFrame();
            while (true)
            {
                yield return end;
                now += 500;
            }
        }
    }

    private List<FrameDetails> Run(int frames, float frameTime, float fixedStep)
    {
        _ = new SceneObject("game").AddComponent<Work>();
        var finished = new List<FrameDetails>();
        // Subscribed before the first step, so that the record of the first frame is caught as
        // well.
        FrameMeasurer.FrameEnd += finished.Add;
        EngineTime.FixedDeltaTime = fixedStep;
        for (int i = 0; i < frames; i++)
        {
            _runtime.Host.Step(frameTime);
            // Between frames: 700 ticks of overhead.
            now += 700;
        }
        return finished;
    }

    [Theory]
    // Three fixed steps in a 65 ms frame of 20 ms steps; none with a step longer than the frame.
    [InlineData(0.065f, 0.02f, 3)]
    [InlineData(0.016f, 1000f, 0)]
    public void Each_frame_is_timed_in_its_phases(float frameTime, float fixedStep, int steps)
    {
        List<FrameDetails> frames = Run(4, frameTime, fixedStep);

        Assert.Equal(4, frames.Count);
        // The 700 ticks are added after each step, so the first frame has none of them before it;
        // the last frame shows the steady state.
        FrameDetails frame = frames[^1];
        Assert.Equal(steps, frame.physicsPassesCount);
        // The overhead is measured up to the first fixed step, so a frame without one records none.
        Assert.Equal(steps == 0 ? 0 : 700, frame.overheadDuration);
        // Three steps of 100 ticks give 300, all spent in FixedUpdate, which leaves nothing for
        // the engine's own physics or for the wait.
        Assert.Equal(100 * steps, frame.physicsDuration);
        Assert.Equal(100 * steps, frame.fixedUpdateDuration);
        Assert.Equal(0, frame.internalPhysicsDuration);
        Assert.Equal(0, frame.waitForFixedUpdateDuration);
        Assert.Equal(2000, frame.updateDuration);
        Assert.Equal(0, frame.internalAnimationDuration);
        Assert.Equal(300, frame.lateUpdateDuration);
        // Game logic covers Update and LateUpdate, 2000 + 300, with no animation time between
        // them.
        Assert.Equal(2300, frame.gameLogicDuration);
        Assert.Equal(4000, frame.renderingDuration);
        Assert.Equal(500, frame.endOfFrameDuration);
        // With three steps the total is 700 + 300 + 2300 + 4000 + 500 = 7800 ticks; without steps
        // it is 6800.
        Assert.Equal(frame.overheadDuration + frame.physicsDuration + 2300 + 4000 + 500, frame.totalFrameTime);
        // There are 10,000 ticks in a millisecond, so 7800 ticks are 0.78 ms, or about 1282 frames
        // per second.
        Assert.Equal(1000 / (float)(frame.totalFrameTime / 10000.0), frame.frameFps);
        Assert.Equal(frames, FrameMeasurer.Instance.FrameHistoryList);
        // The average is compared to two decimals because it is a sum of floats that may round
        // differently.
        Assert.Equal(frames.Select(f => f.frameFps).Average(), FrameMeasurer.Instance.averageFPS, 2);
    }

    [Fact]
    public void The_record_reads_as_a_report_in_milliseconds()
    {
        // The total is not set here. The report works it out from the phases: 15,000 overhead and
        // 5,000 game logic make 2.0 ms. The update time is a part of the game logic and is not
        // added again.
        var frame = new FrameDetails { overheadDuration = 15000, physicsPassesCount = 2, updateDuration = 5000, gameLogicDuration = 5000 };
        CultureInfo previous = CultureInfo.CurrentCulture;
        // The expected text has a decimal point, which a culture with a decimal comma would
        // change.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal("1.5", FrameDetails.TicksToMSFormat(15000));
            Assert.StartsWith("Frame details:\nduration: 2.0 ms\nPhysics update count: 2\n > Overhead: 1.5 ms\n > Physics: 0.0 ms\n", frame.ToString());
            // The spelling "GameLogc" belongs to the report's text, so the test has to match it
            // letter for letter.
            Assert.Contains(" > GameLogc: 0.5 ms\n   > UpdateDuration: 0.5 ms\n", frame.ToString());
            Assert.EndsWith(" > EndOfFrame: 0.0 ms\n", frame.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_history_keeps_the_latest_frames_and_a_second_measurer_measures_nothing()
    {
        FrameMeasurer.HistoryCapacity = 3;
        FrameMeasurer measurer = FrameMeasurer.Instance;
        // Added after Instance exists, so it must stay idle. If it measured too, FrameEnd would be
        // raised twice per frame and Run would collect ten records instead of five.
        FrameMeasurer second = new SceneObject("another").AddComponent<FrameMeasurer>();
        Assert.NotSame(measurer, second);
        List<FrameDetails> frames = Run(5, 0.016f, 1000f);

        Assert.Equal(5, frames.Count);
        // With a capacity of 3, the first two of five frames have dropped out of the history,
        // though FrameEnd reported all five.
        Assert.Equal(frames.Skip(2), measurer.FrameHistoryList);
        Assert.Empty(second.FrameHistoryList);
        Assert.Null(second.Watches);
        Assert.DoesNotContain(_runtime.Sink.Messages, message => message == FrameMeasurerLast.NoCameraMessage);
    }

    [Fact]
    public void Without_a_camera_the_last_boundary_says_so_and_measures_all_the_same()
    {
        EngineObject.Destroy(Camera.Main!.SceneObject);
        _runtime.Host.Step();
        List<FrameDetails> frames = Run(2, 0.016f, 1000f);

        // The missing camera costs an error line but no measurements: Update still shows its 2000
        // ticks.
        Assert.Contains(_runtime.Sink.Lines, line => line.Type == LogType.Error && line.Message == FrameMeasurerLast.NoCameraMessage);
        Assert.Equal(2000, frames[^1].updateDuration);
    }

    [Theory]
    [InlineData(-1, "1 2 3 4", 10f, 4, 2.5f)]
    [InlineData(3, "1 2 3 4", 9f, 3, 3f)]
    public void A_running_mean_covers_its_window(int range, string values, float sum, int count, float average)
    {
        // A range of -1 means no bound: 1 + 2 + 3 + 4 = 10 over 4 values. With a range of 3 the
        // first value leaves, so 2 + 3 + 4 = 9 over 3.
        var mean = new AverageOf(range, true);
        foreach (string value in values.Split(' '))
        {
            mean.Feed(float.Parse(value, CultureInfo.InvariantCulture));
        }
        Assert.Equal((sum, count, average), (mean.Sum, mean.FeedCount, mean.Average));
    }

    [Theory]
    // An odd count gives the middle value; from four values, the mean around the upper middle.
    [InlineData(-1, "5", "5", 5f)]
    [InlineData(-1, "5 1", "1 5", 5f)]
    [InlineData(-1, "5 7 9", "5 7 9", 7f)]
    [InlineData(-1, "1 2 3 4", "1 2 3 4", 3f)]
    [InlineData(-1, "9 1 5 3 7", "1 3 5 7 9", 5f)]
    // With a bound the oldest value leaves, whatever its size.
    [InlineData(3, "5 1 9 7", "1 7 9", 7f)]
    [InlineData(2, "4 4 8", "4 8", 8f)]
    public void A_running_median_keeps_its_values_in_order(int range, string values, string held, float median)
    {
        // A negative range in the data selects the constructor without a bound.
        MedianOf running = range < 0 ? new MedianOf() : new MedianOf(range);
        foreach (string value in values.Split(' '))
        {
            running.Feed(float.Parse(value, CultureInfo.InvariantCulture));
        }
        // The history is held in sorted order, not in order of arrival. With a bound of 3, "5 1 9
        // 7" loses the 5, which came first, and not the 1, which is smallest.
        Assert.Equal(held.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)), running.History);
        // Two values give the upper one, so "5 1" yields 5, and "1 2 3 4" yields 3 rather than the
        // usual 2.5.
        Assert.Equal(median, running.Median);
    }
}
