using System.Reflection;

namespace QuilScript;

/// <summary>
/// What script type lookup leaves out (code modules by simple name, namespaces by text) and the replacement
/// modules used to hot-swap code. Framework initialisation adds the configuration's lists before the first
/// script is compiled. All of it is process-wide and meant for one thread.
/// </summary>
public static class ScriptCompilerSettings
{
    // The engine layer's old scripting module and the framework tool's module are never searched.
    private static readonly string[] InitialExcludedAssemblies = ["Tessaro.Engine.Scripting", "Tessaro"];

    /// <summary>
    /// Namespaces hidden from scripts from the start, before any configured exclusion: scripts arrive with
    /// content patches, so they get no direct reach into files, processes, the network, reflection or
    /// native code. Entries end with "." so that, say, "System.IO." does not also hide System.IObservable.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultExcludedNamespaces =
    [
        "System.IO.", "System.Diagnostics.", "System.Net.", "System.Reflection.", "System.Runtime.InteropServices.",
    ];

    // Native "@Class" programs call any public static method of their class, so they bind only classes of
    // the game's own modules: the framework, the engine layer, the game's script module and the game itself.
    private static readonly string[] InitialNativeModules = ["TessaroFramework-Core", "Tessaro.Engine", "GameScripts"];

    private static readonly List<string> _nativeModules = [.. InitialNativeModules];
    private static readonly List<string> _excludedAssemblies = [.. InitialExcludedAssemblies];
    private static readonly List<string> _excludedNamespaces = [.. DefaultExcludedNamespaces];
    private static readonly Dictionary<string, Assembly> _overridesAssembly = [];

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

    /// <summary>True when the module's simple name is on the exclusion list (exact, case-sensitive).</summary>
    public static bool IsAssemblyExcluded(string name) => _excludedAssemblies.Contains(name, StringComparer.Ordinal);

    /// <summary>True when any excluded text occurs inside <paramref name="nameSpace"/>, ignoring case.</summary>
    public static bool IsNameSpaceExcluded(string? nameSpace)
    {
        if (nameSpace == null)
        {
            return false;
        }
        foreach (string excluded in _excludedNamespaces)
        {
            if (nameSpace.Contains(excluded, StringComparison.InvariantCultureIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Lets native programs bind classes of the code module with that simple name (a game module besides the main one).</summary>
    public static void AllowNativeModule(string name) => _nativeModules.Add(name);

    /// <summary>True for the game's own modules: the listed ones and the program's entry module.</summary>
    public static bool IsNativeModuleAllowed(Assembly assembly)
    {
        string? name = assembly.GetName().Name;
        return name != null && (_nativeModules.Contains(name, StringComparer.Ordinal) || name == Assembly.GetEntryAssembly()?.GetName().Name);
    }

    /// <summary>
    /// Registers a replacement module under its full name. Replacing an earlier replacement forgets the
    /// types resolved from it, puts the new module in its place and raises the reload notice.
    /// </summary>
    public static void OverrideAssembly(Assembly? assembly)
    {
        if (assembly == null)
        {
            return;
        }
        string name = assembly.FullName ?? string.Empty;
        if (_overridesAssembly.TryGetValue(name, out Assembly? previous))
        {
            QuilScriptCompiler.ResetTypeResolutionForAssembly(previous, assembly);
            _overridesAssembly[name] = assembly;
            QuilScriptManager.TriggerAssemblyReload();
            return;
        }
        _overridesAssembly[name] = assembly;
    }

    /// <summary>Registers several replacements; a full name already registered is an error and stops the loop.</summary>
    public static void OverrideAssembly(IEnumerable<Assembly>? assemblies)
    {
        if (assemblies == null)
        {
            return;
        }
        foreach (Assembly assembly in assemblies)
        {
            _overridesAssembly.Add(assembly.FullName ?? string.Empty, assembly);
        }
    }

    public static bool IsAssemblyOverride(string name) => _overridesAssembly.ContainsKey(name);

    /// <summary>The type of the same full name in a replacement module, visiting them in registration order.</summary>
    public static Type? GetTypeFromOverride(Type? type)
    {
        if (type == null)
        {
            return null;
        }
        foreach (Assembly assembly in _overridesAssembly.Values)
        {
            foreach (Type? candidate in Framework.Helpers.AssemblyHelper.TryGetTypes(assembly))
            {
                if (candidate != null && candidate.FullName == type.FullName)
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    internal static void ResetForTests()
    {
        _excludedAssemblies.Clear();
        _excludedAssemblies.AddRange(InitialExcludedAssemblies);
        _excludedNamespaces.Clear();
        _excludedNamespaces.AddRange(DefaultExcludedNamespaces);
        _overridesAssembly.Clear();
        _nativeModules.Clear();
        _nativeModules.AddRange(InitialNativeModules);
    }
}
