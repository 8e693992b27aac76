using System.Reflection;
using System.Runtime.Loader;
using Framework;
using Framework.Helpers;

namespace QuilScript;

public static partial class QuilScriptCompiler
{
    // The modules that hold the app's own code; they are searched first, so an own type shadows a
    // platform type of the same simple name.
    private static readonly string[] PreferredModuleNames = ["TessaroFramework-Core", "GameScripts"];

    private static readonly Dictionary<string, Type?> _resolvedTypes = NewResolvedTypes();

    // Names already searched in vain. The module list never changes between resets and an exclusion
    // can only hide more, so a miss stays a miss until the search order changes.
    private static readonly HashSet<string> _missedTypes = new(StringComparer.Ordinal);

    private static List<Assembly>? assemblies;

    /// <summary>The cache of type lookups by key, pre-filled with the script language's aliases.</summary>
    public static IReadOnlyDictionary<string, Type?> ResolvedTypes => _resolvedTypes;

    private static Dictionary<string, Type?> NewResolvedTypes() => new(StringComparer.Ordinal)
    {
        ["int"] = typeof(int),
        ["float"] = typeof(float),
        ["long"] = typeof(long),
        ["double"] = typeof(double),
        ["bool"] = typeof(bool),
        ["string"] = typeof(string),
        ["object"] = typeof(object),
        ["date"] = typeof(DateTime),
        ["byte"] = typeof(byte),
        ["short"] = typeof(short),
        ["char"] = typeof(char),
        ["Object"] = typeof(object),
        ["void"] = null,
    };

    /// <summary>
    /// A host type by simple, case-sensitive name and generic arity (List with one argument is "List`1"),
    /// searched over the loaded code modules, own modules first; excluded modules and namespaces are
    /// skipped. A type scripts may not use is answered all the same, so that the caller refuses it by name
    /// (a later type of that name does not take its place). Hits are cached. Never raises: a module that
    /// fails is logged and skipped.
    /// </summary>
    public static Type? FindType(string p, int genericsDimension)
    {
        string key = genericsDimension == 0 ? p : p + "`" + genericsDimension;
        if (_resolvedTypes.TryGetValue(key, out Type? cached))
        {
            return cached;
        }
        if (_missedTypes.Contains(key))
        {
            return null;
        }
        assemblies ??= BuildAssemblyList();
        foreach (Assembly assembly in assemblies)
        {
            try
            {
                foreach (Type? type in AssemblyHelper.TryGetTypes(assembly))
                {
                    if (type != null && type.Name == key && !ScriptCompilerSettings.IsNameSpaceExcluded(type.FullName))
                    {
                        _resolvedTypes[key] = type;
                        return type;
                    }
                }
            }
            catch (Exception ex) when (ReflectionFailures.IsLoad(ex))
            {
                Log.Exception(ex, ScriptMessages.FindTypeFailed + key);
            }
        }
        _missedTypes.Add(key);
        return null;
    }

    /// <summary>Forgets the types resolved from <paramref name="oldAsm"/> and puts <paramref name="newAsm"/> in its place in the search order.</summary>
    public static void ResetTypeResolutionForAssembly(Assembly oldAsm, Assembly newAsm)
    {
        foreach (string key in _resolvedTypes.Where(pair => pair.Value != null && pair.Value.Assembly.FullName == oldAsm.FullName)
            .Select(pair => pair.Key).ToList())
        {
            _resolvedTypes.Remove(key);
        }
        _missedTypes.Clear();
        if (assemblies == null)
        {
            return;
        }
        int position = assemblies.FindIndex(assembly => assembly.GetName().Name == newAsm.GetName().Name);
        if (position >= 0)
        {
            assemblies[position] = newAsm;
        }
    }

    /// <summary>
    /// The search order: preferred modules at the front (the last one met first), all others after them
    /// in load order. A second module of the same name replaces the first unless it is the executable.
    /// </summary>
    private static List<Assembly> BuildAssemblyList()
    {
        LoadReferencedModules();
        var list = new List<Assembly>();
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        string? mainName = Assembly.GetEntryAssembly()?.GetName().Name;
        foreach (Assembly assembly in AssemblyHelper.allAssemblies)
        {
            string name = SimpleName(assembly);
            if (ScriptCompilerSettings.IsAssemblyExcluded(name))
            {
                continue;
            }
            if (!seen.TryGetValue(name, out Assembly? earlier))
            {
                seen[name] = assembly;
                if (name == mainName || PreferredModuleNames.Contains(name))
                {
                    list.Insert(0, assembly);
                }
                else
                {
                    list.Add(assembly);
                }
            }
            else if (!IsExecutableModule(assembly))
            {
                list[list.IndexOf(earlier)] = assembly;
                seen[name] = assembly;
            }
        }
        return list;
    }

    private static string SimpleName(Assembly assembly)
    {
        string fullName = assembly.FullName ?? string.Empty;
        int comma = fullName.IndexOf(',');
        string name = comma >= 0 ? fullName[..comma] : fullName;
        return name.Replace(".dll", "").Replace(".exe", "").Replace(".DLL", "").Replace(".EXE", "");
    }

    private static bool IsExecutableModule(Assembly assembly)
    {
        try
        {
            string? executable = Path.GetFileName(Assembly.GetEntryAssembly()?.Location);
            return string.IsNullOrEmpty(executable) || assembly.Location.EndsWith(executable, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e))
        {
            return true;
        }
    }

    // .NET loads modules on first use; the app's own references are loaded now, so that the one-time
    // module list does not miss, say, the engine layer because no engine type was touched yet. Loading
    // changes no compiler state, so the start-up warm-up loads them ahead on its own thread.
    internal static void LoadReferencedModules()
    {
        // A reference already loaded in the compiler's load context is what loading it would answer (or
        // refuse, for a newer version); only the others are asked of the loader, which is costly even for a
        // module it holds.
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (Assembly assembly in AssemblyLoadContext.GetLoadContext(typeof(QuilScriptCompiler).Assembly)?.Assemblies ?? [])
        {
            if (!assembly.IsDynamic && assembly.FullName is { } fullName)
            {
                // The simple name leads the full name; asking for the name itself builds its key as well.
                int comma = fullName.IndexOf(',');
                loaded.Add(comma >= 0 ? fullName[..comma] : fullName);
            }
        }
        foreach (Assembly? owner in new[] { Assembly.GetEntryAssembly(), typeof(QuilScriptCompiler).Assembly })
        {
            foreach (AssemblyName reference in owner?.GetReferencedAssemblies() ?? [])
            {
                if (reference.Name != null && loaded.Contains(reference.Name))
                {
                    continue;
                }
                try
                {
                    Assembly.Load(reference);
                }
                catch (Exception e) when (ReflectionFailures.IsLoad(e))
                {
                    // A reference that cannot be loaded simply stays out of the search.
                }
            }
        }
    }

    internal static void ResetTypeLookupForTests()
    {
        _resolvedTypes.Clear();
        foreach (KeyValuePair<string, Type?> alias in NewResolvedTypes())
        {
            _resolvedTypes.Add(alias.Key, alias.Value);
        }
        _missedTypes.Clear();
        assemblies = null;
    }

    /// <summary>Whether the module list has been built (it is built at the first cache miss).</summary>
    internal static bool HasAssemblyList => assemblies != null;
}
