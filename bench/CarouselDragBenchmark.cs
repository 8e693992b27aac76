using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// A horizontal carousel of 50 items (100 units wide in a 300-unit area). <see cref="DragFrame"/> is one
/// frame while a finger drags it: the content moves 6 units, the area reports the move and the carousel
/// watches the drag. <see cref="DragReleaseSnap"/> is a whole gesture on a second carousel: press, 10 drag
/// frames, release, and the 30 frames of the snap to the selected item.
/// </summary>
[MemoryDiagnoser]
public class CarouselDragBenchmark
{
    private const int Items = 50;

    private ScrollView _view = null!;
    private QLWScrollArea _area = null!;
    private ScrollView _gestureView = null!;
    private Behaviors.Carousel _gestureCarousel = null!;
    private float _gestureStep = 25;
    private int _gestures;
    private float _step = 6;
    private float _travel;

    [GlobalSetup]
    public void Setup()
    {
        UIBenchScene.Start();
        QLWScrollArea gestureArea = Build();
        _gestureView = gestureArea.ScrollView!;
        _gestureCarousel = (Behaviors.Carousel)gestureArea.QLWBehaviors[0];
        QLWScrollArea area = Build();
        EngineLoop.Step(0.016f);
        _view = area.ScrollView!;
        _view.Press(true);
        for (int i = 0; i < 200; i++)
        {
            DragFrame();
        }
        for (int i = 0; i < 20; i++)
        {
            DragReleaseSnap();
        }
        _area = area;
        Console.WriteLine($"// dragging: {_view.IsDragging}, clip offset after warm-up: {area.Panel!.ClipOffset.X}");
    }

    private static QLWScrollArea Build()
    {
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
        return area;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// clip offset at the end: {_area.Panel!.ClipOffset.X}; gestures: {_gestures}, last selection: {_gestureCarousel.SelectedIndex}");
        _view.Press(false);
        UIBenchScene.Stop();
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

    [Benchmark]
    public void DragReleaseSnap()
    {
        // Alternate gestures left and right so the selection keeps changing.
        if (++_gestures % 8 == 0)
        {
            _gestureStep = -_gestureStep;
        }
        _gestureView.Press(true);
        for (int i = 0; i < 10; i++)
        {
            _gestureView.Drag(new Vector2(-_gestureStep, 0));
            EngineLoop.Step(0.016f);
        }
        _gestureView.Press(false);
        for (int i = 0; i < 30; i++)
        {
            EngineLoop.Step(0.016f);
        }
    }
}
