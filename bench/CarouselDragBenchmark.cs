using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// One frame of a horizontal carousel of 50 items (100 units wide in a 300-unit area) while a finger drags
/// it: the content moves 6 units, the area reports the move and the carousel watches the drag.
/// </summary>
[MemoryDiagnoser]
public class CarouselDragBenchmark
{
    private const int Items = 50;

    private ScrollView _view = null!;
    private QLWScrollArea _area = null!;
    private float _step = 6;
    private float _travel;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        QLWWindowManager.Instantiate();
        var area = new QLWScrollArea(new QLWScrollAreaModel
        {
            Id = "Carousel",
            Width = 300,
            Height = 100,
            ScrollMovement = QLWScrollMovement.Horizontal,
            QLWBehaviors = [new QLWBehaviorModel("Carousel")],
        });
        for (int i = 0; i < Items; i++)
        {
            area.AddChild(new QLWContainer(new QLWContainerModel { Id = "Item" + i, Width = 100, Height = 100, X = i * 100 }));
        }
        area.Update();
        area.OnInit();
        EngineLoop.Step(0.016f);
        _view = area.ScrollView!;
        _view.Press(true);
        for (int i = 0; i < 200; i++)
        {
            DragFrame();
        }
        _area = area;
        Console.WriteLine($"// dragging: {_view.IsDragging}, clip offset after warm-up: {area.Panel!.ClipOffset.X}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// clip offset at the end: {_area.Panel!.ClipOffset.X}");
        _view.Press(false);
        QLWWindowManager.Release();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void DragFrame()
    {
        // Back and forth over 1,200 units, inside the strip of items.
        if (_travel > 1200 || _travel < 0)
        {
            _step = -_step;
        }
        _travel += _step;
        _view.Drag(new Vector2(-_step, 0));
        EngineLoop.Step(0.016f);
    }
}
