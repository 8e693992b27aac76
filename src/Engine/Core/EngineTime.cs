namespace Tessaro.Engine;

/// <summary>Frame clocks. Values are fixed for the whole of a frame; the frame loop moves them on.</summary>
public static class EngineTime
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since start, as of the start of this frame.</summary>
    public static float Time { get; internal set; }

    public static float DeltaTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since start. Headless hosts advance it by the stepped frame time.</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    public static double TimeAsDouble { get; internal set; }

    public static double RealtimeSinceStartupAsDouble { get; internal set; }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>0 during the first frame; moves on by one after each frame.</summary>
    public static int FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        Time = DeltaTime = UnscaledTime = UnscaledDeltaTime = RealtimeSinceStartup = 0f;
        TimeAsDouble = RealtimeSinceStartupAsDouble = 0;
        FrameCount = 0;
        _timeScale = 1f;
        FixedDeltaTime = 0.02f;
    }

    internal static void Advance(float frameTime)
    {
        UnscaledDeltaTime = frameTime;
        DeltaTime = frameTime * _timeScale;
        TimeAsDouble += DeltaTime;
        Time = (float)TimeAsDouble;
        UnscaledTime += frameTime;
        RealtimeSinceStartupAsDouble += frameTime;
        RealtimeSinceStartup = (float)RealtimeSinceStartupAsDouble;
    }
}
