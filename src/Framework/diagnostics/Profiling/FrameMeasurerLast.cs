/*
 * Switches the phase watches at the five boundaries that close a stretch of the frame, as the
 * counterpart of FrameMeasurerFirst. FrameMeasurer tries that component first and calls Pass here
 * when Stands accepts the boundary. Both must hold the same PhaseWatches, since a watch begun by
 * one may be ended by the other.
 */
using Tessaro.Engine;

namespace Framework.Profiling.FrameMeasurement;

/// <summary>
/// The boundary component that stands after every other component around each phase. It belongs on the
/// main camera's object; elsewhere it says so through the engine's error log and measures all the same.
/// </summary>
public sealed class FrameMeasurerLast : Behaviour
{
    public const string NoCameraMessage = "This component should have a Camera which render nothing attached to it.";

    public PhaseWatches? Watches { get; internal set; }

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<Camera>() == null)
        {
            EngineLog.Log(LogType.Error, NoCameraMessage, this);
        }
    }

    internal bool Stands(FrameBoundary boundary) => boundary is FrameBoundary.FixedCallbacksEnd or FrameBoundary.FixedStepEnd
        or FrameBoundary.UpdateEnd or FrameBoundary.LateUpdateEnd or FrameBoundary.EndOfFrameEnd;

    internal void Pass(FrameBoundary boundary)
    {
        if (!Enabled || Watches is not { } w)
        {
            return;
        }
        switch (boundary)
        {
            case FrameBoundary.FixedCallbacksEnd:
                w.fixedUpdateWatch.End();
                w.internalPhysicWatch.Begin();
                break;
            case FrameBoundary.FixedStepEnd:
                w.waitForFixedUpdateWatch.End();
                // The parent phase ends after its last sub-phase, so that its time encloses it.
                w.physicsWatch.End();
                break;
            case FrameBoundary.UpdateEnd:
                w.internalAnimationWatch.Begin();
                w.updateWatch.End();
                break;
            case FrameBoundary.LateUpdateEnd:
                w.gameLogicWatch.End();
                w.sceneRenderingWatch.Begin();
                w.lateUpdateWatch.End();
                break;
            case FrameBoundary.EndOfFrameEnd:
                // This callback closes the frame and runs the FrameEnd subscribers. Overhead
                // begins only afterwards, so their work is left out of it, and its time goes to
                // the next frame's record.
                w.endOfFrameWatch.End();
                w.overheadWatch.Begin();
                break;
        }
    }
}
