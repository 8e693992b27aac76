using BenchmarkDotNet.Attributes;
using Framework.AssetManagement;
using Tessaro.Engine;

namespace Tessaro.Bench.Assets;

/// <summary><c>GetAsset</c> of an id already in the cache: 0 B allocated and under 100 ns.</summary>
[MemoryDiagnoser]
public class AssetCacheBenchmark
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-bench-cache-" + Environment.ProcessId);
    private AssetManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        AppInfo.StreamingAssetsPath = Path.Combine(_root, "StreamingAssets");
        AppInfo.PersistentDataPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(Path.Combine(AppInfo.StreamingAssetsPath, "Data"));
        File.WriteAllText(Path.Combine(AppInfo.StreamingAssetsPath, "Data/cached.txt"), "cached");
        _manager = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]);
        _manager.GetAsset("Data/cached.txt", true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public object? GetCachedAsset() => _manager!.GetAsset("Data/cached.txt", true);
}
