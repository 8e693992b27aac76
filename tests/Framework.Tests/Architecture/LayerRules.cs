namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// Which folder of the framework may use which. The table is the whole rule: a tie it does not name is
/// refused, and the folders it names form a directed graph with no cycle (app on top, runtime at the bottom,
/// the engine below everything and outside the module).
/// </summary>
internal static class LayerRules
{
    public static readonly IReadOnlyDictionary<string, string[]> MayUse = new Dictionary<string, string[]>
    {
        ["runtime"] = [],
        ["assets"] = ["runtime"],
        ["data"] = ["assets", "runtime"],
        ["online"] = ["runtime"],
        ["save"] = ["data", "online", "runtime"],
        ["script"] = ["assets", "data", "save", "runtime"],
        ["media"] = ["assets", "data", "runtime"],
        ["ui"] = ["assets", "data", "media", "script", "runtime"],
        ["player"] = ["assets", "data", "online", "save", "script", "ui", "runtime"],
        ["diagnostics"] = ["assets", "data", "media", "online", "player", "script", "ui", "runtime"],
        ["app"] = ["assets", "data", "diagnostics", "media", "online", "player", "runtime", "save", "script", "ui"],
    };

    public static bool Allowed(string from, string to) => MayUse.TryGetValue(from, out string[]? uses) && uses.Contains(to);

    /// <summary>Every tie the table does not allow, with the pair of types that makes it.</summary>
    public static List<string> Refused(IReadOnlyDictionary<(string From, string To), FolderDependencies.Tie> ties) =>
        ties.Where(tie => !Allowed(tie.Key.From, tie.Key.To))
            .Select(tie => $"{tie.Key.From} -> {tie.Key.To} ({tie.Value.References} references, first {tie.Value.Example})")
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Every cycle of the graph as a path "a -> b -> a", each found once from its smallest folder name.</summary>
    public static List<string> Cycles(IEnumerable<(string From, string To)> edges)
    {
        var next = edges.GroupBy(edge => edge.From).ToDictionary(group => group.Key, group => group.Select(edge => edge.To).Distinct().Order(StringComparer.Ordinal).ToArray());
        var cycles = new List<string>();
        foreach (string start in next.Keys.Order(StringComparer.Ordinal))
        {
            var path = new List<string> { start };
            Walk(start);

            void Walk(string at)
            {
                foreach (string to in next.GetValueOrDefault(at, []))
                {
                    if (to == start)
                    {
                        cycles.Add(string.Join(" -> ", path.Append(start)));
                    }
                    else if (string.CompareOrdinal(to, start) > 0 && !path.Contains(to))
                    {
                        path.Add(to);
                        Walk(to);
                        path.RemoveAt(path.Count - 1);
                    }
                }
            }
        }
        return cycles;
    }
}
