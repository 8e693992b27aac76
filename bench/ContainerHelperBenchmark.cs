/*
 * Times two slash-separated lookups, one reaching an int leaf and one a double leaf, in a tree
 * built once per instance, so building the maps stays outside the measured calls.
 */
using BenchmarkDotNet.Attributes;
using Framework.Helpers;

namespace Tessaro.Bench;

/// <summary>Reading a value four maps deep from a configuration tree allocates nothing.</summary>
[MemoryDiagnoser]
public class ContainerHelperBenchmark
{
    /// <summary>
    /// The leaves are boxed here, once: 12 as int and 0.5 as double, each matching the result type
    /// of the method that reads it.
    /// </summary>
    private readonly Dictionary<string, object> _tree = new()
    {
        ["online"] = new Dictionary<string, object>
        {
            ["features"] = new Dictionary<string, object>
            {
                ["shop"] = new Dictionary<string, object> { ["maxItems"] = 12, ["ratio"] = 0.5 },
            },
        },
    };

    [Benchmark]
    public int GetPathValue() => ContainerHelper.GetPathValue(_tree, "online/features/shop/maxItems", 0);

    [Benchmark]
    public double GetFriendlyPathValue() => ContainerHelper.GetFriendlyPathValue(_tree, "online/features/shop/ratio", 0.0);
}
