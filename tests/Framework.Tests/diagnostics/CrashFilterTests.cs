/*
 * Exercises a list of filters stored as a JSON array in a file, both by clicking through its
 * window and by calling Fetch and Save directly. Each test gets its own DebugScope, which resets
 * the framework state, steps frames, finds controls by their drawn text and keeps the log lines.
 * The list is static while the file is on disk, so the tests check the two separately: an edit
 * changes the list at once, and the file only on a save.
 */
using Framework.Diagnostics;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class CrashFilterTests : IDisposable
{
    private readonly DebugScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static string FilePath => Path.Combine(AppInfo.PersistentDataPath, "fabric_cloud_filters.json");

    [Fact]
    public void A_first_run_logs_the_missing_file_and_two_added_filters_are_saved_in_order()
    {
        FabricCloudFiltersGUI.Show();
        _scope.Host.StepFrames(2);
        // The missing file is logged as an error, yet the list ends up empty rather than null, so
        // filters can be added straight away.
        Assert.Contains(_scope.Lines, l => l.Type == LogType.Error && l.Message.Contains("Could not read from " + FilePath));
        Assert.Empty(FabricCloudFilters.filters!);
        FabricCloudFiltersGUI window = FabricCloudFiltersGUI.Instance;

        foreach (string filter in new[] { "a", "b" })
        {
            window.newFilter = filter;
            // The click below looks for its button in the last GUI pass, so a frame is drawn with
            // the new text first.
            _scope.Host.Step();
            _scope.Click("ADD FILTER");
        }

        Assert.True(window.filterAreDirty);
        _scope.Click("SAVE");
        Assert.Equal("[\"a\",\"b\"]", File.ReadAllText(FilePath));
        Assert.False(window.filterAreDirty);
    }

    [Fact]
    public void Saving_before_a_read_is_refused_and_leaves_the_file_alone()
    {
        File.WriteAllText(FilePath, "[\"kept\"]");
        var launcher = new SceneObject("launcher").AddComponent<Launcher>();
        // The list is set by hand and Fetch is not called, so Save must refuse; otherwise the
        // unread file would be overwritten by this list.
        FabricCloudFilters.filters = ["new"];

        FabricCloudFilters.Save(launcher, null);

        Assert.Contains(_scope.Lines, l => l.Message.Contains("Cannot post while fetch have not succeeded"));
        Assert.Equal("[\"kept\"]", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("{not json", new[] { "before" })]
    [InlineData("null", null)]
    [InlineData("[\"x\",\"\"]", new[] { "x", "" })]
    [InlineData("oversized", new[] { "before" })]
    public void A_read_keeps_the_list_on_a_broken_file_and_takes_a_null_file_as_absent(string content, string[]? expected)
    {
        // The word "oversized" stands for a valid array holding one string of 2 << 20 = 2,097,152
        // letters, so its size, not its syntax, gets it turned down.
        File.WriteAllText(FilePath, content == "oversized" ? "[\"" + new string('a', 2 << 20) + "\"]" : content);
        var launcher = new SceneObject("launcher").AddComponent<Launcher>();
        FabricCloudFilters.filters = ["before"];
        bool ended = false;

        FabricCloudFilters.Fetch(launcher, () => ended = true);

        // No frame is stepped after Fetch, so the callback has to run before it returns.
        // fetchSuccess is true even for the broken file: it tells that a read ended, not that the
        // list changed.
        Assert.True(ended && FabricCloudFilters.fetchSuccess);
        Assert.Equal(expected, FabricCloudFilters.filters);
    }

    [Fact]
    public void Refresh_replaces_unsaved_edits_and_remove_takes_out_the_pressed_filter()
    {
        File.WriteAllText(FilePath, "[\"one\",\"two\",\"three\"]");
        FabricCloudFiltersGUI.Show();
        _scope.Host.StepFrames(2);
        FabricCloudFiltersGUI window = FabricCloudFiltersGUI.Instance;

        System.Numerics.Vector2 two = DebugScope.Find("two")!.Value;
        System.Numerics.Vector2 remove = DebugScope.Find("REMOVE")!.Value; // the first row's button
        // The x of the first REMOVE button with the y of the text "two" lands on the second row's
        // button, which Find alone cannot reach because it returns the first match.
        _scope.Click(remove.X, two.Y);
        Assert.Equal(["one", "three"], FabricCloudFilters.filters);
        Assert.True(window.filterAreDirty);

        // The removal was not saved, so reading the file again brings "two" back and clears the
        // dirty flag.
        _scope.Click("REFRESH");
        Assert.Equal(["one", "two", "three"], FabricCloudFilters.filters);
        Assert.False(window.filterAreDirty);
        _scope.Click("X");
        Assert.False(window.visible);
        Assert.Empty(_scope.Opened);
    }

    private sealed class Launcher : Behaviour
    {
    }
}
