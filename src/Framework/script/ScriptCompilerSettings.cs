using System.Reflection;

namespace QuilScript;

/// <summary>
/// What script type lookup leaves out (code modules by simple name, namespaces by text) and the replacement
/// modules used to hot-swap code. Framework initialisation adds the configuration's lists before the first
/// script is compiled. All of it is process-wide and meant for one thread.
/// </summary>
public static class ScriptCompilerSettings
{
    // The engine layer's old scripting module and the framework tool's module are never searched, nor the
    // Protocol Buffers runtime under the model serializer: it is no host API, and its names (File, Type,
    // its descriptor reflection) would otherwise shadow or widen what scripts reach.
    private static readonly string[] InitialExcludedAssemblies = ["Tessaro.Engine.Scripting", "Tessaro", "Google.Protobuf"];

    /// <summary>
    /// Namespaces scripts may not use, with every namespace below them: scripts arrive with content
    /// patches, so they get no reach into files, processes, the network, reflection, code loading,
    /// threads, generated code or native code. A type of these is found by name and then refused.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultDeniedNamespaces =
    [
        "System.IO", "System.Diagnostics", "System.Net", "System.Reflection", "System.Runtime.InteropServices",
        "System.Runtime.Loader", "System.Runtime.CompilerServices", "System.Threading", "System.Linq.Expressions",
        "System.Resources", "Microsoft.Win32", "Internal",
    ];

    /// <summary>
    /// Single types scripts may not use: the process and its environment, the garbage collector, the
    /// console, creation of objects by type value, the framework's reflection helpers, the script compiler and
    /// these very settings (a script must not widen the list for the next one), and the engine's web request,
    /// which reaches any address and can redirect the back end's host. Members of type values and delegates
    /// are checked apart (names and tests only; no look-up, no dynamic invocation).
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultDeniedTypes =
    [
        "System.Environment", "System.AppDomain", "System.AppContext", "System.Activator", "System.GC", "System.Console",
        "System.Runtime.GCSettings", "System.Runtime.ControlledExecution",
        "Framework.Helpers.AssemblyHelper", "Framework.Helpers.ReflectionHelper", "Framework.Helpers.MemberInfoHelper",
        "Framework.Helpers.TypeHelper", "QuilScript.ScriptCompilerSettings", "QuilScript.QuilScriptCompiler", "Tessaro.Engine.WebRequest",
    ];

    /// <summary>
    /// How script functions run: walked node by node, compiled into closures, or compiled into a delegate
    /// through expression trees; by default a function starts with closures and moves to the delegate after
    /// <see cref="DynamicTierAfterCalls"/> calls. Every tier gives the same results, errors and reports.
    /// </summary>
    public static ScriptTier ExecutionTier { get; set; } = ScriptTier.Automatic;

    /// <summary>
    /// Calls after which the automatic tier compiles a function to a delegate. Measured: the delegate of a
    /// UI handler costs about 1.5 to 1.9 ms to build (closures: about 4 µs), and saves about 20 ns per loop
    /// iteration over the closures; 1,000 calls of a handler looping a hundred times repay it.
    /// </summary>
    public static int DynamicTierAfterCalls { get; set; } = 1000;

    /// <summary>Nesting a script may have: a statement, term or operator inside another adds one level.</summary>
    public const int DefaultMaxNestingDepth = 20000;

    private static int _maxNestingDepth = DefaultMaxNestingDepth;

    /// <summary>Steps a call from the host may take by default: far beyond any ordinary script, well before a frozen frame is noticed.</summary>
    public const long DefaultMaxStepsPerCall = 10_000_000;

    /// <summary>
    /// Steps (loop iterations and script function calls) one call from the host may take before it ends with
    /// a script error; 0 or less runs calls without a budget. A call reads it when it starts; a function
    /// compiled for a tier while it is 0 or less keeps no count.
    /// </summary>
    public static long MaxStepsPerCall { get; set; } = DefaultMaxStepsPerCall;

    // Native "@Class" programs call any public static method of their class, so they bind only classes of
    // the game's own modules: the framework, the engine layer, the game's script module and the game itself.
    private static readonly string[] InitialNativeModules = ["TessaroFramework-Core", "Tessaro.Engine", "GameScripts"];

    private static readonly List<string> _nativeModules = [.. InitialNativeModules];
    private static readonly List<string> _excludedAssemblies = [.. InitialExcludedAssemblies];
    private static readonly List<string> _excludedNamespaces = [];
    private static readonly List<string> _deniedNamespaces = [.. DefaultDeniedNamespaces];
    private static readonly HashSet<string> _deniedTypes = new(DefaultDeniedTypes, StringComparer.Ordinal);
    private static readonly List<string> _allowedNamespaces = [];
    private static readonly HashSet<string> _allowedTypes = new(StringComparer.Ordinal);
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

    /// <summary>
    /// How deep a script may nest before it is refused at compile time. Deep scripts run on a thread of
    /// their own with a stack large enough for them, so the limit only keeps hostile input in bounds.
    /// </summary>
    public static int MaxNestingDepth
    {
        get => _maxNestingDepth;
        set => _maxNestingDepth = Math.Max(16, value);
    }

    /// <summary>Denies scripts a namespace and the namespaces below it.</summary>
    public static void DenyScriptNamespace(string nameSpace) => ChangeSandbox(() => _deniedNamespaces.Add(nameSpace.TrimEnd('.')));

    /// <summary>Denies scripts one type by full name (a generic type by its definition's name, say "System.Lazy`1").</summary>
    public static void DenyScriptType(string fullName) => ChangeSandbox(() => _deniedTypes.Add(fullName));

    /// <summary>Gives scripts a namespace back, with those below it, even inside a denied one.</summary>
    public static void AllowScriptNamespace(string nameSpace) => ChangeSandbox(() => _allowedNamespaces.Add(nameSpace.TrimEnd('.')));

    /// <summary>Gives scripts one type back, whatever its namespace.</summary>
    public static void AllowScriptType(string fullName) => ChangeSandbox(() => _allowedTypes.Add(fullName));

    /// <summary>True when scripts may not use the type of that full name in that namespace.</summary>
    public static bool IsScriptTypeDenied(string fullName, string? nameSpace)
    {
        if (_allowedTypes.Contains(fullName))
        {
            return false;
        }
        if (_deniedTypes.Contains(fullName))
        {
            return true;
        }
        int denied = LongestMatch(_deniedNamespaces, nameSpace);
        return denied > 0 && denied > LongestMatch(_allowedNamespaces, nameSpace);
    }

    // Length of the longest listed namespace that is nameSpace or one of its parents; 0 for none.
    private static int LongestMatch(List<string> list, string? nameSpace)
    {
        int best = 0;
        if (nameSpace == null)
        {
            return best;
        }
        foreach (string entry in list)
        {
            bool matches = nameSpace.Length == entry.Length
                ? nameSpace == entry
                : nameSpace.Length > entry.Length && nameSpace[entry.Length] == '.' && nameSpace.StartsWith(entry, StringComparison.Ordinal);
            if (matches && entry.Length > best)
            {
                best = entry.Length;
            }
        }
        return best;
    }

    private static void ChangeSandbox(Action change)
    {
        change();
        ScriptSandbox.ForgetDecisions();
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
        _deniedNamespaces.Clear();
        _deniedNamespaces.AddRange(DefaultDeniedNamespaces);
        _deniedTypes.Clear();
        _deniedTypes.UnionWith(DefaultDeniedTypes);
        _allowedNamespaces.Clear();
        _allowedTypes.Clear();
        _maxNestingDepth = DefaultMaxNestingDepth;
        MaxStepsPerCall = DefaultMaxStepsPerCall;
        ScriptSandbox.ForgetDecisions();
        _overridesAssembly.Clear();
        _nativeModules.Clear();
        _nativeModules.AddRange(InitialNativeModules);
    }
}
