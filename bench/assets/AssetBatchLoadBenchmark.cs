using BenchmarkDotNet.Attributes;
using Framework.AssetManagement;
using Tessaro.Engine;

namespace Tessaro.Bench.Assets;

/// <summary>
/// 1,000 small text files of the read-only app data loaded in one batch (blocking, and through the
/// queue stepped frame by frame) against <see cref="File.ReadAllText(string)"/> of the same files in a
/// loop: the ratio must stay at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class AssetBatchLoadBenchmark
{
    private const int Count = 1000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-bench-batch-" + Environment.ProcessId);
    private readonly string[] _ids = new string[Count];
    private readonly string[] _files = new string[Count];
    private AssetManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        AppInfo.StreamingAssetsPath = Path.Combine(_root, "StreamingAssets");
        AppInfo.PersistentDataPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(Path.Combine(AppInfo.StreamingAssetsPath, "Data"));
        for (int i = 0; i < Count; i++)
        {
            _ids[i] = "Data/text" + i + ".txt";
            _files[i] = Path.Combine(AppInfo.StreamingAssetsPath, _ids[i]);
            File.WriteAllText(_files[i], "small text asset number " + i);
        }

        _manager = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]);
    }

    [IterationSetup]
    public void EmptyCache() => _manager!.Release();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadAllTextLoop()
    {
        int length = 0;
        foreach (string file in _files)
        {
            length += File.ReadAllText(file).Length;
        }

        return length;
    }

    [Benchmark]
    public bool LoadAssetsInOneBatch()
    {
        _manager!.LoadAssets(_ids, true);
        return _manager.IsLoaded(_ids[Count - 1]);
    }

    [Benchmark]
    public bool QueuedBatch()
    {
        bool done = false;
        _manager!.GetAssetAsync(_ids, new AssetHandler(_ => done = true));
        while (!done)
        {
            EngineLoop.Step(1f / 60f);
        }

        return _manager.IsLoaded(_ids[Count - 1]);
    }
}
