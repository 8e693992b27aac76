using BenchmarkDotNet.Attributes;
using Framework.Pool;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>Steady-state pool cycles on warm pools: a plain pool's get and give-back, and a clone pool's clone and recycle.</summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    private sealed class Item
    {
    }

    private Pool<Item> _pool = null!;
    private SceneObject _template = null!;
    private Transform _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        _pool = new Pool<Item>(() => new Item(), 4);
        EngineResources.RegisterTemplate("Bench/Spark", _ => { });
        _template = EngineResources.Load<SceneObject>("Bench/Spark")!;
        _stage = new SceneObject("Stage").Transform;

        // Warm both pools: one listed clone, and the engine's lists grown to their working size.
        for (int i = 0; i < 16; i++)
        {
            PoolGetDispose();
            CloneRecycle();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void PoolGetDispose()
    {
        Item item = _pool.Get()!;
        _pool.Dispose(item);
    }

    [Benchmark]
    public void CloneRecycle()
    {
        SceneObject clone = SceneObjectClonePoolManager.Clone(_template, "Bench.Spark");
        clone.Transform.SetParent(_stage, false);
        SceneObjectClonePoolManager.Recycle(clone, "Bench.Spark");
    }
}
