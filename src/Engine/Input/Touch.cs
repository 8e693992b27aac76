using System.Numerics;

namespace Tessaro.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on a touch screen, as the platform reports it for the current frame.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;

    /// <summary>The position as the device reported it, before any adjustment.</summary>
    public Vector2 RawPosition;
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public int TapCount;
    public TouchPhase Phase;
}
