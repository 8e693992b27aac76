using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// A virtualised vertical list of rows 50 high in a 300-high area, bound to <see cref="Items"/> data: one
/// scrolling frame (the view moves 7 units, the visible run follows, leaving rows go back to their pool and
/// entering rows take elements from it), one frame at rest, and binding the whole list. The element count
/// is printed at the end: it does not depend on the list's length.
/// </summary>
[MemoryDiagnoser]
public class ScrollListBenchmark
{
    private QLWScrollArea _area = null!;
    private object[] _data = null!;
    private float _step = 7;
    private float _travel;

    [Params(100, 100_000)]
    public int Items;

    [GlobalSetup]
    public void Setup()
    {
        QLWWindowManager manager = UIBenchScene.Start();
        manager.RegisterWindow(
            [new QLWContainerModel { Id = "Row", Children = [new QLWContainerModel { Id = "RowItem", Width = 100, Height = 50 }] }],
            "bench");
        _data = [.. Enumerable.Range(0, Items).Select(i => (object)new RowData(i))];
        _area = BindList();
        // Warm-up over a whole back-and-forth trip, so every list has reached its size in both directions.
        for (int i = 0; i < 800; i++)
        {
            ScrollFrame();
        }
        // Over 1,000 scrolling frames rows change hands about 140 times; after the warm-up none may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            ScrollFrame();
        }
        _scrollingBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private long _scrollingBytes;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// elements in the content with {Items} items: {_area.Content.ChildrenCount}");
        Console.WriteLine($"// bytes allocated by 1,000 scrolling frames after warm-up with {Items} items: {_scrollingBytes}");
        UIBenchScene.Stop();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        // Back and forth over 2,000 units, so the view never reaches the list's end.
        if (_travel > 2000 || _travel < 0)
        {
            _step = -_step;
        }
        _travel += _step;
        _area.ScrollView!.MoveRelative(new Vector3(0, _step, 0));
        _area.Content.UpdateContent();
    }

    [Benchmark]
    public void RestFrame() => _area.Content.UpdateContent();

    [Benchmark]
    public QLWScrollArea Bind()
    {
        QLWScrollArea area = BindList();
        area.Destroy();
        EngineLoop.Step(0.016f);
        return area;
    }

    private QLWScrollArea BindList()
    {
        var area = new QLWScrollArea(new QLWScrollAreaModel { Width = 100, Height = 300, ScrollMovement = QLWScrollMovement.Vertical });
        area.Content.DisplayDelay = 0;
        area.Update();
        area.BindData(_data, typeof(RowData), "Row");
        area.Update();
        return area;
    }

    private sealed record RowData(int N);
}
