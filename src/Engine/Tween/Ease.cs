namespace Tessaro.Engine;

/// <summary>Ease curves of the tweening library: how a tween's progress maps onto its value.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
}

/// <summary>How a tween with several loops plays each loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
}

/// <summary>How a rotation tween turns towards its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round on each axis (at most 180 degrees; exactly 180 turns negatively).</summary>
    Shortest,

    /// <summary>From the current angles to the end angles as written, playing every full turn.</summary>
    Beyond360,
}
