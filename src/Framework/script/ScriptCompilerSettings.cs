namespace QuilScript;

/// <summary>
/// The code modules and namespaces that script type lookup leaves out. Framework initialisation adds the
/// configuration's lists; the runtime's type lookup asks <see cref="IsAssemblyExcluded"/>.
/// </summary>
public static class ScriptCompilerSettings
{
    // The engine layer's old scripting module and the framework tool's module are never searched.
    private static readonly string[] InitialExcludedAssemblies = ["Tessaro.Engine.Scripting", "Tessaro"];

    private static readonly List<string> _excludedAssemblies = [.. InitialExcludedAssemblies];
    private static readonly List<string> _excludedNamespaces = [];

    public static void ExcludeAssembly(string name) => _excludedAssemblies.Add(name);

    public static void ExcludeAssembly(IEnumerable<string>? names)
    {
        if (names != null)
        {
            _excludedAssemblies.AddRange(names);
        }
    }

    public static void ExcludeNameSpace(string nameSpace) => _excludedNamespaces.Add(nameSpace);

    public static void ExcludeNameSpace(IEnumerable<string>? nameSpaces)
    {
        if (nameSpaces != null)
        {
            _excludedNamespaces.AddRange(nameSpaces);
        }
    }

    /// <summary>True when the module's short name is on the exclusion list (exact, case-sensitive).</summary>
    public static bool IsAssemblyExcluded(string name) => _excludedAssemblies.Contains(name, StringComparer.Ordinal);

    /// <summary>True when any excluded text occurs inside <paramref name="nameSpace"/>, ignoring case.</summary>
    public static bool IsNameSpaceExcluded(string nameSpace)
    {
        foreach (string excluded in _excludedNamespaces)
        {
            if (nameSpace.Contains(excluded, StringComparison.InvariantCultureIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    internal static void ResetForTests()
    {
        _excludedAssemblies.Clear();
        _excludedAssemblies.AddRange(InitialExcludedAssemblies);
        _excludedNamespaces.Clear();
    }
}
