using Framework.Collections;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The scene component that drives the framework's per-frame work on the main thread: it updates the
/// registered systems, runs frame- and seconds-delayed actions, reports screen-size changes, pause, focus
/// loss and quit, records the frame number the log sinks print, and hosts routines for code without a
/// component of its own. An exception in any step of the frame is logged with the step's name and the
/// frame goes on.
/// </summary>
public partial class SystemUpdaterComponent : Behaviour
{
    private const string LogCategory = "SystemUpdater";
    private const int defaultPoolSize = 30;

    /// <summary>Returned when nothing was queued; 0 is a valid id.</summary>
    public const long invalidDelayedId = long.MinValue;

    private readonly List<ISystem> systems = new();
    private int lastScreenWidth;
    private int lastScreenHeight;
    private int lastScreenWidthGUI;
    private int lastScreenHeightGUI;

    public SystemUpdaterComponent()
    {
        FrameworkState.Hub = this;
    }

    /// <summary>The hub: the component constructed last.</summary>
    public static SystemUpdaterComponent? Instance => FrameworkState.Hub;

    /// <summary>The engine's frame counter, stored at the start of every hub update.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Appends the system unless it is registered already.</summary>
    public void AddSystem(ISystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    public bool RemoveSystem(ISystem system) => systems.Remove(system);

    protected internal override void Update()
    {
        EngineProfiler.BeginSample("SystemUpdater");
        try
        {
            frameCount = EngineTime.FrameCount;
            CheckScreenSize();
            UpdateSystems();
            RunFrameActions();
            RunTimeActions(EngineTime.DeltaTime);
            ClearActionsToRemove();
        }
        finally
        {
            EngineProfiler.EndSample();
        }
    }

    private void CheckScreenSize()
    {
        if (EngineScreen.Width == lastScreenWidth && EngineScreen.Height == lastScreenHeight)
        {
            return;
        }
        lastScreenWidth = EngineScreen.Width;
        lastScreenHeight = EngineScreen.Height;
        EngineProfiler.BeginSample("onScreenSizeChanged");
        try
        {
            onScreenSizeChanged?.Invoke();
        }
        catch (Exception ex)
        {
            Log.ExceptionCategory(LogCategory, ex, "onScreenSizeChanged");
        }
        finally
        {
            EngineProfiler.EndSample();
        }
    }

    /// <summary>The count is read before every step, so a system added during the walk is updated this frame.</summary>
    private void UpdateSystems()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            EngineProfiler.BeginSample("ISystem.Update");
            try
            {
                systems[i].Update();
            }
            catch (Exception ex)
            {
                Log.ExceptionCategory(LogCategory, ex, "ISystem.Update");
            }
            finally
            {
                EngineProfiler.EndSample();
            }
        }
    }

    protected internal override void OnGUI()
    {
        if (EngineScreen.Width == lastScreenWidthGUI && EngineScreen.Height == lastScreenHeightGUI)
        {
            return;
        }
        lastScreenWidthGUI = EngineScreen.Width;
        lastScreenHeightGUI = EngineScreen.Height;
        onScreenSizeChangedGUI?.Invoke();
    }

    internal static void ResetForTests()
    {
        frameCount = 0;
        callDelayedNextId = 0;
    }
}
