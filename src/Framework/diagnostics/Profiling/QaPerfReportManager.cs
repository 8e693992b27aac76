/*
 * Collects a value set per frame while a run is recorded and turns the run into a comparable
 * record when it stops. StartRecord empties the frame stack, LateUpdate pushes a set and lets the
 * handlers fill it, and StopRecord averages the stack and compares the result with earlier runs.
 * Separately, the camera callbacks time rendering into renderDuration, which handlers may read but
 * which enters no record by itself. Keys are arbitrary objects chosen by the handlers.
 */
using System.Diagnostics;
using Framework.Core;
using Framework.Graphics;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// Performance runs for quality assurance: between <see cref="StartRecord"/> and <see cref="StopRecord"/>
/// each frame gets a value set that the subscribers of <see cref="onLateUpdate"/> fill, and the frame's
/// rendering is timed across the enabled cameras. A stopped run becomes a record with its per-key means,
/// its counts and its differences from the previous and the first record.
/// </summary>
public sealed class QaPerfReportManager : Behaviour
{
    private readonly Stopwatch stopwatch = new();
    /// <summary>
    /// A stack enumerates newest first, which is why GetAverage takes its keys from the latest
    /// frame.
    /// </summary>
    private Stack<FramePerf> frameHistory = new();
    private Action<FramePerf>? lateUpdateHandlers;
    private float recordStartTime;
    /// <summary>
    /// Cameras finished so far in the current frame; 0 means the next pre-render starts the timing.
    /// </summary>
    private int cameraCount;

    public bool recordingPerf { get; private set; }

    /// <summary>The last measured rendering time of a frame, in seconds; -1 before the first.</summary>
    public float renderDuration = -1;

    public RecordPerf? lastRecord { get; private set; }

    public RecordPerf? firstRecord { get; private set; }

    public Stack<RecordPerf> recordHistory { get; } = new();

    /// <summary>Called with each recorded frame's new value set, to fill it.</summary>
    public event Action<FramePerf> onLateUpdate
    {
        add => AtomicDelegate.Add(ref lateUpdateHandlers, value);
        remove => AtomicDelegate.Remove(ref lateUpdateHandlers, value);
    }

    /// <summary>Makes no manager: a test scene or bot places one.</summary>
    public static QaPerfReportManager? Instantiate() => null;

    /// <summary>
    /// Calling this during a run drops the frames gathered so far and restarts its clock.
    /// </summary>
    public void StartRecord()
    {
        recordingPerf = true;
        recordStartTime = EngineTime.Time;
        frameHistory = new Stack<FramePerf>();
    }

    public RecordPerf StopRecord()
    {
        recordingPerf = false;
        FramePerf average = FramePerf.GetAverage(frameHistory);
        PerformanceHelper.GetSceneObjectCount(out int total, out int active);
        var record = new RecordPerf(average, frameHistory.Count, EngineTime.Time - recordStartTime, total, active, Tweens.TotalPlaying);
        // Both comparisons come before lastRecord is replaced, or the run would be compared with
        // itself. The first run has nothing to compare with and keeps empty differences; for the
        // second, previous and first are the same record, so both pairs of differences match.
        if (lastRecord != null)
        {
            record.UpdateDeltaPerformance(lastRecord.averageFramePerformance);
        }
        if (firstRecord != null)
        {
            record.UpdateAbsoluteDeltaPerformance(firstRecord.averageFramePerformance);
        }
        else
        {
            firstRecord = record;
        }
        lastRecord = record;
        recordHistory.Push(record);
        return record;
    }

    protected internal override void OnEnable()
    {
        Camera.PreRender += OnPreRender;
        Camera.PostRender += OnPostRender;
    }

    protected internal override void OnDisable()
    {
        Camera.PreRender -= OnPreRender;
        Camera.PostRender -= OnPostRender;
    }

    protected internal override void LateUpdate()
    {
        if (!recordingPerf)
        {
            return;
        }
        var frame = new FramePerf();
        // The history holds a reference, so values the handlers add afterwards still reach it. A
        // frame left empty counts towards the frame count and the mean's divisor.
        frameHistory.Push(frame);
        lateUpdateHandlers?.Invoke(frame);
    }

    private void OnPreRender(Camera camera)
    {
        // Later cameras of the frame leave the stopwatch running, so the time spans from the first
        // pre-render to the last post-render.
        if (recordingPerf && cameraCount == 0)
        {
            stopwatch.Restart();
        }
    }

    private void OnPostRender(Camera camera)
    {
        if (!recordingPerf)
        {
            return;
        }
        cameraCount++;
        // With two enabled cameras, the first post-render raises the count to 1 and the second to
        // 2, which closes the measurement. The number is taken afresh each time, and the
        // comparison also holds if it drops below the count.
        if (cameraCount >= EnabledCameras())
        {
            // Whole milliseconds are read, so 16.9 ms becomes 0.016.
            renderDuration = stopwatch.ElapsedMilliseconds / 1000f;
            stopwatch.Stop();
            cameraCount = 0;
        }
    }

    private static int EnabledCameras() => Camera.AllCameras.Count(camera => camera.IsActiveAndEnabled);

    /// <summary>One frame's or one mean's measurements by key.</summary>
    public sealed class FramePerf
    {
        public FramePerf()
        {
        }

        /// <summary>
        /// The dictionary is copied so that GetAverage can sum into the result without changing a
        /// recorded frame.
        /// </summary>
        public FramePerf(FramePerf copied) => values = new Dictionary<object, float>(copied.values);

        public Dictionary<object, float> values { get; } = new();

        public float GetValue(object key) => values.TryGetValue(key, out float value) ? value : 0;

        /// <summary>The per-key mean of the frames, over the keys of the first (most recent) one; empty for no frames.</summary>
        public static FramePerf GetAverage(IEnumerable<FramePerf> frames)
        {
            FramePerf? result = null;
            int count = 0;
            foreach (FramePerf frame in frames)
            {
                count++;
                if (result == null)
                {
                    result = new FramePerf(frame);
                    continue;
                }
                foreach ((object key, float value) in frame.values)
                {
                    // Keys missing from the latest frame are dropped. A frame lacking a kept key
                    // adds nothing but still counts: 4 in one frame and no value in another
                    // average to 2.
                    if (result.values.ContainsKey(key))
                    {
                        result.values[key] += value;
                    }
                }
            }
            if (result == null)
            {
                return new FramePerf();
            }
            // The loop walks a copy of the keys, since it writes to the dictionary meanwhile.
            foreach (object key in result.values.Keys.ToList())
            {
                result.values[key] /= count;
            }
            return result;
        }

        /// <summary>
        /// Only keys of the left set appear in the result; one missing on the right is subtracted
        /// as 0 and keeps its full value.
        /// </summary>
        public static FramePerf operator -(FramePerf fp1, FramePerf fp2)
        {
            var result = new FramePerf();
            foreach ((object key, float value) in fp1.values)
            {
                result.values[key] = value - fp2.GetValue(key);
            }
            return result;
        }

        /// <summary>Per key of the previous set: (100 / previous) × (new − previous).</summary>
        public static FramePerf GetAsPercentDiff(FramePerf previousPerf, FramePerf newPerf)
        {
            var result = new FramePerf();
            foreach ((object key, float previous) in previousPerf.values)
            {
                // From 20 to 25 this gives 5 × 5 = 25; a key missing from the new set reads as 0
                // and gives -100.
                result.values[key] = 100 / previous * (newPerf.GetValue(key) - previous);
            }
            return result;
        }
    }

    /// <summary>One finished run.</summary>
    public sealed class RecordPerf(FramePerf averageFramePerformance, int frameCount, float recordTime,
        int endSceneObjectCount, int endSceneActiveObjectCount, int endPlayingTweenCount)
    {
        public FramePerf averageFramePerformance { get; } = averageFramePerformance;

        public int endSceneObjectCount { get; } = endSceneObjectCount;

        public int endSceneActiveObjectCount { get; } = endSceneActiveObjectCount;

        public int endPlayingTweenCount { get; } = endPlayingTweenCount;

        public int frameCount { get; } = frameCount;

        public float recordTime { get; } = recordTime;

        public FramePerf deltaAverage { get; private set; } = new();

        public FramePerf deltaPercentAverage { get; private set; } = new();

        public FramePerf absoluteDeltaAverage { get; private set; } = new();

        public FramePerf absoluteDeltaPercentAverage { get; private set; } = new();

        /// <summary>
        /// The difference follows this run's keys and the percentage those of the earlier run, so
        /// the two sets can hold different keys.
        /// </summary>
        public void UpdateDeltaPerformance(FramePerf lastAverageFramePerformance)
        {
            deltaAverage = averageFramePerformance - lastAverageFramePerformance;
            deltaPercentAverage = FramePerf.GetAsPercentDiff(lastAverageFramePerformance, averageFramePerformance);
        }

        /// <summary>
        /// StopRecord passes the first run's mean each time, so these values show drift since that
        /// baseline, not since the previous run.
        /// </summary>
        public void UpdateAbsoluteDeltaPerformance(FramePerf firstAverageFramePerformance)
        {
            absoluteDeltaAverage = averageFramePerformance - firstAverageFramePerformance;
            absoluteDeltaPercentAverage = FramePerf.GetAsPercentDiff(firstAverageFramePerformance, averageFramePerformance);
        }
    }
}
