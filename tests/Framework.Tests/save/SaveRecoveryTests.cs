/*
 * Checks how SaveRecovery turns configured dotted paths and parsed save files into lines of text,
 * and how JsonFieldReader walks such a path. The first part of a path names the file and the rest
 * its members. Converters are registered statically, so framework state is reset around each test.
 */
using Framework.Core;
using System.Text.Json.Nodes;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class SaveRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the constructor and Dispose run before and
    /// after each one.
    /// </summary>
    public SaveRecoveryTests() => FrameworkState.ResetForTests();

    public void Dispose() => FrameworkState.ResetForTests();

    private static SaveRecovery Configured(params SaveRecoveryFormatParameter[] parameters)
    {
        var recovery = new SaveRecovery();
        recovery.Initialize(parameters);
        return recovery;
    }

    [Fact]
    public void Fields_read_dotted_paths_of_their_file_and_format_their_values()
    {
        SaveRecovery recovery = Configured(
            new SaveRecoveryFormatParameter { Path = "User.Stats.Coins", Prefix = "Coins:", Format = "0.0" },
            new SaveRecoveryFormatParameter { Path = "User.Name", Prefix = "Name:" },
            new SaveRecoveryFormatParameter { Path = "User.Missing", Prefix = "Gone:" },
            new SaveRecoveryFormatParameter { Path = "Bramble.Level", Prefix = "Level:" });
        var user = JsonNode.Parse("{\"Stats\":{\"Coins\":1234.5},\"Name\":\"ann\",\"Missing\":null}");

        // Three paths start with User, yet the file is listed once, in the order of first use.
        Assert.Equal(["User.dat", "Bramble.dat"], recovery.RequiredFiles);
        // The null value leaves its prefix alone, without a trailing space. Bramble was not
        // supplied, so its field is left out and raises no error.
        Assert.Equal(["Coins: 1234.5", "Name: ann", "Gone:"], recovery.GetFields(new Dictionary<string, object?> { ["User"] = user }));
    }

    [Fact]
    public void Converters_are_looked_up_by_registered_name_only()
    {
        SaveRecovery.RegisterConverter("Seconds", value => TimeSpan.FromSeconds(Convert.ToDouble(value)));
        SaveRecovery recovery = Configured(new SaveRecoveryFormatParameter { Path = "User.Played", Prefix = "Played:", ClassName = "Seconds" });
        var files = new Dictionary<string, object?> { ["User"] = JsonNode.Parse("{\"Played\":90}") };
        // 90 seconds become the TimeSpan 00:01:30.
        Assert.Equal(["Played: 00:01:30"], recovery.GetFields(files));

        SaveRecovery unknown = Configured(new SaveRecoveryFormatParameter { Path = "User.Played", ClassName = "System.IO.File.Delete" });
        // The unknown name is accepted by Initialize and fails when the fields are read.
        Assert.Throws<KeyNotFoundException>(() => unknown.GetFields(files));
    }

    [Fact]
    public void A_path_through_a_missing_member_or_an_array_is_an_error()
    {
        var reader = new JsonFieldReader();
        var json = JsonNode.Parse("{\"List\":[1,2],\"When\":\"2024-05-01T13:45:10Z\"}");
        Assert.Throws<KeyNotFoundException>(() => reader.Read(json, "Absent.Value"));
        // Array elements cannot be addressed by index.
        Assert.Throws<KeyNotFoundException>(() => reader.Read(json, "List.0"));
        // Text in ISO date form comes back as a DateTime, not a string.
        Assert.IsType<DateTime>(reader.Read(json, "When"));
        Assert.Null(reader.Read(null, "When"));
    }
}
