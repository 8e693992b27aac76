/*
 * Filters AssemblyHelper.allAssemblies into a list that modules loaded later do not join. The
 * shorter constructors pass through the three-argument one, which must store the flag and
 * exclusions before its loop, because IsSelected reads them for each module. Matches does the
 * comparing for both the built-in and the caller's lists. Assemblies then exposes the result in
 * source order through a read-only wrapper.
 */
using System.Collections.ObjectModel;
using System.Reflection;

namespace Framework.Helpers;

/// <summary>A selection of the loaded code modules by short name, taken once at construction.</summary>
public sealed class AssemblyDetector
{
    /// <summary>Exact short names of the platform's base-library modules.</summary>
    public static readonly IReadOnlyList<string> SystemsName = ["mscorlib", "netstandard"];

    /// <summary>Short-name prefixes of the platform's system and vendor library modules.</summary>
    public static readonly IReadOnlyList<string> SystemsStartWith = ["System", "Microsoft."];

    private readonly List<string> _excludeName = [];
    private readonly List<string> _excludeStartWith = [];
    private readonly bool _includeAll;
    private readonly List<Assembly> _assemblies = [];
    private readonly ReadOnlyCollection<Assembly> _readOnlyAssemblies;

    public AssemblyDetector()
        : this(null, null, true)
    {
    }

    public AssemblyDetector(IEnumerable<string>? excludeAssembly, IEnumerable<string>? excludeAssemblyStartWith)
        : this(excludeAssembly, excludeAssemblyStartWith, false)
    {
    }

    public AssemblyDetector(IEnumerable<string>? excludeAssembly, IEnumerable<string>? excludeAssemblyStartWith, bool includeAll)
    {
        _includeAll = includeAll;
        // With includeAll true, both exclusion arguments are ignored; otherwise a null one counts
        // as empty.
        if (!includeAll)
        {
            _excludeName.AddRange(excludeAssembly ?? []);
            _excludeStartWith.AddRange(excludeAssemblyStartWith ?? []);
        }
        foreach (Assembly assembly in AssemblyHelper.allAssemblies)
        {
            if (IsSelected(assembly.GetName().Name ?? string.Empty))
            {
                _assemblies.Add(assembly);
            }
        }
        _readOnlyAssemblies = _assemblies.AsReadOnly();
    }

    public IReadOnlyList<Assembly> Assemblies => _readOnlyAssemblies;

    private bool IsSelected(string shortName)
    {
        if (_includeAll)
        {
            return true;
        }
        // The built-in lists apply even when the caller excludes nothing: System.Text.Json falls
        // to the prefix "System", which has no dot and so also covers the bare System module.
        return !Matches(shortName, SystemsName, SystemsStartWith) && !Matches(shortName, _excludeName, _excludeStartWith);
    }

    /// <summary>
    /// One exact name or one prefix is enough. Comparison is ordinal, so case counts: "mscorlib"
    /// matches, "Mscorlib" does not.
    /// </summary>
    private static bool Matches(string shortName, IEnumerable<string> names, IEnumerable<string> prefixes)
    {
        foreach (string name in names)
        {
            if (string.Equals(shortName, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        foreach (string prefix in prefixes)
        {
            if (shortName.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
