using System.Reflection;

namespace Framework.Helpers;

/// <summary>
/// Code-module lookup, type lookup by full or partial name, and discovery by base type or attribute over
/// the modules loaded in the process. Name lookups keep shared caches and belong to one thread at a time.
/// </summary>
public static class AssemblyHelper
{
    private static Assembly? lastAssembly;
    private static readonly Dictionary<string, Type?[]?> assemblyTypes = [];

    // Tests put fake modules (for instance one whose type listing fails) in front of the real list.
    internal static Func<Assembly[]> AssemblySource { get; set; } = DefaultSource;

    /// <summary>The modules loaded in the process, in load order, read anew on each call.</summary>
    public static Assembly[] allAssemblies => AssemblySource();

    internal static Assembly? LastAssembly => lastAssembly;

    /// <summary>The first loaded module whose full name is <paramref name="name"/> followed by a comma.</summary>
    public static Assembly? GetAssembly(string name)
    {
        string prefix = name + ",";
        foreach (Assembly assembly in allAssemblies)
        {
            if (assembly.FullName != null && assembly.FullName.StartsWith(prefix, StringComparison.Ordinal))
            {
                return assembly;
            }
        }
        return null;
    }

    /// <summary>
    /// Tries the module of the last hit first, then every module from the last loaded to the first, by full
    /// name and then by partial name.
    /// </summary>
    public static Type? FindType(string searchedType) => FindType(searchedType, static _ => false);

    /// <summary>
    /// <see cref="FindType(string)"/>, skipping in the walk the modules whose name
    /// <paramref name="isModuleExcluded"/> holds true for.
    /// </summary>
    public static Type? FindType(string searchedType, Func<string, bool> isModuleExcluded)
    {
        if (lastAssembly != null)
        {
            Type? remembered = lastAssembly.GetType(searchedType, false);
            if (remembered != null)
            {
                return remembered;
            }
        }
        Assembly[] assemblies = allAssemblies;
        for (int i = assemblies.Length - 1; i >= 0; i--)
        {
            Assembly assembly = assemblies[i];
            lastAssembly = assembly;
            if (isModuleExcluded(assembly.GetName().Name ?? string.Empty))
            {
                continue;
            }
            try
            {
                Type? found = assembly.GetType(searchedType, false) ?? GetTypeFromPartialName(assembly, searchedType);
                if (found != null)
                {
                    return found;
                }
            }
            catch (Exception ex) when (ReflectionFailures.IsLoad(ex) || ex is ArgumentException)
            {
                Log.Exception(ex, "Exception raised while finding type for " + searchedType);
            }
        }
        return null;
    }

    public static Type? GetTypeFromPartialName(string name)
    {
        foreach (Assembly assembly in allAssemblies)
        {
            Type? found = GetTypeFromPartialName(assembly, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first type of the module whose simple name equals <paramref name="name"/>, ignoring case.</summary>
    public static Type? GetTypeFromPartialName(Assembly? assembly, string name)
    {
        if (assembly == null)
        {
            return null;
        }
        string key = assembly.FullName ?? string.Empty;
        if (!assemblyTypes.TryGetValue(key, out Type?[]? types))
        {
            try
            {
                types = assembly.GetTypes();
            }
            catch (Exception e) when (ReflectionFailures.IsLoad(e))
            {
                types = null;
            }
            assemblyTypes[key] = types;
        }
        if (types == null)
        {
            return null;
        }
        foreach (Type? type in types)
        {
            if (type != null && string.Equals(type.Name, name, StringComparison.InvariantCultureIgnoreCase))
            {
                return type;
            }
        }
        return null;
    }

    public static List<Type> GetTypeByParent<T>() => GetTypeByParent<T>(false);

    public static List<Type> GetTypeByParent<T>(bool excludeNonConcrete)
    {
        var result = new List<Type>();
        foreach (Assembly assembly in allAssemblies)
        {
            if (CannotHold(assembly, typeof(T)))
            {
                continue;
            }
            AddByParent(TryGetTypes(assembly), typeof(T), excludeNonConcrete, result);
        }
        return result;
    }

    public static List<Type> GetTypeByParent<T>(Assembly assembly) => GetTypeByParent<T>(assembly, false);

    public static List<Type> GetTypeByParent<T>(Assembly assembly, bool excludeNonConcrete)
    {
        var result = new List<Type>();
        AddByParent(TryGetTypes(assembly), typeof(T), excludeNonConcrete, result);
        return result;
    }

    public static List<Type> GetTypeByAttribute(Type attribute) => GetTypeByAttribute(attribute, null);

    public static List<Type> GetTypeByAttribute(Type attribute, Type? parent)
    {
        var result = new List<Type>();
        foreach (Assembly assembly in allAssemblies)
        {
            AddByAttribute(assembly, attribute, parent, result);
        }
        return result;
    }

    public static List<Type> GetTypeByAttribute(Assembly assembly, Type attribute) => GetTypeByAttribute(assembly, attribute, null);

    public static List<Type> GetTypeByAttribute(Assembly assembly, Type attribute, Type? parent)
    {
        var result = new List<Type>();
        AddByAttribute(assembly, attribute, parent, result);
        return result;
    }

    /// <summary>The module's types; after a partial load failure the ones that loaded (with empty slots); otherwise empty.</summary>
    public static Type?[] TryGetTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types;
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e))
        {
            return [];
        }
    }

    internal static void AddByParent(Type?[] types, Type parent, bool excludeNonConcrete, List<Type> result)
    {
        foreach (Type? type in types)
        {
            if (type != null && parent.IsAssignableFrom(type) && !(excludeNonConcrete && IsNonConcrete(type)))
            {
                result.Add(type);
            }
        }
    }

    private static bool IsNonConcrete(Type type) => type.IsAbstract || type.IsInterface || type.IsGenericType;

    private static void AddByAttribute(Assembly assembly, Type attribute, Type? parent, List<Type> result)
    {
        if (CannotHold(assembly, attribute))
        {
            return;
        }
        foreach (Type? type in TryGetTypes(assembly))
        {
            if (type == null)
            {
                continue;
            }
            try
            {
                if (parent != null && !parent.IsAssignableFrom(type))
                {
                    continue;
                }
                if (type.IsDefined(attribute, true))
                {
                    result.Add(type);
                }
            }
            catch (Exception e) when (ReflectionFailures.IsLoad(e))
            {
                // A type whose attributes cannot be read is skipped on its own.
            }
        }
    }

    /// <summary>
    /// True when no type of <paramref name="assembly"/> can carry the attribute or derive from the base type
    /// <paramref name="sought"/>: the module does not reference the module that defines it, neither directly
    /// nor through the modules it references (a type can only name, or inherit from, what its module
    /// references). Skipping such modules saves reading thousands of types at start-up. A module whose
    /// references cannot be read (a module made at run time, one that cannot tell where it was loaded
    /// from) is searched.
    /// </summary>
    private static bool CannotHold(Assembly assembly, Type sought) =>
        assembly != sought.Assembly && !ModuleReach.CanReach(assembly, sought.Assembly);

    private static Assembly[] DefaultSource() => AppDomain.CurrentDomain.GetAssemblies();

    internal static void ResetForTests()
    {
        lastAssembly = null;
        assemblyTypes.Clear();
        AssemblySource = DefaultSource;
    }
}
