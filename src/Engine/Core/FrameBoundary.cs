namespace Tessaro.Engine;

/// <summary>
/// The points of a frame where a measuring tool may stand first or last among the components: around each
/// fixed step (its callbacks, the simulation after them, the waits for its end), around the updates, the
/// late updates and the end-of-frame routines.
/// </summary>
public enum FrameBoundary
{
    FixedStepBegin,
    FixedCallbacksEnd,
    FixedStepSimulated,
    FixedStepEnd,
    UpdateBegin,
    UpdateEnd,
    LateUpdateBegin,
    LateUpdateEnd,
    EndOfFrameBegin,
    EndOfFrameEnd,
}

/// <summary>Told of every <see cref="FrameBoundary"/> as the frame loop passes it, on the main thread.</summary>
public interface IFrameBoundaryObserver
{
    void OnBoundary(FrameBoundary boundary);
}
