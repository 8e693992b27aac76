using Framework.Profiling.FrameMeasurement;
using Framework.Profiling.Utils;

namespace Framework.Profiling;

/// <summary>Profiling sessions over the frame-phase measurer.</summary>
public static class FrameworkProfiler
{
    /// <summary>Creates a session, starts it and returns it.</summary>
    public static ProfilerSession Start(bool updateAvgEachFrame)
    {
        var session = new ProfilerSession(updateAvgEachFrame);
        session.Start();
        return session;
    }
}

/// <summary>
/// Averages every frame phase and the total frame time over the frames it sees while subscribed to the
/// measurer's frame end. Without per-frame updates the means are computed only by <see cref="Stop"/>.
/// </summary>
public sealed class ProfilerSession : IDisposable
{
    public string? name;

    public readonly AverageOf overheadDurationAvg;
    public readonly AverageOf physicsPassesCountAvg;
    public readonly AverageOf physicsDurationAvg;
    public readonly AverageOf fixedUpdateDurationAvg;
    public readonly AverageOf internalPhysicsDurationAvg;
    public readonly AverageOf waitForFixedUpdateDurationAvg;
    public readonly AverageOf gameLogicDurationAvg;
    public readonly AverageOf updateDurationAvg;
    public readonly AverageOf internalAnimationDurationAvg;
    public readonly AverageOf lateUpdateDurationAvg;
    public readonly AverageOf renderingDurationAvg;
    public readonly AverageOf endOfFrameDurationAvg;
    public readonly AverageOf totalFrameDurationAvg;

    private readonly AverageOf[] _means;
    private bool subscribed;

    public ProfilerSession(bool updateAvgEachFrame)
    {
        _means =
        [
            overheadDurationAvg = new AverageOf(updateAvgEachFrame),
            physicsPassesCountAvg = new AverageOf(updateAvgEachFrame),
            physicsDurationAvg = new AverageOf(updateAvgEachFrame),
            fixedUpdateDurationAvg = new AverageOf(updateAvgEachFrame),
            internalPhysicsDurationAvg = new AverageOf(updateAvgEachFrame),
            waitForFixedUpdateDurationAvg = new AverageOf(updateAvgEachFrame),
            gameLogicDurationAvg = new AverageOf(updateAvgEachFrame),
            updateDurationAvg = new AverageOf(updateAvgEachFrame),
            internalAnimationDurationAvg = new AverageOf(updateAvgEachFrame),
            lateUpdateDurationAvg = new AverageOf(updateAvgEachFrame),
            renderingDurationAvg = new AverageOf(updateAvgEachFrame),
            endOfFrameDurationAvg = new AverageOf(updateAvgEachFrame),
            totalFrameDurationAvg = new AverageOf(updateAvgEachFrame),
        ];
    }

    /// <summary>Every frame received since the session started, oldest first.</summary>
    public List<FrameDetails> frameDetailsList { get; private set; } = [];

    /// <summary>The frame rate of the mean total frame time.</summary>
    public float averageFPS => 1000f / (float)(totalFrameDurationAvg.Average / 10000.0);

    /// <summary>Subscribes to the measurer's frame end (making the measurer when there is none); once only.</summary>
    public void Start()
    {
        if (subscribed)
        {
            return;
        }
        frameDetailsList = [];
        FrameMeasurer.FrameEnd += Feed;
        subscribed = true;
    }

    public void Feed(FrameDetails frame)
    {
        frameDetailsList.Add(frame);
        overheadDurationAvg.Feed(frame.overheadDuration);
        physicsPassesCountAvg.Feed(frame.physicsPassesCount);
        physicsDurationAvg.Feed(frame.physicsDuration);
        fixedUpdateDurationAvg.Feed(frame.fixedUpdateDuration);
        internalPhysicsDurationAvg.Feed(frame.internalPhysicsDuration);
        waitForFixedUpdateDurationAvg.Feed(frame.waitForFixedUpdateDuration);
        gameLogicDurationAvg.Feed(frame.gameLogicDuration);
        updateDurationAvg.Feed(frame.updateDuration);
        internalAnimationDurationAvg.Feed(frame.internalAnimationDuration);
        lateUpdateDurationAvg.Feed(frame.lateUpdateDuration);
        renderingDurationAvg.Feed(frame.renderingDuration);
        endOfFrameDurationAvg.Feed(frame.endOfFrameDuration);
        totalFrameDurationAvg.Feed(frame.overheadDuration + frame.physicsDuration + frame.gameLogicDuration
            + frame.renderingDuration + frame.endOfFrameDuration);
    }

    /// <summary>Computes every mean and leaves the frame end.</summary>
    public void Stop()
    {
        foreach (AverageOf mean in _means)
        {
            mean.ProcessAverage();
        }
        Leave();
    }

    /// <summary>A session still subscribed leaves the frame end.</summary>
    public void Dispose() => Leave();

    private void Leave()
    {
        if (subscribed)
        {
            FrameMeasurer.FrameEnd -= Feed;
            subscribed = false;
        }
    }
}
