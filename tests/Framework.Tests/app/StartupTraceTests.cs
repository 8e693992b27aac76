/*
 * Runs the sample's whole start-up one host step at a time and compares what happens, and in which
 * frame, with a fixed list. After the scene is registered and loaded, the main object and its
 * queue are there. Handlers on the queue then write task starts and the queue's end to a trace,
 * and the loop adds changes of two flags that it polls after a step. Closing checks confirm that
 * the managers and the bramble data exist afterwards.
 */
using Framework.Advertisement;
using Framework.Core;
using Framework.Player;
using Framework.SaveManagement;
using Framework.UI;
using QuilData;
using Sample;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class StartupTraceTests
{
    /// <summary>
    /// The sample's start-up with its real configuration: each task starts at the end of a frame, two
    /// frames after the previous one; the core is initialised by "CoreEnd"; local saving, switched off by
    /// "Saves", comes back on only when the queue has ended.
    /// </summary>
    [Fact]
    public void Sample_startup_runs_the_queue_in_order_and_frames()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        var trace = new List<(int Frame, string Event)>();

        SampleScene.Register();
        SampleScene.Load();
        var main = Main.Instance!;
        Assert.Null(main.StartupFailure);
        Assert.Equal("InitializationScreen", UIManager.Instance.AllScreens.Single().Id);
        Assert.Equal(["TrialPlayX"], SystemCore.config.SavePassPhraseComplements);
        Assert.True(SocialSdk.AppActivated);
        var queue = main.InitializationQueue!;
        // Hooked up after Load and before the first Step, so the first task's start, expected in
        // frame 1, is not missed.
        queue.onTaskStart += task => trace.Add((EngineTime.FrameCount, "start " + task.Name));
        queue.onQueueEnd += () => trace.Add((EngineTime.FrameCount, "queue end"));

        var initialized = false;
        var canSave = SaveManager.Instance.CanSaveLocally;
        // The 40-frame bound ends the loop when start-up hangs, and the comparison below then
        // fails. The flags are polled after Step, so a change made by a task lands behind that
        // task's start in the same frame: "start Saves" (3), then "CanSaveLocally False" (3).
        for (var frame = 0; frame < 40 && !main.GameStarted; frame++)
        {
            scope.Host.Step();
            if (SystemCore.Instance!.IsInitialized != initialized)
            {
                initialized = !initialized;
                trace.Add((frame, "IsInitialized " + initialized));
            }
            if (SaveManager.Instance.CanSaveLocally != canSave)
            {
                canSave = !canSave;
                trace.Add((frame, "CanSaveLocally " + canSave));
            }
        }

        (int, string)[] expected =
        [
            (1, "start QLDs"),
            (3, "start Saves"),
            (3, "CanSaveLocally False"),
            (5, "start GameLogics"),
            (7, "start CoreEnd"),
            (7, "IsInitialized True"),
            (9, "start FrameworkEnd"),
            (11, "start GameSystems"),
            (14, "queue end"),
            (14, "CanSaveLocally True"),
        ];
        Assert.Equal(expected, trace.Select(entry => (entry.Frame, entry.Event)).ToArray());
        Assert.Null(main.InitializationQueue);
        Assert.NotNull(BrambleManager.Instance);
        Assert.NotNull(GameLogicProvider.Instance.GetLogic<QLUserData>());
        Assert.NotNull(AdvertisementManager.Instance);
        Assert.Equal(["bramble_small", "bramble_large", "bramble_thorny"], BrambleRunDataManager.Instance!.GetData()!.Select(row => row.ID));
    }
}
