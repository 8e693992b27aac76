/*
 * Compares reading game-data rows by reflection with reading them through a source-generated
 * JsonSerializerContext. GeneratedRow and GeneratedRowJson supply a row class with its own
 * generated reader, which is added to the shared DataJson.Options during the test. The order
 * matters: the rows are read once before the reader is added, so the test also covers options that
 * have already been used.
 */
using System.Text;
using System.Text.Json.Serialization;
using Framework.Data;
using QuilData;

namespace Tessaro.Framework.Tests.data;

public enum RowColour
{
    Red,
    Green,
}

public class GeneratedRow : GameData
{
    /// <summary>
    /// A field, which System.Text.Json skips unless IncludeFields is set, as it is on the context
    /// below.
    /// </summary>
    public int Count;

    public RowColour Colour { get; set; }
}

[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(List<GeneratedRow>))]
internal sealed partial class GeneratedRowJson : JsonSerializerContext;

public class GameDataJsonTests
{
    /// <summary>
    /// Key casing varies, and the enumeration appears once by name and once by number: 0 becomes
    /// Red.
    /// </summary>
    private const string Rows = """[{ "id": "a", "count": 3, "Colour": "Green" }, { "ID": "b", "Count": 4, "colour": 0 }]""";

    private static List<GeneratedRow> Read() => (List<GeneratedRow>)DataJson.Read(Encoding.UTF8.GetBytes(Rows), typeof(List<GeneratedRow>))!;

    [Fact]
    public void Rows_read_through_added_readers_as_through_reflection_also_after_the_first_read()
    {
        // Read once through reflection, so the readers are added after the options were first used.
        List<GeneratedRow> reflected = Read();

        GameDataJson.AddRowReaders(GeneratedRowJson.Default);
        // The second call must have no effect; the chain is checked below for a single entry.
        GameDataJson.AddRowReaders(GeneratedRowJson.Default);
        List<GeneratedRow> generated = Read();

        Assert.Single(DataJson.Options.TypeInfoResolverChain, r => r == GeneratedRowJson.Default);
        // Type information cached by the reflection read would report a different resolver here.
        Assert.Same(GeneratedRowJson.Default, DataJson.Options.GetTypeInfo(typeof(List<GeneratedRow>)).OriginatingResolver);
        foreach (List<GeneratedRow> rows in new[] { reflected, generated })
        {
            Assert.Equal(["a", "b"], rows.Select(r => r.ID));
            Assert.Equal([3, 4], rows.Select(r => r.Count));
            Assert.Equal([RowColour.Green, RowColour.Red], rows.Select(r => r.Colour));
        }
    }

    [Fact]
    public void The_framework_s_rows_are_read_by_its_build_time_readers()
    {
        // Checks where the type information came from, since the rows alone would look alike
        // either way.
        Assert.IsType<FrameworkDataJson>(DataJson.Options.GetTypeInfo(typeof(List<LocalizedStringData>)).OriginatingResolver);
    }
}
