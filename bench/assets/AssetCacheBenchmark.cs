/*
 * Times repeated lookups of one text asset that setup has already loaded through the manager, so
 * the measured call is answered from the cache.
 */
using BenchmarkDotNet.Attributes;
using Framework.AssetManagement;

namespace Tessaro.Bench.Assets;

/// <summary><c>GetAsset</c> of an id already in the cache: 0 B allocated and under 100 ns.</summary>
[MemoryDiagnoser]
public class AssetCacheBenchmark
{
    private BenchContent? _content;
    private AssetManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent();
        _content.Write("Data/cached.txt", "cached");
        _manager = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]);
        // This first call fills the cache; without it the first measured lookup would also pay for
        // loading the file.
        _manager.GetAsset("Data/cached.txt", true);
    }

    [GlobalCleanup]
    public void Cleanup() => _content?.Delete();

    [Benchmark]
    public object? GetCachedAsset() => _manager!.GetAsset("Data/cached.txt", true);
}
