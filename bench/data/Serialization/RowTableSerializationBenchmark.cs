/*
 * Compares two Protocol Buffers serializers writing and reading the same list of rows. Setup
 * builds the rows selected by Table, compiles a protobuf-net model for them and keeps one
 * serialized form that both read benchmarks use. It then throws unless both serializers give
 * identical bytes, since the timings would otherwise compare different work. The write benchmarks
 * share one output stream, which each empties before writing.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.Data;
using Framework.Data.Serialization;
using ProtoBuf.Meta;
using ProtobufNetModel = ProtoBuf.Meta.TypeModel;
using QuilData;

namespace Tessaro.Bench.Data.Serialization;

/// <summary>
/// A 10,000-row table in its Protocol Buffers form (a top-level list of rows, each written through its
/// root with its sub-type wrapper), written and read by the framework's model serializer and by
/// protobuf-net over the same row objects with the same field numbers. Both produce the same bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
public class RowTableSerializationBenchmark
{
    private const int RowCount = 10_000;

    private readonly ProtobufSerializer _serializer = new();
    private readonly MemoryStream _output = new();
    private ProtobufNetModel? _protobufNet;
    private List<GameData> _rows = [];
    private byte[] _form = [];

    /// <summary>
    /// Setup runs once for each value; anything other than texts selects the package rows.
    /// </summary>
    [Params("texts", "packages")]
    public string Table { get; set; } = "texts";

    [GlobalSetup]
    public void Setup()
    {
        _rows = Table == "texts" ? TextRows() : PackageRows();
        _protobufNet = BuildProtobufNetModel();
        _form = _serializer.Serialize(_rows);
        // The stream is given its full size beforehand, so a measured write does not have to grow
        // the buffer.
        _output.Capacity = _form.Length;

        var baseline = new MemoryStream();
        _protobufNet.Serialize(baseline, _rows);
        if (!baseline.ToArray().AsSpan().SequenceEqual(_form))
        {
            throw new InvalidOperationException("The two serializers do not write the same bytes for the table.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public long ProtobufNetWrite()
    {
        // Setting the length to 0 also moves the position back to the start but keeps the
        // capacity, so every write begins on the same empty, already allocated buffer.
        _output.SetLength(0);
        _protobufNet!.Serialize(_output, _rows);
        return _output.Length;
    }

    [Benchmark]
    [BenchmarkCategory("write")]
    public long TessaroWrite()
    {
        _output.SetLength(0);
        _serializer.Serialize(_output, _rows);
        return _output.Length;
    }

    // The compiled protobuf-net model reads a top-level list as an array.
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public int ProtobufNetRead() => _protobufNet!.Deserialize<GameData[]>((ReadOnlySpan<byte>)_form)!.Length;

    [Benchmark]
    [BenchmarkCategory("read")]
    public int TessaroRead() => _serializer.Deserialize<List<GameData>>(_form)!.Count;

    private static List<GameData> TextRows()
    {
        var rows = new List<GameData>(RowCount);
        for (int i = 0; i < RowCount; i++)
        {
            // The ID and these four texts are exactly the members the protobuf-net model maps for
            // this type. Filling another column here without mapping it there could make setup's
            // byte comparison fail.
            rows.Add(new LocalizedStringData
            {
                ID = "Screen_Text_" + i,
                EN = "Press to continue " + i,
                FR = "Appuyez pour continuer " + i,
                DE = "Zum Fortfahren drücken " + i,
                ES = "Pulsa para continuar " + i,
            });
        }

        return rows;
    }

    private static List<GameData> PackageRows()
    {
        var rows = new List<GameData>(RowCount);
        for (int i = 0; i < RowCount; i++)
        {
            // VersionMin cycles through 1 to 7 and VersionMax runs from 100 to 10,099, so as
            // varints the first takes one byte and the second one byte up to 127 and two above it.
            rows.Add(new PackageData { ID = "package_" + i, Name = "levels_" + i, VersionMin = 1 + (i % 7), VersionMax = 100 + i });
        }

        return rows;
    }

    /// <summary>protobuf-net configured at run time with the row classes' field numbers and wrappers, then compiled.</summary>
    private static ProtobufNetModel BuildProtobufNetModel()
    {
        RuntimeTypeModel model = RuntimeTypeModel.Create();
        // With default behaviour off, protobuf-net takes no members from the class itself; only
        // what is added below is written.
        MetaType root = model.Add(typeof(GameData), applyDefaultBehaviour: false);
        root.UseConstructor = false;
        // A derived row's own members are nested in a message under this field number of the root.
        // The numbers must differ from each other and from field 1, and match those the
        // framework's serializer writes.
        root.AddSubType(500, typeof(LocalizedStringData));
        root.AddSubType(600, typeof(PackageData));
        root.Add(1, nameof(GameData.ID));
        model.Add(typeof(LocalizedStringData), applyDefaultBehaviour: false)
            .Add(1, nameof(LocalizedStringData.EN))
            .Add(2, nameof(LocalizedStringData.FR))
            .Add(3, nameof(LocalizedStringData.DE))
            .Add(4, nameof(LocalizedStringData.ES));
        model.Add(typeof(PackageData), applyDefaultBehaviour: false)
            .Add(1, nameof(PackageData.Name))
            .Add(2, nameof(PackageData.VersionMin))
            .Add(3, nameof(PackageData.VersionMax));
        // Compiling ends the configuration, so every type and field has to be added before this
        // call.
        return model.Compile();
    }
}
