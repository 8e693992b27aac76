/*
 * Measures building a 200-element window from its model, and updating a built one that has not
 * changed. Setup wraps the model in a WindowInfo, from which each build takes a copy. One copy is
 * kept for the update benchmark, so the windows that BuildWindow creates and destroys are separate
 * from it.
 */
using BenchmarkDotNet.Attributes;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// Building a window of 200 elements from its registered model (40 panels of a label, a button, an image
/// and a toggle), and one update of the built window with nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UIWindowBenchmark
{
    private const int Panels = 40;

    private WindowInfo _window = null!;
    private QLWContainer _built = null!;

    [GlobalSetup]
    public void Setup()
    {
        UIBenchScene.Start();
        var model = new QLWContainerModel { Id = "Shop" };
        for (int i = 0; i < Panels; i++)
        {
            model.Children.Add(new QLWContainerModel
            {
                Id = "Panel" + i,
                X = i * 10,
                Anchor = "Top, Left",
                TopMargin = 12,
                Color = "0x202020",
                Children =
                [
                    new QLWLabelModel { Id = "Title" + i, Text = "ITEM_TITLE" },
                    new QLWButtonModel { Id = "Buy" + i, Text = "BUY", Color = "#33AA33" },
                    new QLWImageModel { Id = "Icon" + i, Uri = "Textures/Items/item.png" },
                    new QLWToggleModel { Id = "Favourite" + i },
                ],
            });
        }
        _window = new WindowInfo(model);
        _built = _window.GetCopy();
        // Updated twice before measuring, so that first-time work is not counted as an unchanged
        // update.
        _built.Update();
        _built.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => UIBenchScene.Stop();

    [Benchmark]
    public QLWContainer BuildWindow()
    {
        QLWContainer window = _window.GetCopy();
        // Destruction and a frame step are part of the measured time, and keep windows from
        // accumulating between invocations. The returned window has already been destroyed.
        window.Destroy();
        EngineLoop.Step(0.016f);
        return window;
    }

    [Benchmark]
    public void UpdateUnchanged() => _built.Update();
}
