/*
 * Switches the phase watches at the five boundaries that open a stretch of the frame.
 * FrameMeasurer asks Stands whether a boundary belongs here and then calls Pass. The watches are
 * shared with FrameMeasurerLast, because several are begun by one component and ended by the
 * other.
 */
using Tessaro.Engine;

namespace Framework.Profiling.FrameMeasurement;

/// <summary>The boundary component that stands before every other component around each phase.</summary>
public sealed class FrameMeasurerFirst : Behaviour
{
    public PhaseWatches? Watches { get; internal set; }

    internal bool Stands(FrameBoundary boundary) => boundary is FrameBoundary.FixedStepBegin or FrameBoundary.FixedStepSimulated
        or FrameBoundary.UpdateBegin or FrameBoundary.LateUpdateBegin or FrameBoundary.EndOfFrameBegin;

    internal void Pass(FrameBoundary boundary)
    {
        if (!Enabled || Watches is not { } w)
        {
            return;
        }
        switch (boundary)
        {
            case FrameBoundary.FixedStepBegin:
                // A further fixed step in the same frame ends this stopped watch again; it reports
                // the same value, which OverheadEnded assigns instead of adding, so overhead is
                // not counted twice.
                w.overheadWatch.End();
                w.physicsWatch.Begin();
                w.fixedUpdateWatch.Begin();
                break;
            case FrameBoundary.FixedStepSimulated:
                w.internalPhysicWatch.End();
                w.waitForFixedUpdateWatch.Begin();
                break;
            case FrameBoundary.UpdateBegin:
                w.gameLogicWatch.Begin();
                w.updateWatch.Begin();
                break;
            case FrameBoundary.LateUpdateBegin:
                w.internalAnimationWatch.End();
                w.lateUpdateWatch.Begin();
                break;
            case FrameBoundary.EndOfFrameBegin:
                w.sceneRenderingWatch.End();
                w.endOfFrameWatch.Begin();
                break;
        }
    }
}
