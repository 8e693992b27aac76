/*
 * Covers the profiling helpers: sessions that average frame details, the helper that turns
 * sections into tracking events, and the on-screen frame rate. Sessions get frames either by a
 * direct Feed with made-up durations or from the frame measurer as the host steps. The constructor
 * adds a tagged main camera, which the display test later gives a render target.
 */
using Framework.Helpers;
using Framework.Player;
using Framework.Profiling;
using Framework.Profiling.FrameMeasurement;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class ProfilingTests : IDisposable
{
    private readonly RuntimeScope _runtime = new();

    public ProfilingTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Both durations get the same value, yet the test expects the total to equal it too, so the
    /// total is not the sum of these two fields.
    /// </summary>
    private static FrameDetails Frame(long update) => new() { updateDuration = update, gameLogicDuration = update, physicsPassesCount = 1 };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_session_averages_the_frames_it_sees_now_or_when_stopped(bool eachFrame)
    {
        using ProfilerSession session = FrameworkProfiler.Start(eachFrame);
        session.Feed(Frame(100_000));
        session.Feed(Frame(300_000));

        // Without per-frame averaging the average is still 0 before Stop, and the rate divided by
        // it is infinite. Afterwards the mean is (100,000 + 300,000) / 2 = 200,000 ticks of 100
        // ns, which is 20 ms or 50 frames a second.
        Assert.Equal(eachFrame ? 200_000f : 0f, session.updateDurationAvg.Average);
        Assert.Equal(eachFrame ? 50f : float.PositiveInfinity, session.averageFPS);
        session.Stop();
        Assert.Equal(200_000f, session.updateDurationAvg.Average);
        Assert.Equal(200_000f, session.totalFrameDurationAvg.Average);
        Assert.Equal(1f, session.physicsPassesCountAvg.Average);
        Assert.Equal(50f, session.averageFPS);
        Assert.Equal(2, session.frameDetailsList.Count);
    }

    [Fact]
    public void A_started_session_receives_the_measured_frames_until_it_stops()
    {
        ProfilerSession session = FrameworkProfiler.Start(true);
        _runtime.Host.StepFrames(3);
        session.Stop();
        _runtime.Host.StepFrames(2);

        // The session holds the 3 frames stepped before Stop, while the measurer's own history
        // goes on to 5.
        Assert.Equal(3, session.frameDetailsList.Count);
        Assert.Equal(5, FrameMeasurer.Instance.FrameHistoryList.Count);

        // With no frames fed, the average comes out as NaN and not 0.
        ProfilerSession empty = new(false);
        empty.Stop();
        Assert.True(float.IsNaN(empty.updateDurationAvg.Average));
    }

    [Fact]
    public void Sending_the_metrics_pools_one_duration_event_per_section()
    {
        var profiler = new ProfilerHelper();
        profiler.SendMetrics();
        Assert.Equal(0, TrackingManager.Instance.PooledEventCount);

        // Two sections are started and one stop is called, and sending still pools an event for
        // both.
        profiler.StartProfiling("a");
        profiler.StartProfiling("b");
        profiler.StopProfiling();
        profiler.SendMetrics();
        Assert.Equal(2, TrackingManager.Instance.PooledEventCount);
    }

    [Fact]
    public void The_frame_rate_display_smooths_the_frame_time_from_zero()
    {
        EngineScreen.Width = 1280;
        EngineScreen.Height = 720;
        var holder = new SceneObject("fps");
        Label label = holder.AddComponent<Label>();
        FPSDisplay display = holder.AddComponent<FPSDisplay>();

        _runtime.Host.Step(0.02f);
        // A tenth of the way from 0 to 20 ms: ten times the real rate.
        Assert.Equal("500\n1280 x 720", label.Text);
        // The remaining error shrinks by a tenth per frame, so after 200 more frames the smoothed
        // time is practically 20 ms and the rate reads 50.
        for (int i = 0; i < 200; i++)
        {
            _runtime.Host.Step(0.02f);
        }
        Assert.Equal("50\n1280 x 720", label.Text);
        Assert.Equal(50f, display.fps, 1);

        // A render target on the main camera adds a third line with the target's own size.
        Camera.Main!.TargetTexture = new RenderTexture(64, 32);
        _runtime.Host.Step(0.02f);
        Assert.Equal("50\n1280 x 720\n t:64 x 32", label.Text);

        // Without a label the rate is still computed.
        var bare = new SceneObject("bare").AddComponent<FPSDisplay>();
        // A new display smooths from zero on its own, so its first frame reads 500 although the
        // other display has settled at 50.
        _runtime.Host.Step(0.02f);
        Assert.Equal("500", bare.sFps);
    }
}
