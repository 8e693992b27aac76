/*
 * Checks how a LevelScene goes from initialisation to play, how loaded assets reach its callbacks,
 * and which scenes and callbacks are refused. The small nested scenes record what is called on
 * them, so the tests can compare the order. A scene starts only after InitializeFinished, which
 * the tests call themselves.
 */
using Framework.AssetManagement;
using Framework.Core;
using Framework.Helpers;
using Framework.Scenes;

namespace Tessaro.Framework.Tests.app;

public class SceneFrameworkTests
{
    private sealed class EmptyLevel : LevelScene
    {
        public int Starts;

        protected override void OnStart() => Starts++;
    }

    private sealed class CallbackLevel : LevelScene
    {
        public readonly List<string> Received = new();

        public CallbackLevel()
        {
            // Two batches are queued, but only the High one has callbacks; the Low one loads
            // without leaving an entry in Received.
            Storage.AddAsset("first.txt", LoadPriority.High);
            Storage.AddAsset("second.txt", LoadPriority.Low);
        }

        /// <summary>
        /// Shares its priority with LaterHigh, which is declared after it and takes the batch
        /// alone. Swapping the two methods would change the expected list.
        /// </summary>
        [AssetLoadCallback(Priority = LoadPriority.High)]
        public void EarlierHigh(LoadAssetResult result) => Received.Add("earlier");

        [AssetLoadCallback(Priority = LoadPriority.High)]
        public void LaterHigh(LoadAssetResult result) => Received.Add("later");

        protected override void OnStart() => Received.Add("start");
    }

    private sealed class BadCallbackLevel : LevelScene
    {
        /// <summary>
        /// The bool return value keeps this method from being bound to
        /// Action&lt;LoadAssetResult&gt;. The scene's constructor already throws, before any
        /// loading.
        /// </summary>
        [AssetLoadCallback(Priority = LoadPriority.Normal)]
        public bool Returns(LoadAssetResult result) => true;
    }

    [Scene]
    private sealed class UnnamedLevel : LevelScene
    {
    }

    [LoadingScene(Name = "")]
    private sealed class UnnamedLoading : LoadingScene
    {
    }

    [Fact]
    public void A_scene_without_assets_starts_when_its_initialisation_finishes()
    {
        using var scope = new AppScope();
        var scene = new EmptyLevel();

        scene.Initialize(null, null);
        // Initialize alone must leave the game state at Start and the scene not started, even with
        // nothing to load.
        Assert.Equal(GameState.Start, GameApplication.Instance.GameState);
        Assert.Equal(0, scene.Starts);
        scene.InitializeFinished();

        Assert.Equal(1, scene.Starts);
        Assert.Equal(GameState.Playing, GameApplication.Instance.GameState);
    }

    [Fact]
    public void Each_batch_goes_to_the_last_callback_of_its_priority_and_the_scene_starts_after_all()
    {
        using var scope = new AppScope();
        SystemUpdater.Initialize(null);
        AssetManager.Instantiate([]);
        var scene = new CallbackLevel();

        scene.Initialize("data", null);
        // Three frames are enough for the batch to arrive, yet "start" is still absent, because
        // finished loading does not start the scene by itself.
        scope.Host.StepFrames(3);
        Assert.Equal(["later"], scene.Received);
        scene.InitializeFinished();

        Assert.Equal(["later", "start"], scene.Received);
    }

    [Fact]
    public void A_callback_that_is_no_load_handler_stops_the_storage()
    {
        using var scope = new AppScope();

        var error = Assert.Throws<InvalidOperationException>(() => new BadCallbackLevel());

        Assert.Equal("Failed to cast Boolean Returns(Framework.AssetManagement.LoadAssetResult) to "
            + "System.Action`1[Framework.AssetManagement.LoadAssetResult]", error.Message);
    }

    [Fact]
    public void The_searches_refuse_unnamed_scenes_and_switching_changes_nothing()
    {
        using var scope = new AppScope();
        // The scan is narrowed to the two unnamed scenes, so each search is sure to meet the one
        // it must refuse.
        AppScope.ScanOnly(new ListedModule("Scenes", typeof(UnnamedLevel), typeof(UnnamedLoading)));
        var manager = SceneManager.Instance;

        // The callback throws, so the test would fail here if the switch invoked it directly.
        manager.SwitchScene("anything", null, "loading", null, () => throw new InvalidOperationException());

        Assert.Equal(GameState.Start, GameApplication.Instance.GameState);
        Assert.Equal("Level Scene must have a name", Assert.Throws<InvalidOperationException>(manager.SearchScenes).Message);
        Assert.Equal("Loading scene must have a name", Assert.Throws<InvalidOperationException>(manager.SearchLoadingScenes).Message);
    }
}
