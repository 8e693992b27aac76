/*
 * Checks that start-up connects the cloud save service to its online adapters and to the game
 * logics. Metadata flows from a logic that implements ICloudSaveProgress to the service, and a
 * downloaded save flows back through ApplySaveData into the save storage and GameLogicProvider.
 * Discovery, the provider and the service hold static state, so each test opens an AppScope first,
 * and those that need logics call Discover before initialising the provider.
 */
using Framework.Core;
using Framework.Helpers;
using Framework.Online.Saves;
using Framework.Player;
using Framework.SaveManagement;
using static Tessaro.Framework.Tests.app.LogicFixtures;

namespace Tessaro.Framework.Tests.app;

/// <summary>A game logic that measures the player's progress for the cloud save.</summary>
public sealed class ProgressLogic : IGameLogic, ICloudSaveProgress
{
    public long Stars { get; set; }

    /// <summary>
    /// Built anew on each read, so a change to Stars shows in the next metadata without any
    /// notification.
    /// </summary>
    public SaveMetadata CloudSaveMetadata => new() { Progress = Stars, ProfileLevel = 4 };

    public void Initialize()
    {
    }

    public void OnDataUpdated()
    {
    }
}

public class CloudSaveWiringTests
{
    private static void Discover(params Type[] types)
    {
        // The module list is narrowed before the detector is built, so that discovery finds just
        // the given types. Calls is shared static state and is emptied for the new run.
        AppScope.ScanOnly(new ListedModule("Logics", types));
        TypeDetector.Current = new TypeDetector(new AssemblyDetector());
        Calls.Clear();
    }

    [Fact]
    public void Start_up_installs_the_online_cloud_save_and_keeps_what_the_game_set_first()
    {
        using var scope = new AppScope();
        var fetcher = new CloudSaveFetchOnline();
        // Set before Install runs: the wiring may fill empty slots but must leave this very
        // instance in place, as the Assert.Same below checks.
        CloudSaveService.fetcherAdapter = fetcher;

        HookWiring.Install();

        var uploader = Assert.IsType<CloudSaveUploadOnline>(CloudSaveService.uploadAdapter);
        Assert.Equal(nameof(CloudSaveService.ReadSaveData), uploader.saveDataReader!.Method.Name);
        Assert.Same(fetcher, CloudSaveService.fetcherAdapter);
        Assert.IsType<QLUserCloudSaveAccount>(CloudSaveService.account);
        Assert.IsType<GameLogicCloudSaveSink>(CloudSaveService.logicSink);
        // The uploader is installed, so a write schedules instead of warning.
        Assert.False(CloudSaveService.UploadAvailable);
        Assert.Empty(scope.LinesWith("No uploadAdapter"));
    }

    [Fact]
    public void The_local_progress_comes_from_the_game_logic_that_measures_it_and_is_zero_without_one()
    {
        using var scope = new AppScope();
        Discover(typeof(PlainLogic));
        SystemUpdater.Initialize(null);
        GameLogicProvider.Instance.Initialize();
        // PlainLogic measures no progress, so the metadata falls back to 0 instead of failing.
        Assert.Equal(0, CloudSaveService.GetLocalSaveMetadata().Progress);

        // The provider has already been filled from the first discovery; dropping it lets the next
        // Initialize build from the new type list.
        GameLogicProvider.Reset();
        Discover(typeof(PlainLogic), typeof(ProgressLogic));
        GameLogicProvider.Instance.Initialize();
        GameLogicProvider.Instance.GetLogic<ProgressLogic>()!.Stars = 31;

        Assert.Equal(31, CloudSaveService.GetLocalSaveMetadata().Progress);
        Assert.Equal(4, CloudSaveService.GetLocalSaveMetadata().ProfileLevel);
        Assert.Equal(31, QLUser.LocalMetadataProvider!()!.Progress);
    }

    [Fact]
    public void An_applied_save_replaces_the_game_logic_and_the_logics_are_rebuilt_from_the_new_data()
    {
        using var scope = new AppScope();
        Discover(typeof(SavedLogic), typeof(PlainLogic));
        SystemUpdater.Initialize(null);
        SaveServices.SavedClasses = () => [typeof(SavedLogic)];
        SaveServices.PassPhraseComplements = () => ["TestPhrase"];
        SaveManager.GetInitializeTask().Start();
        GameLogicProvider.Instance.Initialize();
        SavedLogic before = GameLogicProvider.Instance.GetLogic<SavedLogic>()!;
        // Forgets the first initialisation, so the "Initialize Saved" found at the end can only
        // come from applying the save.
        Calls.Clear();

        var downloaded = new SavedLogic();
        Assert.True(CloudSaveService.ApplySaveData([downloaded]));

        Assert.NotSame(before, downloaded);
        Assert.Same(downloaded, GameLogicProvider.Instance.GetLogic<SavedLogic>());
        // The storage must hold the same object as the provider, otherwise a later save would
        // write data that the game no longer uses.
        Assert.Same(downloaded, SaveManager.Instance.GetStorage("Saved")!.GetData().Single());
        Assert.NotNull(GameLogicProvider.Instance.GetLogic<PlainLogic>());
        Assert.Contains("Initialize Saved", Calls);
    }
}
