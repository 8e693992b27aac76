namespace Tessaro.Engine;

/// <summary>
/// The frame loop. A host (the window, or a test) calls <see cref="Step"/> once per frame; the engine runs
/// input, fixed update, update, routines, late update, drawing, end-of-frame routines and destruction,
/// then moves the frame counter on.
/// </summary>
public static class EngineLoop
{
    internal static World World { get; private set; } = new();

    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static FramePhase Phase => World.Phase;

    /// <summary>True on the thread that runs the frame loop (the one that last reset or stepped the engine).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static bool HasFocus { get; private set; } = true;

    /// <summary>The one tool told of the frame's boundaries (a frame measurer), or none.</summary>
    public static IFrameBoundaryObserver? BoundaryObserver { get; set; }

    public static bool IsPaused { get; private set; }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds. <paramref name="draw"/> runs in the drawing phase.</summary>
    public static void Step(float frameTime, Action? draw = null)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        World.Step(frameTime, draw);
    }

    /// <summary>Tells every active component that the application gained or lost focus.</summary>
    public static void SetFocus(bool focused)
    {
        HasFocus = focused;
        World.ForEachLive(focused ? FocusGained : FocusLost);
    }

    /// <summary>Tells every active component that the application was paused (e.g. minimised) or resumed.</summary>
    public static void SetPause(bool paused)
    {
        IsPaused = paused;
        World.ForEachLive(paused ? Paused : Resumed);
    }

    /// <summary>Tells every active component that the application is quitting.</summary>
    public static void Quit() => World.ForEachLive(Quitting);

    private static readonly Action<Behaviour> FocusGained = b => b.OnApplicationFocus(true);
    private static readonly Action<Behaviour> FocusLost = b => b.OnApplicationFocus(false);
    private static readonly Action<Behaviour> Paused = b => b.OnApplicationPause(true);
    private static readonly Action<Behaviour> Resumed = b => b.OnApplicationPause(false);
    private static readonly Action<Behaviour> Quitting = b => b.OnApplicationQuit();

    /// <summary>
    /// Starts a fresh engine: a new world with an empty active scene, clocks at zero and every setting at
    /// its default (each folder's resets, through <see cref="EngineState"/>). Registered scenes and
    /// templates are forgotten.
    /// </summary>
    internal static void Reset()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        World.Discard();
        World = new World();
        HasFocus = true;
        IsPaused = false;
        BoundaryObserver = null;
        EngineState.ResetAll();
    }
}
