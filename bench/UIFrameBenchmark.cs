using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One headless frame of 2,000 widgets (one in ten a label) in 20 panels: the frame step plus the draw-list build, in steady state.</summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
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
                }
            }
        }

        for (int i = 0; i < 3; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void OneFrame()
    {
        EngineLoop.Step(1f / 60f);
        UIDrawList.Main.Build();
    }
}
