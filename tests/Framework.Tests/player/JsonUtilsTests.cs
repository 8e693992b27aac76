/*
 * Pins the exact JSON text that JsonUtils writes and how it reads text back. SerializeShared
 * leaves out default members and loops, Serialize writes them, and SerializePretty writes an
 * indented file. The expected strings are compared character for character, so the order of the
 * fields in Sample and their initial values are part of the tests.
 */
using Framework.Player;
using Tessaro.Framework.Tests.app;

namespace Tessaro.Framework.Tests.player;

public sealed class JsonUtilsTests : IDisposable
{
    private readonly AppScope _app = new();

    public void Dispose() => _app.Dispose();

    private sealed class Sample
    {
        public int Count;
        public bool Flag = false;
        public string? Name = null;
        /// <summary>
        /// Starts away from zero on purpose of the check: the shared settings compare with the
        /// default of the type, not with this initial value, so 25.0 is still written.
        /// </summary>
        public double Ratio = 25.0;
        public TimeSpan Span = TimeSpan.FromSeconds(1.5);
        public Sample? Parent;
    }

    private enum Shade
    {
        Light = 0,
        Dark = 3,
    }

    [Fact]
    public void The_shared_settings_leave_out_defaults_and_loops_and_keep_map_entries()
    {
        Assert.Equal("{\"Ratio\":25.0,\"Span\":\"00:00:01.5000000\"}", JsonUtils.SerializeShared(new Sample()));

        var child = new Sample { Count = 2 };
        // An object that is its own parent would recurse without end; the shared settings skip the
        // member instead.
        child.Parent = child;
        Assert.Equal("{\"Count\":2,\"Ratio\":25.0,\"Span\":\"00:00:01.5000000\"}", JsonUtils.SerializeShared(child));

        // The same kinds of values that are dropped as members are kept as map entries, since a
        // missing key would change the map.
        var map = new Dictionary<string, object?> { ["zero"] = 0, ["no"] = false, ["span"] = TimeSpan.Zero, ["none"] = null };
        Assert.Equal("{\"zero\":0,\"no\":false,\"span\":\"00:00:00\",\"none\":null}", JsonUtils.SerializeShared(map));
    }

    /// <summary>
    /// Enums are written as numbers and whole doubles keep ".0". Date fractions lose trailing zeros
    /// (.5), while time spans use seven digits: -61.25 s is "-00:01:01.2500000".
    /// </summary>
    public static TheoryData<object, string> ValueForms => new()
    {
        { 25.0, "25.0" },
        { 0.1, "0.1" },
        { 2.5f, "2.5" },
        { 7, "7" },
        { Shade.Dark, "3" },
        { new DateTime(2026, 3, 1, 10, 20, 30, 500, DateTimeKind.Utc), "\"2026-03-01T10:20:30.5Z\"" },
        { new DateTime(2026, 3, 1, 10, 20, 30, DateTimeKind.Unspecified), "\"2026-03-01T10:20:30\"" },
        { new TimeSpan(1, 2, 3, 4), "\"1.02:03:04\"" },
        { TimeSpan.FromSeconds(-61.25), "\"-00:01:01.2500000\"" },
    };

    [Theory]
    [MemberData(nameof(ValueForms))]
    public void Values_are_written_in_the_writer_standard_forms(object value, string expected)
    {
        Assert.Equal(expected, JsonUtils.Serialize(value));
        Assert.Equal(expected, JsonUtils.SerializeShared(value));
    }

    [Fact]
    public void Default_settings_write_nulls_and_defaults()
    {
        var text = JsonUtils.Serialize(new Sample { Ratio = 0 });
        Assert.Equal("{\"Count\":0,\"Flag\":false,\"Name\":null,\"Ratio\":0.0,\"Span\":\"00:00:01.5000000\",\"Parent\":null}", text);
        Assert.Equal(1.5, JsonUtils.Deserialize<Sample>(text)!.Span.TotalSeconds);
    }

    [Fact]
    public void Malformed_text_reads_as_none_and_is_logged_once()
    {
        Assert.Null(JsonUtils.Deserialize<Sample>("{"));
        Assert.Single(_app.Lines, line => line.Type == Tessaro.Engine.LogType.Error);
    }

    [Fact]
    public void Pretty_files_replace_the_old_content_and_indent_with_tabs()
    {
        var path = Path.Combine(_app.Host.Folder, "pretty.json");
        // The old content is longer than the new text, so a write that did not cut the file would
        // leave a tail of x.
        File.WriteAllText(path, new string('x', 500));
        JsonUtils.SerializePretty(path, new Dictionary<string, object> { ["a"] = new Dictionary<string, int> { ["b"] = 1 } });
        // Line endings are normalised first, so the check does not depend on the platform.
        Assert.Equal("{\n\t\"a\": {\n\t\t\"b\": 1\n\t}\n}", File.ReadAllText(path).ReplaceLineEndings("\n"));
    }
}
