/*
 * Runs the synchronous half of start-up: logging, assets, the system core, on-screen tools, UI and
 * patching, and last the launch of the initialization queue. PrepareGameLoading walks one array of
 * steps and shares its index with StepLabels, so log, profiler and failure report use the same
 * name. The order matters: InitSystemCore must precede the steps that read SystemCore.Instance or
 * SystemCore.config, InitUI must precede InitUIConfig, and the queue must be built before the
 * routine that starts it. An exception in any step goes to FailStartup and the later steps are
 * skipped.
 */
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Diagnostics;
using Framework.Player;
using Framework.SaveManagement;
using Framework.Scenes;
using QuilData;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Core;

public partial class MainBase
{
    public const string ConfigFileName = "tessaroEngine.conf";
    internal const string LogId = "MainBase";
    internal const string ReporterTemplate = "Utils/Templates/Reporter";
    internal const string FingerTemplate = "Actions/Finger";
    internal const string UIRootTemplate = "Utils/Templates/UIRoot";
    internal const string ReporterName = "Reporter";
    internal const string FingerName = "Finger";
    /// <summary>
    /// A scene that brings its own UI root must use exactly this name, or InitUI makes another one.
    /// InitUIConfig looks the root up by the same name.
    /// </summary>
    internal const string UIRootName = "UI Root";
    internal const string UICameraName = "Camera";
    internal const string MainCameraName = "Main Camera";
    internal const string LastLoadSceneProperty = "lastLoadScene";
    private const int LastLoadSceneHistory = 5;
    private const int TargetFrameRate = 60;

    /// <summary>
    /// Parallel to the steps array in PrepareGameLoading: a step added, removed or moved there
    /// needs the same change here, or failures are reported under the wrong label. InitializeQueue
    /// relies on the last entry being the step that launches it.
    /// </summary>
    internal static readonly string[] StepLabels =
    [
        "InitialSetups", "Tween", "AssetManager", "SystemCore.Instantiate", "InitializeGameConfig", "InitReporter",
        "InitFinger", "InitUI", "TrueClock.Instantiate", "TrueClock.UpdateNetworkTimeOffset", "HockeyAppHelper",
        "UI Config", "InitializeFramework", "InitPatchManager", "InitializationQueue", "StartOthers",
    ];

    /// <summary>
    /// ReportStartupStall falls back to this label when the queue has no current task, so it keeps
    /// its last value after the loop ends.
    /// </summary>
    private string currentStep = "";

    /// <summary>
    /// Runs the sixteen start-up steps in order, each timed as one profiler section, while the warm-up
    /// prepares in the background what later steps read first. A step that fails ends start-up there: the
    /// failure is logged with the step's label and kept in <see cref="StartupFailure"/>.
    /// </summary>
    private void PrepareGameLoading()
    {
        StartupWarmUp.Start();
        Action[] steps =
        [
            InitialSetups, InitTween, InitAssetManager, InitSystemCore, InitializeGameConfig, InitReporter,
            InitFinger, InitUI, () => TrueClock.Instantiate(SceneObject), () => TrueClock.Instance.StartNetworkCheck(),
            () => HockeyAppHelper.Initialize(SceneObject, ""), InitUIConfig, () => SystemCore.Instance!.InitializeFramework(),
            InitPatchManager, () => initializationQueue = BuildInitializationQueue(), () => StartRoutine(InitializeQueue()),
        ];
        try
        {
            for (var i = 0; i < steps.Length; i++)
            {
                // Set before the step runs, so the catch below names the step that threw. If
                // InitSystemCore throws at i = 3, the label is "SystemCore.Instantiate" and the
                // twelve remaining steps do not run.
                currentStep = StepLabels[i];
                profiler.StartProfiling(currentStep);
                steps[i]();
            }
            // Reached only when no step threw, so a failed start-up writes no profile here.
            profiler.Log();
        }
        catch (Exception ex)
        {
            FailStartup(StartupMessages.StepFailed, currentStep, ex);
        }
    }

    private void InitialSetups()
    {
        FabricHelper.Init();
        // Install links the online configuration only if SystemCore.Instance is already set;
        // InitSystemCore instantiates the core three steps later.
        PlayerWiring.Install();
        HookWiring.Install();
        // Plain logs and warnings lose their stack traces; the settings of the other log types are
        // not touched here.
        EngineLog.SetStackTraceLogType(LogType.Log, StackTraceLogType.None);
        EngineLog.SetStackTraceLogType(LogType.Warning, StackTraceLogType.None);
        Log.Enabled = false;
        AssetManager.EnableLogProfiling = false;
        // The desktop has no Android bridge whose debug logging would need switching off.
        InitLogPropertyUpdate();
        SubscribeProcessEvents();
        AppInfo.BackgroundLoadingPriority = BackgroundLoading.High;
        AppInfo.TargetFrameRate = TargetFrameRate;
        // The desktop has no on-screen keyboard whose input line could be hidden.
    }

    /// <summary>The engine's tweening library takes no settings: it grows as tweens are made and reports its own errors.</summary>
    private static void InitTween()
    {
    }

    /// <summary>The asset manager with the processors of every file kind the framework reads.</summary>
    private static void InitAssetManager()
    {
        IAssetProcessor[] processors =
        [
            new DefaultProcessor(), new AssetBundleProcessor(), new ImageProcessor(), new SoundProcessor(), new TextProcessor(),
            new DataProcessor(), new GUIProcessor(), new ScriptProcessor(), new AssetsListProcessor(),
        ];
        // Comma-separated files are not left to the processor list: they are mapped to TextAsset
        // with a text processor of their own.
        AssetManager.Instantiate(processors).AddExtension(".csv", typeof(TextAsset), new TextProcessor());
    }

    /// <summary>
    /// The handler stays attached across scene loads until UnsubscribeProcessEvents removes it.
    /// </summary>
    private void InitLogPropertyUpdate() => EngineScenes.SceneLoaded += OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) =>
        Log.AddContextProp(LastLoadSceneProperty, scene.Name, LastLoadSceneHistory);

    private static void InitSystemCore()
    {
        var core = SystemCore.Instantiate();
        SystemCore.LoadConfig(ConfigFileName);
        // Both delegates are evaluated when the save services call them, not now: the first
        // follows core.IsInitialized as it changes, the second reads whatever SystemCore.config
        // holds at that moment.
        SaveServices.IsStartupComplete = () => core.IsInitialized;
        SaveServices.PassPhraseComplements = () => SystemCore.config.SavePassPhraseComplements;
        SaveDataJson.AddContentReaders(PlayerSaveJson.Default);
    }

    private void InitReporter()
    {
        // A reporter that is already assigned is kept and only configured; the template is used
        // when there is none.
        if (reporter == null)
        {
            var viewer = Instantiate(LoadTemplate(ReporterTemplate, BuiltInTemplates.BuildReporter));
            viewer.Name = ReporterName;
            reporter = viewer.GetComponent<Reporter>();
        }
        // The field can still be null if the template carries no Reporter component; the settings
        // are then skipped and start-up goes on.
        if (reporter != null)
        {
            reporter.numOfCircleToShow = int.MaxValue;
            reporter.forceErrorDisplay = false;
        }
    }

    private static void InitFinger()
    {
        var finger = Instantiate(LoadTemplate(FingerTemplate, BuiltInTemplates.BuildFinger));
        finger.Name = FingerName;
        // Keeps the object alive when a later scene load replaces the current scene.
        DontDestroyOnLoad(finger);
    }

    /// <summary>Keeps the scene's own UI root when there is one, else makes it; the window manager exists after either.</summary>
    private static void InitUI()
    {
        var uiRoot = SceneObject.Find(UIRootName);
        if (uiRoot == null)
        {
            // No fallback is passed here, unlike for the reporter and the finger, so a template
            // must already be available at this path.
            uiRoot = Instantiate(EngineResources.Load<SceneObject>(UIRootTemplate)!);
            // The name must be set by hand, because InitUIConfig finds the root by it.
            uiRoot.Name = UIRootName;
        }
        DontDestroyOnLoad(uiRoot);
        WindowTouches.Connect(QLWWindowManager.Instantiate());
    }

    private void InitUIConfig()
    {
        var config = SystemCore.config;
        config.MainSceneObject = SceneObject;
        config.MainComponent = this;
        config.UIRoot = SceneObject.Find(UIRootName);
        // Without a root or a child named "Camera", config.UICamera keeps its earlier value and
        // the step still succeeds. The main camera below is treated the same way.
        var uiCamera = config.UIRoot == null ? null : config.UIRoot.Transform.Find(UICameraName);
        if (uiCamera != null)
        {
            config.UICamera = uiCamera.GetComponent<UICamera>();
        }
        var mainCamera = SceneObject.Find(MainCameraName);
        if (mainCamera != null)
        {
            config.UICamera3D = mainCamera.GetComponent<Camera>();
        }
    }

    private static void InitPatchManager()
    {
        // Ordinal comparison makes the extensions case-sensitive: ".qld" matches, ".QLD" does not.
        SystemCore.Instance!.InitializePatch(new HashSet<string>(StringComparer.Ordinal) { ".qld", ".qlw", ".protqld", ".protqlw" });
        // Read only after InitializePatch and taken as non-null, so the two lines must stay in
        // this order.
        var patchManager = PatchManager.Instance!;
        SystemUpdater.AddSystem(patchManager.UpdaterSystem);
        patchManager.patchInstalled += PatchHelper.OnPatchInstalled;
        // Each group of extensions has its own reaction: data files refresh their tables and
        // notify the game logics, UI files are loaded again in the background, and sound banks
        // need nothing.
        patchManager.InstallFilter.AddFilesInstallFilter([".qld", ".protqld"], PatchHelper.OnGameDataUpdated);
        patchManager.InstallFilter.AddFilesInstallFilter([".qlw", ".protqlw"], PatchHelper.OnUIUpdated);
        patchManager.InstallFilter.AddFilesInstallFilter([".bnk"], PatchHelper.OnSoundbankUpdated);
        patchManager.SetRefreshDelay(120);
    }

    /// <summary>The built-in template at <paramref name="path"/>; the framework's own is registered when the game ships none.</summary>
    private static SceneObject LoadTemplate(string path, Action<SceneObject> fallback)
    {
        // A template the game ships takes precedence; the fallback is registered only when the
        // path has none, so the load below has one to find either way.
        if (!EngineResources.HasTemplate(path))
        {
            EngineResources.RegisterTemplate(path, fallback);
        }
        return EngineResources.Load<SceneObject>(path)!;
    }
}
