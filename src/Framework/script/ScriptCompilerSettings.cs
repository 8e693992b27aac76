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
    /// Namespaces scripts may not use, with every namespace below them, even where an allowed namespace holds
    /// them: files, processes, the network, reflection, code loading, threads, generated and native code,
    /// and the framework's developer remote channel, raw file cache, raw sockets and download manager.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultDeniedNamespaces =
    [
        "System.IO", "System.Diagnostics", "System.Net", "System.Reflection", "System.Runtime.InteropServices",
        "System.Runtime.Loader", "System.Runtime.CompilerServices", "System.Threading", "System.Linq.Expressions",
        "System.Resources", "Microsoft.Win32", "Internal",
        "TessaroRemote", "Framework.IO", "Framework.Net", "Framework.Download", "Framework.Online.Keyring", "Framework.AutoTest",
    ];

    /// <summary>
    /// Types of the framework, the engine layer and the platform that scripts may not use although their
    /// module or namespace is allowed: the process and its environment, the garbage collector, the console,
    /// creation of objects by type value; the framework's reflection and type helpers; the script compiler,
    /// these very settings (a script must not widen the list for the next one) and the support-script
    /// checker; developer tools, the cloud debug functions' manager and tech support; app and folder identity, paths and
    /// preferences' files; the file caches, storages and writers that take paths; the patch and asset
    /// readers and writers of raw files; the engine's web requests and plain HTTP, which reach any address;
    /// the window host, engine loop, screen capture, font and resource files; framework start-up and remote
    /// configuration; the back-end client core and its credentials. Members of type values and delegates are
    /// checked apart (names and tests only; no look-up, no dynamic invocation).
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultDeniedTypes =
    [
        "System.Environment", "System.AppDomain", "System.AppContext", "System.Activator", "System.GC", "System.Console",
        "System.Runtime.GCSettings", "System.Runtime.ControlledExecution", "System.Runtime.ProfileOptimization",
        "Framework.Helpers.AssemblyHelper", "Framework.Helpers.ReflectionHelper", "Framework.Helpers.MemberInfoHelper",
        "Framework.Helpers.TypeHelper", "Framework.Helpers.EngineHelper",
        "QuilScript.ScriptCompilerSettings", "QuilScript.QuilScriptCompiler", "QuilScript.CustomerSupportScriptChecker", "QuilScript.ScriptWarmUp",
        "Framework.Diagnostics.DeveloperTools", "Framework.Diagnostics.TechSupportHelper", "Framework.Diagnostics.CloudDebugFunctionManager",
        "Framework.Diagnostics.FabricCloudFilters", "Framework.FileLogger", "Framework.LogCache",
        "Tessaro.Engine.AppInfo", "Tessaro.Engine.Preferences", "Tessaro.Engine.WebRequest", "Tessaro.Engine.WebRequestOperation",
        "Tessaro.Engine.PlainHttp", "Tessaro.Engine.WindowHost", "Tessaro.Engine.EngineLoop", "Tessaro.Engine.ScreenCapture",
        "Tessaro.Engine.ScreenShots", "Tessaro.Engine.ResourceFolder", "Tessaro.Engine.AssetBundle", "Tessaro.Engine.ContentRequest",
        "Tessaro.Engine.FontFile", "Tessaro.Engine.RaylibAudioDevice",
        "Framework.SaveManagement.FileStorage", "Framework.SaveManagement.FileStorageManager", "Framework.SaveManagement.SaveFileWriter",
        "Framework.SaveManagement.LocalStorage", "Framework.SaveManagement.CloudSaveService",
        "Framework.AssetManagement.PathHelper", "Framework.AssetManagement.AssetFileReader", "Framework.AssetManagement.PatchManager",
        "Framework.AssetManagement.Patch.AssetsIndexTable", "Framework.Player.JsonUtils", "Framework.Player.NativeFileManager",
        "Framework.Core.SystemCore", "Framework.Core.RemoteConfig", "Framework.Core.GameApplication", "Framework.Online.OnlineCore",
    ];

    /// <summary>
    /// The platform types scripts may use: they compute and hold data. The script language's own types, maths,
    /// texts and their builders, formatting with a culture, dates and spans, random numbers, nullable values
    /// and tuples, delegates to pass script functions around, vectors, and regular expressions (which run with
    /// <see cref="ScriptRegexTimeout"/> when a script creates or calls them). Generic types by their
    /// definition's name ("System.Nullable`1").
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultAllowedTypes =
    [
        "System.Object", "System.String", "System.Boolean", "System.Char", "System.Byte", "System.SByte", "System.Int16", "System.UInt16",
        "System.Int32", "System.UInt32", "System.Int64", "System.UInt64", "System.Single", "System.Double", "System.Decimal", "System.Half",
        "System.Type", "System.Math", "System.MathF", "System.Convert", "System.BitConverter", "System.Random", "System.Enum", "System.Array", "System.Void",
        "System.DateTime", "System.DateTimeOffset", "System.TimeSpan", "System.DateOnly", "System.TimeOnly", "System.DayOfWeek",
        "System.DateTimeKind", "System.Guid", "System.Index", "System.Range", "System.HashCode", "System.Version",
        "System.StringComparison", "System.StringComparer", "System.StringSplitOptions", "System.MidpointRounding", "System.Base64FormattingOptions",
        "System.Nullable", "System.Nullable`1", "System.Tuple", "System.Tuple`1", "System.Tuple`2", "System.Tuple`3", "System.Tuple`4",
        "System.Tuple`5", "System.Tuple`6", "System.Tuple`7", "System.Tuple`8", "System.ValueTuple", "System.ValueTuple`1", "System.ValueTuple`2",
        "System.ValueTuple`3", "System.ValueTuple`4", "System.ValueTuple`5", "System.ValueTuple`6", "System.ValueTuple`7", "System.ValueTuple`8",
        "System.IComparable", "System.IComparable`1", "System.IEquatable`1", "System.IFormattable", "System.IFormatProvider", "System.IConvertible",
        "System.ICloneable", "System.IDisposable", "System.Delegate", "System.MulticastDelegate",
        "System.Action", "System.Action`1", "System.Action`2", "System.Action`3", "System.Action`4", "System.Action`5", "System.Action`6",
        "System.Func`1", "System.Func`2", "System.Func`3", "System.Func`4", "System.Func`5", "System.Func`6", "System.Func`7",
        "System.Predicate`1", "System.Comparison`1", "System.Converter`2", "System.EventHandler", "System.EventHandler`1", "System.EventArgs",
        "System.Globalization.CultureInfo", "System.Globalization.NumberStyles", "System.Globalization.NumberFormatInfo",
        "System.Globalization.DateTimeStyles", "System.Globalization.DateTimeFormatInfo", "System.Globalization.CompareOptions",
        "System.Globalization.TextInfo", "System.Globalization.UnicodeCategory",
        "System.Text.StringBuilder", "System.Linq.Enumerable",
        "System.Text.RegularExpressions.Regex", "System.Text.RegularExpressions.RegexOptions", "System.Text.RegularExpressions.Match",
        "System.Text.RegularExpressions.MatchCollection", "System.Text.RegularExpressions.Group", "System.Text.RegularExpressions.GroupCollection",
        "System.Text.RegularExpressions.Capture", "System.Text.RegularExpressions.CaptureCollection",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
        "System.Numerics.Matrix3x2", "System.Numerics.Matrix4x4", "System.Numerics.Plane",
    ];

    /// <summary>Platform namespaces scripts may use whole: the collections (generic, plain, observable, concurrent, immutable).</summary>
    public static readonly IReadOnlyList<string> DefaultAllowedNamespaces = ["System.Collections"];

    /// <summary>How long a regular expression a script creates or calls may run before it fails.</summary>
    public static TimeSpan ScriptRegexTimeout { get; set; } = TimeSpan.FromSeconds(1);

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
    private static readonly List<string> _allowedNamespaces = [.. DefaultAllowedNamespaces];
    private static readonly HashSet<string> _allowedTypes = new(DefaultAllowedTypes, StringComparer.Ordinal);
    private static readonly List<string> _hostAllowedTypes = [];

    // The game's and the framework's own modules, whose types scripts may use unless denied above.
    private static readonly string[] OwnModules = ["TessaroFramework-Core", "Tessaro.Engine", "GameScripts"];

    // Modules the host names as its own (a game module besides the main one, a test assembly). They describe
    // the program, not one run's settings, so the test reset keeps them.
    private static readonly List<string> _hostModules = [];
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
    public static void AllowScriptType(string fullName) => ChangeSandbox(() =>
    {
        _allowedTypes.Add(fullName);
        _hostAllowedTypes.Add(fullName);
    });

    /// <summary>
    /// Gives scripts the public types of the code module with that simple name (a game module besides the
    /// main one), minus the denied ones. Every other module is out of their reach.
    /// </summary>
    public static void AllowScriptModule(string name) => ChangeSandbox(() =>
    {
        if (!_hostModules.Contains(name, StringComparer.Ordinal))
        {
            _hostModules.Add(name);
        }
    });

    /// <summary>
    /// True when scripts may not use the type: deny by default. A type the host allowed by name is allowed; a
    /// denied type is not; then the longest listed namespace around it decides (an allowed namespace inside
    /// a denied one is allowed, and one the host allows wins over a denied one of the same name); then a type of an allowed name or of the game's and framework's own modules
    /// is allowed. Everything else is not.
    /// </summary>
    public static bool IsScriptTypeDenied(Type type)
    {
        Type definition = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
        string fullName = definition.FullName ?? definition.Name;
        if (_hostAllowedTypes.Contains(fullName))
        {
            return false;
        }
        if (_deniedTypes.Contains(fullName))
        {
            return true;
        }
        int denied = LongestMatch(_deniedNamespaces, type.Namespace);
        int allowed = LongestMatch(_allowedNamespaces, type.Namespace);
        if (denied > 0 || allowed > 0)
        {
            return denied > allowed;
        }
        return !_allowedTypes.Contains(fullName) && !IsOwnModule(type.Assembly);
    }

    /// <summary>True for the game's and the framework's own modules: the listed ones, those the host added, the program's entry module.</summary>
    public static bool IsOwnModule(Assembly assembly)
    {
        string? name = assembly.GetName().Name;
        return name != null && (OwnModules.Contains(name, StringComparer.Ordinal) || _hostModules.Contains(name, StringComparer.Ordinal)
            || name == Assembly.GetEntryAssembly()?.GetName().Name);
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
        ExecutionTier = ScriptTier.Automatic;
        DynamicTierAfterCalls = 1000;
        _excludedAssemblies.Clear();
        _excludedAssemblies.AddRange(InitialExcludedAssemblies);
        _excludedNamespaces.Clear();
        _deniedNamespaces.Clear();
        _deniedNamespaces.AddRange(DefaultDeniedNamespaces);
        _deniedTypes.Clear();
        _deniedTypes.UnionWith(DefaultDeniedTypes);
        _allowedNamespaces.Clear();
        _allowedNamespaces.AddRange(DefaultAllowedNamespaces);
        _allowedTypes.Clear();
        _allowedTypes.UnionWith(DefaultAllowedTypes);
        _hostAllowedTypes.Clear();
        ScriptRegexTimeout = TimeSpan.FromSeconds(1);
        _maxNestingDepth = DefaultMaxNestingDepth;
        MaxStepsPerCall = DefaultMaxStepsPerCall;
        ScriptSandbox.ForgetDecisions();
        _overridesAssembly.Clear();
        _nativeModules.Clear();
        _nativeModules.AddRange(InitialNativeModules);
    }
}
