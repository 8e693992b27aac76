/*
 * Checks how GameLogicProvider finds the game logics, takes them from save storage or creates
 * them, initialises them and replaces them. Discover sets which types can be found and StartSaves
 * brings up the save storages; both must run before the provider is initialised, because a logic
 * bound to a storage looks it up then. The fixtures append to the shared Calls list, which is how
 * the tests see the order of the life-cycle calls.
 */
using Framework.Core;
using Framework.Helpers;
using Framework.SaveManagement;
using static Tessaro.Framework.Tests.app.LogicFixtures;

namespace Tessaro.Framework.Tests.app;

public class GameLogicProviderTests
{
    private static void Discover(params Type[] types)
    {
        AppScope.ScanOnly(new ListedModule("Logics", types));
        TypeDetector.Current = new TypeDetector(new AssemblyDetector());
        Calls.Clear();
    }

    private static void StartSaves(params Type[] savedClasses)
    {
        SystemUpdater.Initialize(null);
        // The saved classes and pass phrases must be in place before the task starts. Callers use
        // the storages straight after this method, so the task has to finish within Start.
        SaveServices.SavedClasses = () => savedClasses;
        SaveServices.PassPhraseComplements = () => ["TestPhrase"];
        SaveManager.GetInitializeTask().Start();
    }

    [Fact]
    public void Logics_come_from_their_storage_or_fresh_and_initialise_in_discovery_order()
    {
        using var scope = new AppScope();
        Discover(typeof(FreshLogic), typeof(SavedLogic), typeof(NotALogic), typeof(AbstractLogic), typeof(PlainLogic));
        StartSaves(typeof(FreshLogic), typeof(SavedLogic), typeof(NotALogic));
        var stored = new SavedLogic();
        // Pushed before the provider is initialised, so this instance is the one that must be
        // adopted rather than a new SavedLogic.
        SaveManager.Instance.GetStorage("Saved")!.PushData(stored);
        var provider = GameLogicProvider.Instance;

        var task = GameLogicProvider.GetInitializeTask();
        task.Start();

        Assert.True(task.IsFinished);
        Assert.Equal("GameLogics", task.Name);
        // NotALogic and AbstractLogic were discovered as well but get no entry; the others keep
        // the order of the Discover call.
        Assert.Equal([typeof(FreshLogic), typeof(SavedLogic), typeof(PlainLogic)], provider.GameLogics.Keys);
        Assert.Equal(["Initialize Fresh", "Initialize Saved", "Initialize Plain"], Calls);

        var fresh = provider.GameLogics[typeof(FreshLogic)];
        // FreshLogic has a storage but nothing in it, so a new instance is made. It still gets the
        // storage's name, while PlainLogic below has no storage at all and reports null.
        Assert.False(fresh.IsFromSave);
        Assert.Equal("Fresh", fresh.SaveStorage);
        Assert.Equal("Fresh", provider.GetLogic<FreshLogic>()!.Storage);

        var saved = provider.GameLogics[typeof(SavedLogic)];
        Assert.True(saved.IsFromSave);
        Assert.Same(stored, provider.GetLogic<SavedLogic>());
        Assert.Equal("Saved", stored.Storage);

        Assert.Null(provider.GameLogics[typeof(PlainLogic)].SaveStorage);
        Assert.NotNull(provider.GetLogic<PlainLogic>());
        Assert.Null(provider.GetLogic<NotALogic>());
    }

    [Fact]
    public void Set_logic_replaces_and_initialises_also_logics_that_are_not_saved()
    {
        using var scope = new AppScope();
        Discover(typeof(SavedLogic), typeof(PlainLogic));
        StartSaves(typeof(SavedLogic));
        var provider = GameLogicProvider.Instance;
        provider.Initialize();
        Calls.Clear();

        var downloaded = new SavedLogic();
        provider.SetLogic(downloaded);
        var plain = PlainLogic.Create();
        provider.SetLogic(plain);
        // FreshLogic was not discovered in this test, so setting it adds no entry and makes no
        // life-cycle call.
        provider.SetLogic(new FreshLogic());

        Assert.Same(downloaded, provider.GetLogic<SavedLogic>());
        // An instance set from outside counts as coming from a save when its class has a storage,
        // even though it was built here with new.
        Assert.True(downloaded.FromSave);
        Assert.Equal("Saved", downloaded.Storage);
        Assert.Same(plain, provider.GetLogic<PlainLogic>());
        Assert.Equal(["Initialize Saved", "OnDataUpdated Saved", "Initialize Plain", "OnDataUpdated Plain"], Calls);
        Assert.False(provider.GameLogics.ContainsKey(typeof(FreshLogic)));
    }

    [Fact]
    public void A_class_bound_to_an_unknown_storage_ends_the_task()
    {
        using var scope = new AppScope();
        Discover(typeof(UnknownStorageLogic));
        // Starts the saves with no classes, so the storage that UnknownStorageLogic asks for
        // cannot exist.
        StartSaves();

        var error = Assert.Throws<ArgumentException>(() => GameLogicProvider.GetInitializeTask().Start());

        Assert.Equal("Failed to find storage Missing", error.Message);
        // The failure comes before any logic has been initialised.
        Assert.Empty(Calls);
    }

    [Fact]
    public void The_task_fills_the_provider_it_was_made_for()
    {
        using var scope = new AppScope();
        Discover(typeof(PlainLogic));
        var task = GameLogicProvider.GetInitializeTask();
        // The task keeps the provider that was current when it was made. Reset puts another in its
        // place, so Start fills the old one and the new Instance stays empty.
        GameLogicProvider.Reset();

        task.Start();

        Assert.Null(GameLogicProvider.Instance.GetLogic<PlainLogic>());
    }
}
