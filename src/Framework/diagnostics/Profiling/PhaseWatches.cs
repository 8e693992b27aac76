/*
 * Ties each phase watch to the measurer method that stores its time, so ending a watch writes
 * straight into the running frame. FrameMeasurer makes one set in Awake and gives it to both
 * boundary components, which begin and end the watches.
 */
namespace Framework.Profiling.FrameMeasurement;

/// <summary>The eleven phase watches of a measurer, each ending into its field of the running frame.</summary>
public sealed class PhaseWatches
{
    internal PhaseWatches(FrameMeasurer measurer)
    {
        overheadWatch = new Framewatch(measurer.OverheadEnded);
        physicsWatch = new Framewatch(measurer.PhysicsEnded);
        fixedUpdateWatch = new Framewatch(measurer.FixedUpdateEnded);
        internalPhysicWatch = new Framewatch(measurer.InternalPhysicsEnded);
        waitForFixedUpdateWatch = new Framewatch(measurer.WaitForFixedUpdateEnded);
        gameLogicWatch = new Framewatch(measurer.GameLogicEnded);
        updateWatch = new Framewatch(measurer.UpdateEnded);
        internalAnimationWatch = new Framewatch(measurer.InternalAnimationEnded);
        lateUpdateWatch = new Framewatch(measurer.LateUpdateEnded);
        sceneRenderingWatch = new Framewatch(measurer.RenderingEnded);
        // Ending this watch also totals, publishes and resets the frame, so the other phases must
        // have reported by then; a later report lands in the next frame. The overhead watch relies
        // on this, as it begins after the reset.
        endOfFrameWatch = new Framewatch(measurer.EndOfFrameEnded);
    }

    public Framewatch overheadWatch { get; }

    public Framewatch physicsWatch { get; }

    public Framewatch fixedUpdateWatch { get; }

    public Framewatch internalPhysicWatch { get; }

    public Framewatch waitForFixedUpdateWatch { get; }

    public Framewatch gameLogicWatch { get; }

    public Framewatch updateWatch { get; }

    public Framewatch internalAnimationWatch { get; }

    public Framewatch lateUpdateWatch { get; }

    public Framewatch sceneRenderingWatch { get; }

    public Framewatch endOfFrameWatch { get; }
}
