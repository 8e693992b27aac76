using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// One headless frame of 2,000 widgets (one in ten a label) in 20 panels: the frame step plus the
/// draw-list build, in steady state; and the same frame with one label's text changed each time (a text
/// not seen before, so it is shaped again: the shapings per frame are printed at the end).
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private readonly string[] _scores = Enumerable.Range(0, 100_000).Select(i => "Score [FF8800]" + i + "[-]").ToArray();
    private Label? _changing;
    private int _next;
    private long _frames;
    private long _shapesBefore;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        SceneObject root = EngineObject.Instantiate(EngineResources.Load<SceneObject>("Utils/Templates/UIRoot")!);
        for (int p = 0; p < 20; p++)
        {
            var panelObject = new SceneObject("panel " + p);
            panelObject.Transform.SetParent(root.Transform, false);
            var panel = panelObject.AddComponent<Panel>();
            panel.Depth = p * 10;
            panel.Clipping = p % 2 == 0 ? UIClipping.SoftClip : UIClipping.None;
            panel.BaseClipRegion = new Vector4(0, 0, 1000, 600);
            for (int w = 0; w < 100; w++)
            {
                var item = new SceneObject("widget " + w);
                item.Transform.SetParent(panelObject.Transform, false);
                item.Transform.LocalPosition = new Vector3(w * 7 % 900 - 450, w * 13 % 500 - 250, 0);
                Widget widget = w % 10 == 0 ? item.AddComponent<Label>() : item.AddComponent<Sprite>();
                widget.Depth = w % 7;
                widget.Width = 60;
                widget.Height = 30;
                if (widget is Label label)
                {
                    label.Text = "Item [FF8800]" + w + "[-]";
                    _changing ??= label;
                }
            }
        }

        for (int i = 0; i < 3; i++)
        {
            OneFrame();
        }

        _shapesBefore = TextShaper.ShapeCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
        {
            Console.WriteLine($"// shapings per frame with one changing label: {(TextShaper.ShapeCount - _shapesBefore) / (double)_frames:F3}");
        }

        EngineLoop.Reset();
    }

    [Benchmark]
    public void OneFrame()
    {
        EngineLoop.Step(1f / 60f);
        UIDrawList.Main.Build();
    }

    [Benchmark]
    public void OneFrameChangingOneLabel()
    {
        _changing!.Text = _scores[_next++ % _scores.Length];
        _frames++;
        OneFrame();
    }
}
