using BenchmarkDotNet.Attributes;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// A screen of 100 labels, 50 buttons and 50 images: opening it (and closing it with the frame that
/// destroys it), one frame with it open and nothing changing, and one frame in which one label's text changes.
/// </summary>
[MemoryDiagnoser]
public class UIWidgetBenchmark
{
    private UIManager _ui = null!;
    private QLWLabel _changing = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        QLWWindowManager manager = UIBenchScene.StartWithRoot();
        var widgets = new QLWContainerModel { Id = "Widgets" };
        for (int i = 0; i < 100; i++)
        {
            widgets.Children.Add(new QLWLabelModel { Id = "Label" + i, Text = "LABEL_" + i, TextColor = "FFFFFF" });
        }
        for (int i = 0; i < 50; i++)
        {
            widgets.Children.Add(new QLWButtonModel { Id = "Button" + i, Text = "BUTTON", Color = "3366E6" });
            widgets.Children.Add(new QLWImageModel { Id = "Image" + i });
        }
        manager.RegisterWindow([widgets, new QLWContainerModel { Id = "Open", Children = [.. widgets.Children] }], "Bench/Widgets.qlw");
        _ui = new UIManager();
        QLWContainer open = _ui.AddScreen("Open", 0)!;
        _changing = (QLWLabel)open.FindChild("Label0")!;
        for (int i = 0; i < 10; i++)
        {
            OpenAndClose();
            ChangeOneLabel();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => UIBenchScene.Stop();

    [Benchmark]
    public void OpenAndClose()
    {
        _ui.AddScreen("Widgets", 1);
        _ui.CloseScreen("Widgets");
        EngineLoop.Step(0.016f);
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step(0.016f);

    /// <summary>A new final text on one label, refreshed, then a frame.</summary>
    [Benchmark]
    public void ChangeOneLabel()
    {
        _changing.SetText((_counter++ & 1) == 0 ? "Ready" : "Steady", true);
        _changing.UpdateUIWidgets();
        EngineLoop.Step(0.016f);
    }
}
