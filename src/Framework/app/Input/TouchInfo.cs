using System.Numerics;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>One live touch as the touch front keeps it: where it began, where it is, its phase and age.</summary>
public sealed class TouchInfo
{
    public float StartTime;

    public TouchInfo(Vector3 position)
    {
        StartPos = position;
        CurrentPos = position;
        TouchPhase = TouchPhase.Began;
        StartTime = EngineTime.Time;
    }

    public TouchInfo(Touch touch)
        : this(new Vector3(touch.Position, 0f))
    {
    }

    public Vector3 StartPos { get; set; }

    public Vector3 CurrentPos { get; set; }

    public TouchPhase TouchPhase { get; set; }

    public float TouchDuration => EngineTime.Time - StartTime;
}

public delegate void OnNoInput();

public delegate bool OnPinchEvent(Vector2 newOffset, float distanceDifference, Vector2 focalPoint);
