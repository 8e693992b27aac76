/*
 * Runs a main component through start-up inside an AppScope and checks the objects, hooks, log
 * lines and failure texts that come out. A test calls StartMain, where needed with one callback
 * that prepares the scene and one that sets fields on the component, and then steps the host so
 * that the initialization queue can run or fail. Much of the result sits in statics such as
 * SystemCore.config, QLWWindowManager.Instance and AdvertisementManager.Instance, which the
 * asserts read afterwards. RecordingMain supplies the lists and counters that show which hooks
 * were called.
 */
using Framework.Advertisement;
using System.Numerics;
using Framework;
using Framework.Core;
using Framework.Diagnostics;
using Framework.Player;
using Framework.SaveManagement;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class MainBaseTests
{
    /// <summary>
    /// The order of this array is itself the expectation: a step that moves within start-up has to
    /// move here too.
    /// </summary>
    private static readonly string[] Labels =
    [
        "InitialSetups", "Tween", "AssetManager", "SystemCore.Instantiate", "InitializeGameConfig", "InitReporter",
        "InitFinger", "InitUI", "TrueClock.Instantiate", "TrueClock.UpdateNetworkTimeOffset", "HockeyAppHelper",
        "UI Config", "InitializeFramework", "InitPatchManager", "InitializationQueue", "StartOthers",
    ];

    [Fact]
    public void Wake_up_runs_the_steps_in_order_and_makes_the_framework_objects()
    {
        using var scope = new AppScope(sampleContent: true);

        var main = scope.StartMain<RecordingMain>();

        Assert.Null(main.StartupFailure);
        // FillTrackingProperties would add its own entry, so this exact list also shows that it
        // has not been called by the time StartMain returns.
        Assert.Equal(["InitializeGameConfig", "FillGameQueue"], main.Hooks);
        var report = Assert.Single(scope.LinesWith("Profiler"));
        // The dash in front and the newline behind keep a label from matching inside a longer one.
        // A missing label gives -1, which is ruled out before the order is compared.
        var positions = Labels.Select(label => report.IndexOf(" - " + label + "\n", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(-1, positions);
        // Sorting the positions must give back the same sequence, so the labels appear in the
        // listed order; other report lines may stand between them.
        Assert.Equal(positions.Order(), positions);

        var reporter = SceneObject.Find("Reporter")!.GetComponent<Reporter>()!;
        Assert.Same(reporter, main.reporter);
        Assert.Equal(int.MaxValue, reporter.numOfCircleToShow);
        Assert.False(reporter.forceErrorDisplay);
        var uiRoot = SceneObject.Find("UI Root")!;
        var uiCamera = uiRoot.Transform.Find("Camera")!.GetComponent<UICamera>();
        Assert.NotNull(uiCamera);
        Assert.NotNull(SceneObject.Find("Finger"));

        // The checks below compare references, not values: the scene, the shared config and the
        // window manager must hold the very same objects, or later code would act on a root or
        // camera that is not the visible one.
        var config = SystemCore.config;
        Assert.Same(main.SceneObject, config.MainSceneObject);
        Assert.Same(main, config.MainComponent);
        Assert.Same(uiRoot, config.UIRoot);
        Assert.Same(uiCamera, config.UICamera);
        var windows = QLWWindowManager.Instance!;
        Assert.Same(uiCamera, windows.Camera);
        var camera3D = SceneObject.Find("Main Camera")!.GetComponent<Camera>();
        Assert.NotNull(camera3D);
        Assert.Same(camera3D, config.UICamera3D);
        Assert.Same(camera3D, windows.Camera3D);
        Assert.Same(camera3D, Camera.Main);
        Assert.Equal(760, uiRoot.GetComponent<UIRoot>()!.ActiveHeight);
        Assert.Same(main.SceneObject, windows.MainObject);
        Assert.Same(uiRoot, windows.UIRoot);
        Assert.Equal(new Vector2(1024, 760), windows.ProjectLayoutSize);
        Assert.Same(main.SceneObject, SystemCore.Updater!.SceneObject);
        Assert.Same(main.SceneObject, TrueClock.Instance.SceneObject);
        // The core exists once StartMain returns, but it is not initialized until the queue has
        // been stepped further.
        Assert.False(SystemCore.Instance!.IsInitialized);
    }

    [Fact]
    public void The_framework_objects_survive_scene_loads_which_are_recorded_as_context()
    {
        using var scope = new AppScope(sampleContent: true);
        var main = scope.StartMain<RecordingMain>();
        scope.StepUntilStarted(main);
        // The empty builder puts nothing into the new scene, so whatever is found after the load
        // has survived from the first one.
        EngineScenes.Register("Other", _ => { });

        EngineScenes.LoadScene("Other");
        scope.Host.Step();

        Assert.True(main.SceneObject);
        Assert.NotNull(SceneObject.Find("Finger"));
        Assert.NotNull(SceneObject.Find("UI Root"));
        // The reporter and the main camera go away with the first scene, so code that runs after a
        // scene change cannot count on finding them.
        Assert.Null(SceneObject.Find("Reporter"));
        Assert.Null(SceneObject.Find("Main Camera"));
        var properties = Log.GetCurrentProperties();
        Assert.Equal("Other", properties["lastLoadScene"]);
        // The history puts the newest scene in front and ends every name with the separator, so
        // the trailing " < " belongs to the expected text.
        Assert.Equal("Other < First < ", properties["lastLoadScene-history"]);
        Assert.True(TrackingManager.Instance.SessionStarted);
    }

    [Fact]
    public void A_UI_root_in_the_first_scene_is_kept_and_the_window_manager_still_made()
    {
        using var scope = new AppScope(sampleContent: true);
        SceneObject? own = null;

        var main = scope.StartMain<RecordingMain>(_ =>
        {
            // This root is a bare object without a camera child, and the renamed camera can no
            // longer be found as "Main Camera". Both lookups come back empty, and start-up has to
            // carry on with nulls in the config.
            own = new SceneObject("UI Root");
            SceneObject.Find("Main Camera")!.Name = "Other Camera";
        });

        Assert.Null(main.StartupFailure);
        Assert.Same(own, SystemCore.config.UIRoot);
        Assert.Null(SystemCore.config.UICamera);
        Assert.Null(SystemCore.config.UICamera3D);
        Assert.Null(QLWWindowManager.Instance!.Camera3D);
        Assert.Same(own, QLWWindowManager.Instance!.UIRoot);
        Assert.Single(scope.LinesWith("QLWWindowManager: UI root not found on UI Root"));
        // One match shows that no second root was built beside the one the scene brought along.
        Assert.Single(EngineObject.FindObjectsOfType<SceneObject>(), found => found.Name == "UI Root");
        // Stepping to the end shows that the queue gets through with the cameras still null.
        scope.StepUntilStarted(main);
    }

    [Fact]
    public void A_named_main_scene_is_loaded_first_and_can_make_itself_active()
    {
        using var scope = new AppScope(sampleContent: true);
        EngineScenes.Register("Extra", _ => new SceneObject("Level").AddComponent<SetSceneToActive>());
        Reporter? preset = null;
        var starts = new List<string?>();

        // The scene callback runs before the component callback, so preset is already filled when
        // it is assigned to the reporter field.
        var main = scope.StartMain<RecordingMain>(_ => preset = new SceneObject("Viewer").AddComponent<Reporter>(), component =>
        {
            component.mainScene = "Extra";
            component.reporter = preset;
        });
        // The handler is attached after StartMain and still records the first task, so the queue
        // must not start its tasks before StartMain returns.
        main.InitializationQueue!.onTaskStart += task => starts.Add(task.Name);
        scope.StepUntilStarted(main);

        Assert.Equal(["LoadMainScene", "QLDs", "Saves", "GameLogics", "CoreEnd", "FrameworkEnd"], starts);
        Assert.Equal("Extra", EngineScenes.ActiveScene.Name);
        Assert.Same(preset, main.reporter);
        Assert.Equal(int.MaxValue, preset!.numOfCircleToShow);
        Assert.False(EngineResources.HasTemplate("Utils/Templates/Reporter"));
    }

    /// <summary>
    /// Reports no advert as available and does nothing when asked to show one. The test compares
    /// instances, so what matters is which adapter object the manager holds.
    /// </summary>
    private sealed class Adapter : IAdvertisementAdapter
    {
        /// <summary>
        /// Empty accessors satisfy the interface without a backing field: a subscribed handler is
        /// dropped, and no callback is raised from here.
        /// </summary>
        public event OnAdVideoFinished? OnInterstitialFinished { add { } remove { } }

        public event OnAdVideoFinished? OnRewardedVideoFinished { add { } remove { } }

        public event OnOfferWallFinished? OnOfferWallFinished { add { } remove { } }

        public event OnBannerShownDelegate? OnBannerShown { add { } remove { } }

        public bool CanShowInterstitial(string placementId) => false;

        public void ShowInterstitial(string placementId)
        {
        }

        public bool CanShowRewardedVideo(string placementId) => false;

        public void ShowRewardedVideo(string placementId)
        {
        }

        public bool CanShowOfferWall(string placementId) => false;

        public void ShowOfferWall(string placementId)
        {
        }

        public bool CanShowBanner() => false;

        public void PreloadBanner(AdvertisementManager.BannerSize size, AdvertisementManager.BannerPosition position)
        {
        }

        public void ShowBanner(AdvertisementManager.BannerSize size, AdvertisementManager.BannerPosition position)
        {
        }

        public void HideBanner()
        {
        }

        /// <summary>
        /// A new dictionary for each call, so entries added by one caller do not show up for the
        /// next.
        /// </summary>
        public Dictionary<string, object?> CreateCallbackPropertiesNotReady() => new();

        public void ForceCloseAd()
        {
        }
    }

    [Fact]
    public void Adverts_get_the_adapter_only_once_and_a_soft_reset_keeps_the_core()
    {
        using var scope = new AppScope(sampleContent: true);
        var first = new Adapter();
        var main = scope.StartMain<RecordingMain>(null, component => component.adsAdapter = first);
        // Called before the queue is through, InitAds must leave the manager unmade, even though
        // an adapter is already set.
        main.InitAds(null);
        Assert.Null(AdvertisementManager.Instance);
        scope.StepUntilStarted(main);

        main.InitAds(null);
        // The first adapter has been handed over by now. Swapping the field and calling InitAds
        // again, with null or with a dictionary, must not replace it.
        main.adsAdapter = new Adapter();
        main.InitAds(new Dictionary<string, string>());
        var adverts = AdvertisementManager.Instance!;
        Assert.True(adverts.AdapterExists());
        Assert.Same(first, adverts.GetAdapter());

        // Both references are taken before the reset so that the checks can tell a kept object
        // from a rebuilt one. SoftReset drops the adverts manager while the config, the updater
        // and the initialized state remain.
        var config = SystemCore.config;
        var updater = SystemCore.Updater;
        SystemCore.Instance!.SoftReset();
        Assert.Null(AdvertisementManager.Instance);
        Assert.Same(config, SystemCore.config);
        Assert.Same(updater, SystemCore.Updater);
        Assert.True(SystemCore.Instance.IsInitialized);
    }

    [Fact]
    public void The_back_key_reaches_the_game_once_per_press()
    {
        using var scope = new AppScope(sampleContent: true);
        var main = scope.StartMain<RecordingMain>();

        // A press counts when the key goes from up to down, not for each frame it is held. The six
        // frames contain two such changes, at the first and the fifth, hence 2.
        foreach (var held in new[] { true, true, true, false, true, false })
        {
            EngineInput.SetKey(KeyCode.Escape, held);
            scope.Host.Step();
        }

        Assert.Equal(2, main.BackPresses);
    }

    [Fact]
    public void A_missing_configuration_file_stops_start_up_at_its_step_and_says_so()
    {
        // Without the sample content there is no configuration file, so start-up breaks off in its
        // fourth step.
        using var scope = new AppScope();

        var main = scope.StartMain<RecordingMain>();
        scope.Host.StepFrames(5);

        Assert.Equal("SystemCore.Instantiate", main.StartupFailure);
        Assert.Equal("The game could not start (SystemCore.Instantiate). See the log for details.", main.StartupFailureMessage);
        // The config hook and the finger belong to later steps, so an empty list and a missing
        // object show that nothing went on after the failure, not even in the five extra frames.
        Assert.Empty(main.Hooks);
        Assert.Null(SceneObject.Find("Finger"));
        var console = Assert.Single(scope.Host.Logs.Messages, line => line.Type == LogType.Error);
        Assert.StartsWith("Start-up failed at step SystemCore.Instantiate\n", console.Message);
        Assert.Contains("The configuration file tessaroEngine.conf could not be read", console.Message);
    }

    [Fact]
    public void A_failing_start_up_task_stops_the_queue_without_starting_the_game()
    {
        using var scope = new AppScope(sampleContent: true);
        // The listed logic asks for a storage that does not exist, so the failure arises inside
        // the GameLogics task of the queue and not in one of the direct start-up steps.
        var main = scope.StartMain<RecordingMain>(null, null, new ListedModule("Logics", typeof(LogicFixtures.UnknownStorageLogic)));

        // The game never starts here, so a fixed number of frames is stepped instead of waiting
        // for a start.
        scope.Host.StepFrames(30);

        Assert.Equal("GameLogics", main.StartupFailure);
        Assert.False(main.GameStarted);
        Assert.False(SaveManager.Instance.CanSaveLocally);
        var line = Assert.Single(scope.LinesWith("Start-up failed in task GameLogics"));
        Assert.Contains("Failed to find storage Missing", line);
    }

    /// <summary>
    /// The object's part of the message comes from ToString and its type from the full name, where
    /// a nested class is joined with a plus sign. A null sender gives the word null in both places.
    /// </summary>
    [Theory]
    [InlineData(false, "Exception not handled for object null of type null")]
    [InlineData(true, "Exception not handled for object sender of type Tessaro.Framework.Tests.app.MainBaseTests+NamedSender")]
    public void An_unhandled_exception_is_logged_and_written_to_the_file_at_once(bool withSender, string text)
    {
        using var scope = new AppScope(sampleContent: true);
        scope.StartMain<RecordingMain>();

        // The handler is called directly, because an exception that really went unhandled would
        // end the test process.
        MainBase.HandleUnhandledException(withSender ? new NamedSender() : null,
            new UnhandledExceptionEventArgs(new InvalidOperationException("worker failed"), true));

        var line = Assert.Single(scope.LinesWith("Exception not handled"));
        Assert.StartsWith(text + "\n", line);
        Assert.Contains("worker failed", line);
        // The logger may still hold the file open for writing, so the share mode has to allow
        // that. Nothing flushes or closes the log in between, so the text must already have been
        // written.
        using var stream = new FileStream(AppInfo.PersistentDataPath + "/FileLoggers/Log.txt", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var written = new StreamReader(stream).ReadToEnd();
        Assert.Contains(text, written);
        Assert.Contains("worker failed", written);
    }

    private sealed class NamedSender
    {
        public override string ToString() => "sender";
    }
}
