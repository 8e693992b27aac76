using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Framework.AssetManagement;
using Framework.Data;
using QuilData;
using Tessaro.Bench.Assets;

namespace Tessaro.Bench.Data;

/// <summary>
/// The start-up task "QLDs" filling a 10,000-row table from its data file (search, registration, one asset
/// batch, indexing) against System.Text.Json reading the same file into a list of the same rows with the
/// same settings: the ratio must stay at most 1.3. Each operation starts from an empty broker and an empty
/// asset cache, as a fresh start-up does, and is long enough (milliseconds) for steady repeated runs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class QldsBenchmark
{
    private const int Rows = 10_000;

    private BenchContent? _content;
    private AssetManager? _assets;
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent();
        _file = _content.Write("Data/BenchRows.qld", Table());
        _assets = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor(), new DataProcessor()]);
        GameDataBrokerLoader.MainModule = () => typeof(QldsBenchmark).Assembly;
        GameDataBrokerLoader.SearchFilter = type => type == typeof(BenchRowManager);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameDataBroker.ResetForTests();
        GameDataBrokerLoader.ResetForTests();
        _content?.Delete();
    }

    [Benchmark(Baseline = true)]
    public int DeserializeFile() => JsonSerializer.Deserialize<List<BenchRow>>(File.ReadAllBytes(_file), DataJson.Options)!.Count;

    [Benchmark]
    public int Qlds()
    {
        GameDataBroker.ResetForTests();
        _assets!.Release();
        GameDataBrokerLoader.GetInitializeTask().Start();
        return GameDataBroker.Instance.GetManager<BenchRowManager>()!.Count;
    }

    private static string Table()
    {
        var json = new StringBuilder("[\n");
        for (int i = 0; i < Rows; i++)
        {
            string id = "row" + i.ToString(CultureInfo.InvariantCulture);
            json.Append(CultureInfo.InvariantCulture,
                $"  {{ \"ID\": \"{id}\", \"Name\": \"Row number {i}\", \"Cost\": {i * 3}, \"Weight\": {i * 0.25f}, \"Day\": \"{(DayOfWeek)(i % 7)}\", ")
                .Append(CultureInfo.InvariantCulture, $"\"Colour\": {{ \"R\": {i % 256}, \"G\": 128, \"B\": 0 }}, \"Next\": {{ \"RefID\": \"row{i + 1}\" }} }}")
                .Append(i < Rows - 1 ? ",\n" : "\n");
        }

        return json.Append(']').ToString();
    }
}
