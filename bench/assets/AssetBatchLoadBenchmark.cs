using BenchmarkDotNet.Attributes;
using Framework.AssetManagement;

namespace Tessaro.Bench.Assets;

/// <summary>
/// 1,000 small text files of the read-only app data loaded in one batch against
/// <see cref="File.ReadAllText(string)"/> of the same files in a loop: the ratio must stay at most 1.5.
/// (The queued form takes one frame per file by design, so it is measured in frames, not here.)
/// </summary>
[MemoryDiagnoser]
public class AssetBatchLoadBenchmark
{
    private const int Count = 1000;

    private readonly string[] _ids = new string[Count];
    private readonly string[] _files = new string[Count];
    private BenchContent? _content;
    private AssetManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent();
        for (int i = 0; i < Count; i++)
        {
            _ids[i] = "Data/text" + i + ".txt";
            _files[i] = _content.Write(_ids[i], "small text asset number " + i);
        }

        _manager = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]);
    }

    [IterationSetup]
    public void EmptyCache() => _manager!.Release();

    [GlobalCleanup]
    public void Cleanup() => _content?.Delete();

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
}
