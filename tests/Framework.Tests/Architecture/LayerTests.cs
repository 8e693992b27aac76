/*
 * Holds the built framework to the layer table, and tests the table and the cycle finder on their
 * own. The tests of real ties share one scan result, while the others work on plain edges and need
 * no scan.
 */
namespace Tessaro.Framework.Tests.Architecture;

/// <summary>The framework's folders use each other only as the layer table allows, and their ties form no cycle.</summary>
public class LayerTests
{
    /// <summary>
    /// The module is scanned on first use and the result is kept for all test cases.
    /// </summary>
    private static readonly Lazy<FolderDependencies.Result> Framework = new(FolderDependencies.ScanFramework);

    [Fact]
    public void Every_tie_between_folders_is_one_the_table_allows()
    {
        Assert.Empty(LayerRules.Refused(Framework.Value.Ties));
    }

    [Fact]
    public void The_folders_form_no_cycle_and_no_type_lies_in_two()
    {
        Assert.Empty(LayerRules.Cycles(Framework.Value.Ties.Keys));
        Assert.Empty(Framework.Value.SplitTypes);
    }

    [Fact]
    public void The_table_itself_has_no_cycle_and_names_only_known_folders()
    {
        // Each row becomes one edge per folder it may use; an empty row such as "runtime" adds
        // none.
        Assert.Empty(LayerRules.Cycles(LayerRules.MayUse.SelectMany(row => row.Value.Select(to => (row.Key, to)))));
        Assert.All(LayerRules.MayUse.Values.SelectMany(uses => uses), to => Assert.Contains(to, LayerRules.MayUse.Keys));
    }

    /// <summary>
    /// An empty scan would satisfy the tests above, so these rows demand ties that must be found.
    /// </summary>
    [Theory]
    [InlineData("app", "runtime")]
    [InlineData("app", "save")]
    [InlineData("save", "data")]
    [InlineData("ui", "runtime")]
    [InlineData("data", "assets")]
    [InlineData("player", "online")]
    public void The_scan_sees_the_ties_the_layers_are_built_on(string from, string to) =>
        Assert.True(Framework.Value.Ties.ContainsKey((from, to)), $"no tie {from} -> {to} was found: the scan reads nothing");

    [Fact]
    public void Cycles_are_found_through_any_number_of_folders()
    {
        Assert.Equal(["a -> b -> a"], LayerRules.Cycles([("a", "b"), ("b", "a")]));
        // The edge from c to d is a dead end and must add no cycle.
        Assert.Equal(["a -> b -> c -> a"], LayerRules.Cycles([("a", "b"), ("b", "c"), ("c", "a"), ("c", "d")]));
        Assert.Empty(LayerRules.Cycles([("a", "b"), ("b", "c"), ("a", "c")]));
    }
}
