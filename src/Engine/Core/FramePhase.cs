namespace Tessaro.Engine;

/// <summary>Where the frame loop is. One frame runs the phases in the order they are declared.</summary>
public enum FramePhase
{
    Idle,
    Input,
    Start,
    FixedUpdate,
    Update,
    Routines,
    LateUpdate,
    Draw,
    EndOfFrame,
    Destroy,
}
