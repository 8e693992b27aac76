using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// One headless frame of 2,000 widgets (one in ten a label) in 20 panels, half of them clipping: the frame
/// step plus the draw-list build, in steady state; the same frame with one label's text changed each time
/// (a text not seen before, so it is shaped again: the shapings per frame are printed at the end); and
/// with every widget moved. Baselines: the frame step alone, copying the steady frame's commands (the
/// least any build must do) and shaping one label's new text alone.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private readonly string[] _scores = Enumerable.Range(0, 100_000).Select(i => "Score [FF8800]" + i + "[-]").ToArray();
    private readonly List<Transform> _moving = new();
    private DrawCommand[] _copy = [];
    private Label? _changing;
    private Label? _alone;
    private int _nextShaped;
    private int _moves;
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
                _moving.Add(item.Transform);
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

        _copy = new DrawCommand[UIDrawList.Main.Commands.Length];

        // A label outside any root: setting its text and reading its size shapes it and nothing else.
        _alone = new SceneObject("alone").AddComponent<Label>();
        _alone.Width = 60;
        _alone.Height = 30;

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

    /// <summary>The frame step alone: what the loop costs with 2,000 widgets that have nothing to do.</summary>
    [Benchmark]
    public void StepOnly() => EngineLoop.Step(1f / 60f);

    [Benchmark]
    public void OneFrame()
    {
        EngineLoop.Step(1f / 60f);
        UIDrawList.Main.Build();
    }

    /// <summary>The least any build must do: the steady frame's draw commands copied into a second array.</summary>
    [Benchmark]
    public void CopyCommands() => Array.Copy(UIDrawList.Main.Commands, _copy, UIDrawList.Main.CommandCount);

    /// <summary>One label's shaping alone: the changing label's next text laid out on a label of its size outside any root.</summary>
    [Benchmark]
    public float ShapeOneLabel()
    {
        _alone!.Text = _scores[_nextShaped++ % _scores.Length];
        return _alone.PrintedSize.X;
    }

    /// <summary>Every widget moved by a unit (back and forth) before the frame.</summary>
    [Benchmark]
    public void OneFrameMovingEveryWidget()
    {
        float step = (_moves++ & 1) == 0 ? 1f : -1f;
        foreach (Transform t in _moving)
        {
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X + step, p.Y, p.Z);
        }

        OneFrame();
    }

    [Benchmark]
    public void OneFrameChangingOneLabel()
    {
        _changing!.Text = _scores[_next++ % _scores.Length];
        _frames++;
        OneFrame();
    }
}
