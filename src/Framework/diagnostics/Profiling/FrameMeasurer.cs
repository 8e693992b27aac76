using System.Diagnostics;
using Framework.Core;
using Framework.Profiling.Utils;
using Tessaro.Engine;

namespace Framework.Profiling.FrameMeasurement;

/// <summary>
/// Times every frame in eleven phases (overhead, physics and its three sub-phases, game logic and its three
/// sub-phases, scene rendering and end of frame), keeps a 30-frame running frame rate and a bounded history,
/// and announces each finished frame through <see cref="FrameEnd"/>. Its two boundary components stand
/// first and last around each phase: the engine tells the measurer of the frame's boundaries and the
/// measurer hands each one to the component that stands there. Main thread only.
/// </summary>
public sealed class FrameMeasurer : Behaviour, IFrameBoundaryObserver
{
    private const int FpsSamples = 30;
    private static readonly double TickScale = (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency;
    private static Action<FrameDetails>? frameEnd;

    private readonly AverageOf averageOfFps = new(FpsSamples, true);
    private FrameDetails currentFrame;

    /// <summary>An optional label that shows the running frame rate and the last frame's phases.</summary>
    public Label? logText;

    public FrameMeasurerFirst? first;
    public FrameMeasurerLast? last;

    /// <summary>The one measurer; made (with a main camera in the scene) on first use.</summary>
    public static FrameMeasurer Instance
    {
        get
        {
            CheckInstanceInit();
            return CurrentInstance!;
        }
    }

    /// <summary>How many finished frames the history keeps; the oldest make room past it.</summary>
    public static int HistoryCapacity { get; set; } = FrameHistory.DefaultCapacity;

    /// <summary>Raised with each finished frame; subscribing makes the measurer run.</summary>
    public static event Action<FrameDetails> FrameEnd
    {
        add
        {
            CheckInstanceInit();
            AtomicDelegate.Add(ref frameEnd, value);
        }
        remove => AtomicDelegate.Remove(ref frameEnd, value);
    }

    /// <summary>Every finished frame, oldest first, up to <see cref="HistoryCapacity"/>.</summary>
    public FrameHistory FrameHistoryList { get; } = new(HistoryCapacity);

    /// <summary>The mean frame rate of the last 30 frames.</summary>
    public float averageFPS => averageOfFps.Average;

    /// <summary>The eleven phase watches, shared by the two boundary components.</summary>
    public PhaseWatches? Watches { get; private set; }

    internal static FrameMeasurer? CurrentInstance { get; private set; }

    /// <summary>The tick source, in 100 ns ticks; tests give their own.</summary>
    internal static Func<long> Now { get; set; } = DefaultNow;

    /// <summary>Makes the measurer on a new surviving object "FrameMeasurer" when there is none.</summary>
    public static void CheckInstanceInit()
    {
        if (CurrentInstance != null)
        {
            return;
        }
        var holder = new SceneObject("FrameMeasurer");
        holder.AddComponent<FrameMeasurer>();
        DontDestroyOnLoad(holder);
    }

    protected internal override void Awake()
    {
        if (CurrentInstance != null)
        {
            // A second measurer stays inert.
            return;
        }
        CurrentInstance = this;
        Watches = new PhaseWatches(this);
        first = SceneObject.AddComponent<FrameMeasurerFirst>();
        first.Watches = Watches;
        SceneObject cameraObject = Camera.Main?.SceneObject ?? SceneObject;
        last = cameraObject.AddComponent<FrameMeasurerLast>();
        last.Watches = Watches;
    }

    protected internal override void OnEnable()
    {
        if (CurrentInstance == this)
        {
            EngineLoop.BoundaryObserver = this;
        }
    }

    protected internal override void OnDisable() => Leave();

    protected internal override void OnDestroy()
    {
        Leave();
        if (CurrentInstance == this)
        {
            CurrentInstance = null;
        }
    }

    void IFrameBoundaryObserver.OnBoundary(FrameBoundary boundary)
    {
        if (first is { Live: true } && first.Stands(boundary))
        {
            first.Pass(boundary);
        }
        else if (last is { Live: true } && last.Stands(boundary))
        {
            last.Pass(boundary);
        }
    }

    internal void OverheadEnded(long t) => currentFrame.overheadDuration = t;

    internal void PhysicsEnded(long t)
    {
        currentFrame.physicsDuration += t;
        currentFrame.physicsPassesCount++;
    }

    internal void FixedUpdateEnded(long t) => currentFrame.fixedUpdateDuration += t;

    internal void InternalPhysicsEnded(long t) => currentFrame.internalPhysicsDuration += t;

    internal void WaitForFixedUpdateEnded(long t) => currentFrame.waitForFixedUpdateDuration += t;

    internal void GameLogicEnded(long t) => currentFrame.gameLogicDuration = t;

    internal void UpdateEnded(long t) => currentFrame.updateDuration = t;

    internal void InternalAnimationEnded(long t) => currentFrame.internalAnimationDuration = t;

    internal void LateUpdateEnded(long t) => currentFrame.lateUpdateDuration = t;

    internal void RenderingEnded(long t) => currentFrame.renderingDuration = t;

    /// <summary>Closes the frame: its rate joins the running mean, the record the history and the subscribers.</summary>
    internal void EndOfFrameEnded(long t)
    {
        currentFrame.endOfFrameDuration = t;
        long total = currentFrame.overheadDuration + t + currentFrame.physicsDuration + currentFrame.gameLogicDuration
            + currentFrame.renderingDuration;
        averageOfFps.Feed(1000 / (float)(total / 10000.0));
        if (logText != null)
        {
            logText.Text = "FPS avg: " + averageOfFps.Average + "\n" + currentFrame;
        }
        FrameHistoryList.Add(currentFrame);
        frameEnd?.Invoke(currentFrame);
        currentFrame = default;
    }

    private void Leave()
    {
        if (ReferenceEquals(EngineLoop.BoundaryObserver, this))
        {
            EngineLoop.BoundaryObserver = null;
        }
    }

    private static long DefaultNow() => (long)(Stopwatch.GetTimestamp() * TickScale);

    internal static void ResetForTests()
    {
        CurrentInstance = null;
        frameEnd = null;
        Now = DefaultNow;
        HistoryCapacity = FrameHistory.DefaultCapacity;
    }
}
