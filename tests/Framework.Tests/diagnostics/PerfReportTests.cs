/*
 * Drives QaPerfReportManager through short recording runs and checks the records it returns. The
 * Run helper starts a record, steps the host once per given value while the late-update handler
 * stores that value as "fps", then stops the record. The manager keeps its history between runs,
 * so the order of runs within a test decides what the later records are compared with.
 */
using Framework.Diagnostics;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime;
using static Framework.Diagnostics.QaPerfReportManager;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class PerfReportTests : IDisposable
{
    private readonly RuntimeScope _runtime = new();
    private readonly QaPerfReportManager _manager;
    private float _value;

    public PerfReportTests()
    {
        _manager = new SceneObject("qa").AddComponent<QaPerfReportManager>();
        // The handler reads _value when the frame runs, so Run can give successive frames
        // different readings.
        _manager.onLateUpdate += frame => frame.values["fps"] = _value;
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Steps one half-second frame per value, so Run(8, 12) yields a record of 2 frames and 1
    /// second.
    /// </summary>
    private RecordPerf Run(params float[] values)
    {
        _manager.StartRecord();
        foreach (float value in values)
        {
            _value = value;
            _runtime.Host.Step(0.5f);
        }
        return _manager.StopRecord();
    }

    [Fact]
    public void Records_hold_their_means_and_their_differences_from_the_previous_and_the_first()
    {
        RecordPerf first = Run(8, 12);
        Assert.Equal(10f, first.averageFramePerformance.GetValue("fps"));
        Assert.Equal((2, 1f), (first.frameCount, first.recordTime));
        // The first record has no predecessor to differ from, so its differences stay empty
        // instead of being zero.
        Assert.Empty(first.deltaAverage.values);
        Assert.Empty(first.absoluteDeltaPercentAverage.values);
        Assert.Same(first, _manager.firstRecord);

        RecordPerf second = Run(12, 12, 12);
        // The mean goes from 10 to 12: a difference of 2, or 20 percent of 10. The previous record
        // is also the first one here, so both kinds of difference agree.
        Assert.Equal(2f, second.deltaAverage.GetValue("fps"));
        Assert.Equal(20f, second.deltaPercentAverage.GetValue("fps"), 4);
        Assert.Equal(second.deltaAverage.values, second.absoluteDeltaAverage.values);
        Assert.Equal(second.deltaPercentAverage.values, second.absoluteDeltaPercentAverage.values);

        RecordPerf third = Run(15);
        // The two baselines now part: 15 is 3 above the previous mean of 12, but 5 above the first
        // mean of 10, which is 50 percent.
        Assert.Equal(3f, third.deltaAverage.GetValue("fps"));
        Assert.Equal(5f, third.absoluteDeltaAverage.GetValue("fps"));
        Assert.Equal(50f, third.absoluteDeltaPercentAverage.GetValue("fps"), 4);
        // The history enumerates from the newest record to the oldest.
        Assert.Equal([third, second, first], _manager.recordHistory);
        Assert.Same(third, _manager.lastRecord);
        Assert.Equal(0f, third.averageFramePerformance.GetValue("missing"));
    }

    [Fact]
    public void A_run_stopped_before_any_frame_is_empty_and_frames_outside_a_run_count_for_nothing()
    {
        _runtime.Host.StepFrames(3);
        _manager.StartRecord();
        RecordPerf empty = _manager.StopRecord();
        _runtime.Host.StepFrames(3);

        Assert.Empty(empty.averageFramePerformance.values);
        Assert.Equal(0, empty.frameCount);
        Assert.Empty(empty.deltaAverage.values);
        Assert.Same(empty, _manager.firstRecord);
        // Six frames have passed outside a run by now, yet the new record counts just its own one.
        Assert.Equal(1, Run(4).frameCount);
    }

    private sealed class SlowDrawing : Behaviour
    {
        /// <summary>
        /// The sleep gives the frame a known minimum drawing time; the test's lower bound of 25 ms
        /// leaves some slack below these 30 ms.
        /// </summary>
        protected internal override void OnGUI() => Thread.Sleep(30);
    }

    [Fact]
    public void The_render_time_runs_across_the_enabled_cameras_and_only_during_a_run()
    {
        _ = new SceneObject("camera 1").AddComponent<Camera>();
        _ = new SceneObject("camera 2").AddComponent<Camera>();
        _ = new SceneObject("slow").AddComponent<SlowDrawing>();
        _runtime.Host.Step();
        // A frame with two cameras has been drawn, but outside a run the duration keeps its -1.
        Assert.Equal(-1f, _manager.renderDuration);

        Run(1, 1);
        Assert.InRange(_manager.renderDuration, 0.025f, 1f);
        // Two frames with two cameras count as 2, so frames are counted and not camera renders.
        Assert.Equal(2, _manager.recordHistory.Peek().frameCount);
    }
}
