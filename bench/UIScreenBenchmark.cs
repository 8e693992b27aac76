/*
 * Measures a full open and close of a 200-element screen, and an idle frame while another screen
 * of the same content stays open. Setup registers both windows, opens the idle one and warms up
 * with 20 cycles. It then runs 500 more cycles and prints how far the scene object count and the
 * heap have grown, which shows whether closed screens are let go.
 */
using BenchmarkDotNet.Attributes;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// Opening and closing a 200-element screen through the UI manager (the closed window is destroyed at the
/// end of the frame stepped after it), and one frame with the screen open and nothing changing.
/// </summary>
[MemoryDiagnoser]
public class UIScreenBenchmark
{
    private const int Panels = 40;

    private UIManager _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        QLWWindowManager manager = UIBenchScene.StartWithRoot();
        new SceneObject("UIProcess").AddComponent<UIProcess>();
        var shop = new QLWContainerModel { Id = "Shop" };
        // Each panel is one container with four children, so 40 panels make 200 elements.
        for (int i = 0; i < Panels; i++)
        {
            shop.Children.Add(new QLWContainerModel
            {
                Id = "Panel" + i,
                Children =
                [
                    new QLWLabelModel { Id = "Title" + i, Text = "ITEM_TITLE" },
                    new QLWButtonModel { Id = "Buy" + i, Text = "BUY", Color = "#33AA33" },
                    new QLWProgressBarModel { Id = "Stock" + i, Value = 0.5f },
                    new QLWToggleModel { Id = "Favourite" + i },
                ],
            });
        }
        // The spread copies the list but not its items, so both windows share the same panel
        // models. Changing a panel model would affect both.
        manager.RegisterWindow([shop, new QLWContainerModel { Id = "Idle", Children = [.. shop.Children] }], "Bench/Shop.qlw");
        _ui = new UIManager();
        _ui.AddScreen("Idle", 0);
        for (int i = 0; i < 20; i++)
        {
            OpenAndClose();
            Frame();
        }
        // Counted after the warm-up, so that objects made once on first use do not appear as
        // growth.
        int objects = EngineObject.FindObjectsOfType<SceneObject>(includeInactive: true).Count;
        // Forcing a full collection leaves out garbage that is merely waiting to be collected.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 50; i++)
        {
            OpenAndClose();
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 450; i++)
        {
            OpenAndClose();
        }
        long later = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// open/close cycles 21 to 520: {EngineObject.FindObjectsOfType<SceneObject>(includeInactive: true).Count - objects} scene objects more; heap +{after - before} bytes after 50, +{later - before} bytes after 500");
    }

    [GlobalCleanup]
    public void Cleanup() => UIBenchScene.Stop();

    [Benchmark]
    public void OpenAndClose()
    {
        _ui.AddScreen("Shop", 1);
        _ui.CloseScreen("Shop");
        // The closed window is destroyed in this step; without it, windows would pile up across
        // invocations.
        EngineLoop.Step(0.016f);
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step(0.016f);
}
