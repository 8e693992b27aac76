using Framework.Advertisement;
using Framework.Diagnostics;
using Framework.Helpers;
using Framework.Player;
using Framework.Task;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The application's main scene component. When it wakes in the first scene it brings the framework up in
/// one fixed sequence of steps, then runs the start-up task queue; when the queue ends, the game has
/// started. A game derives its own main component and fills the four hooks. The component also hands the
/// back key to the game, reports unhandled exceptions and ends the analytics session when destroyed.
/// </summary>
public partial class MainBase : Behaviour
{
    /// <summary>The start-up queue; none once the game has started.</summary>
    protected TaskQueue? initializationQueue;

    /// <summary>The on-screen log viewer; made from its template at start-up unless set beforehand.</summary>
    public Reporter? reporter;

    /// <summary>A scene loaded additively by the first start-up task; empty for none.</summary>
    public string mainScene = "";

    /// <summary>The advert adapter that <see cref="InitAds"/> installs.</summary>
    public IAdvertisementAdapter? adsAdapter;

    private readonly ProfilerHelper profiler = new();
    private Resolution initialResolution;

    /// <summary>The screen's resolution when the component woke.</summary>
    public Resolution InitialResolution => initialResolution;

    /// <summary>The step or task at which start-up failed, or none.</summary>
    public string? StartupFailure { get; private set; }

    /// <summary>True once the start-up queue has ended and local saving is on.</summary>
    public bool GameStarted { get; private set; }

    /// <summary>The current start-up queue, for tools that follow start-up; none once the game has started.</summary>
    public TaskQueue? InitializationQueue => initializationQueue;

    /// <summary>
    /// Starts preparing, on a background thread, what start-up reads for the first time (the configuration
    /// reader, the application's types, the saved classes' readers). Start-up does this itself when it
    /// begins; a game's entry point may call it first thing, before its first scene loads, to give the
    /// preparation a head start. Calling it again does nothing.
    /// </summary>
    public static void PrepareStartup() => StartupWarmUp.Start();

    /// <summary>Records the screen's resolution, then runs the whole start-up sequence.</summary>
    protected internal override void Awake()
    {
        // The window paces itself at 60 frames per second unless a target frame rate is set.
        var refreshRate = AppInfo.TargetFrameRate > 0 ? AppInfo.TargetFrameRate : 60;
        initialResolution = new Resolution(EngineScreen.Width, EngineScreen.Height, refreshRate);
        // The game's own module holds its data managers, also when a test runner is the entry module.
        global::QuilData.GameDataBrokerLoader.GameModule ??= GetType().Assembly;
        // The game's main component lives in the game's own module: its scripts may use that module's
        // classes, whichever module started the program.
        QuilScript.ScriptCompilerSettings.AllowScriptModule(GetType().Assembly.GetName().Name!);
        PrepareGameLoading();
    }

    /// <summary>The game's configuration hook, run after the configuration file was read.</summary>
    protected virtual void InitializeGameConfig()
    {
    }

    /// <summary>Adds the game's own tasks to the start-up queue, after the framework's.</summary>
    protected virtual void FillGameQueue(TaskQueue queue)
    {
    }

    /// <summary>Called once per press of the back key.</summary>
    protected virtual void BackButtonProcess()
    {
    }

    /// <summary>Fills the map of custom analytics properties.</summary>
    protected virtual void FillTrackingProperties(Dictionary<string, object> properties)
    {
    }

    /// <summary>Installs <see cref="adsAdapter"/> when the advert manager has no adapter yet.</summary>
    public void InitAds(Dictionary<string, string>? segmentProperties)
    {
        var adverts = AdvertisementManager.Instance;
        if (adverts != null && !adverts.AdapterExists())
        {
            adverts.SetAdapter(adsAdapter);
        }
    }

    public void ToggleReporter()
    {
        if (reporter != null)
        {
            reporter.Show();
        }
    }

    public void ForceReporterPop()
    {
        if (reporter != null)
        {
            reporter.forceErrorDisplay = true;
        }
    }

    protected internal override void Update()
    {
        if (EngineInput.GetKeyDown(KeyCode.Escape))
        {
            BackButtonProcess();
        }
    }

    protected internal override void OnDestroy()
    {
        UnsubscribeProcessEvents();
        if (TrackingManager.Exists)
        {
            TrackingManager.Instance.FillCustomProperties -= FillTrackingProperties;
            TrackingManager.Instance.EndSession();
        }
    }
}
