using System.Reflection;
using System.Text.Json;
using Framework.Helpers;
using Framework.SaveManagement;

namespace Framework.Core;

/// <summary>
/// Prepares, on background threads while the start-up steps run, what later steps read for the first
/// time. One thread reads the configuration record ahead from its file, then prepares the JSON reader and
/// text encoder, the type lists and attribute tables of the application's modules, and the JSON metadata
/// of the saved classes; a second prepares the device facts read from the machine, a missing file's error
/// text, the local time's text, the console's writer, a stack trace's frame names and the writing of a
/// tracking event's map; the window system, the scripts, and the game
/// data with the saves prepare theirs on threads of their own. Each of these is a first-use cost of the
/// runtime or of a library, paid once per process and cached by them in a thread-safe way, so the steps
/// run unchanged and in the same order: they find the work done, or do it themselves when the warm-up has
/// not reached it yet. The warm-up changes no framework state but the read-ahead configuration, which the
/// step takes only for the very text it reads itself, and the device facts, which keep any value set
/// before or meanwhile; a failure only means that a step pays the cost itself.
/// </summary>
internal static class StartupWarmUp
{
    private static int started;

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }
        // A background thread of its own: it never holds a pool thread, and the process may end while it runs.
        new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" }.Start();
    }

    private static void Run()
    {
        // The other warm-ups go on beside this thread's; starting their threads here spares the caller. The
        // window system and the scripts are first used by the game's first screen.
        new Thread(RunPlatformReads) { IsBackground = true, Name = "Start-up warm-up (platform)" }.Start();
        new Thread(Framework.UI.UIWarmUp.Prepare) { IsBackground = true, Name = "Start-up warm-up (windows)" }.Start();
        new Thread(QuilScript.ScriptWarmUp.Prepare) { IsBackground = true, Name = "Start-up warm-up (scripts)" }.Start();
        // The game data's searches and the save system's ciphers and JSON values, on a thread of their own.
        new Thread(() =>
        {
            Framework.Data.DataWarmUp.Prepare();
            SaveWarmUp.Prepare();
            Framework.Data.DataWarmUp.Complete();
        }) { IsBackground = true, Name = "Start-up warm-up (data, saves)" }.Start();
        WarmUp.Try(() => SystemConfigurationReader.Prefetch(MainBase.ConfigFileName));
        Try(ReadJsonText);
        Try(() => System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        var types = new List<Type>();
        var modules = new List<Assembly>();
        Try(() => modules = ApplicationModules());
        foreach (var module in modules)
        {
            Try(() => types.AddRange(ModuleTypes(module)));
        }
        foreach (var type in types)
        {
            Try(() => type.GetCustomAttributesData());
        }
        Try(() => Prepare(typeof(SaveInfo), SaveJson.EnvelopeOptions));
        PrepareStoredClasses(types);
    }

    /// <summary>
    /// Builds the save content's metadata of the stored classes among <paramref name="types"/>. Telling a
    /// stored class reads the type's attributes, which throws for an attribute whose module is missing: such
    /// a type is skipped, as the save system's own search skips it.
    /// </summary>
    internal static void PrepareStoredClasses(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            Try(() =>
            {
                if (IsStoredClass(type))
                {
                    Prepare(typeof(List<>).MakeGenericType(type), SaveJson.ContentOptions);
                }
            });
        }
    }

    /// <summary>
    /// The platform's and the libraries' first uses that start-up meets after the configuration: the device
    /// facts, a missing file's error with its trace text (start-up reports the online copies it does not find
    /// with that text), the log's first costs and the login's tracking event.
    /// </summary>
    private static void RunPlatformReads()
    {
        Try(Tessaro.Engine.AppInfo.ReadDeviceFacts);
        var absent = Path.Join(AppContext.BaseDirectory, "start-up warm-up " + Environment.ProcessId + ".absent");
        Try(() => File.ReadAllText(absent));
        Try(() => File.ReadAllBytes(absent));
        // The log's first costs: the local time and its text (the log file's session header), the console's
        // writer, and a stack trace with its frames' names.
        Try(() => DateTime.Now.ToString());
        Try(() => Console.Out);
        Try(ReadOwnTrace);
        // The login's tracking event is a map of numbers written with the shared settings. A copy of them
        // is used, so that the shared settings stay open to changes by the game until their own first use.
        Try(() => JsonSerializer.Serialize(new Dictionary<string, object?> { ["count"] = 0 }, new JsonSerializerOptions(Player.JsonUtils.jsonSettings)));
    }

    /// <summary>Reads a little JSON text: the reader's text searches are compiled on their first use.</summary>
    private static void ReadJsonText()
    {
        var reader = new Utf8JsonReader("{\"warm\": [\"up\", \"\\u0041\", 1.5, true, null]}"u8);
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
            {
                _ = reader.GetString();
            }
        }
    }

    private static void ReadOwnTrace()
    {
        var trace = new System.Diagnostics.StackTrace(0, false);
        for (var i = 0; i < trace.FrameCount; i++)
        {
            if (trace.GetFrame(i)?.GetMethod() is { } method)
            {
                _ = method.DeclaringType?.FullName;
                foreach (var parameter in method.GetParameters())
                {
                    _ = parameter.ParameterType.Name + parameter.Name;
                }
            }
        }
    }

    /// <summary>The framework's module and the loaded modules that reference it, directly or through others.</summary>
    private static List<Assembly> ApplicationModules()
    {
        // Asking which modules reach the framework also keeps the answers for the searches over all modules.
        var framework = typeof(StartupWarmUp).Assembly;
        var modules = new List<Assembly> { framework };
        foreach (var module in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (module != framework && !module.IsDynamic && ModuleReach.CanReach(module, framework))
            {
                modules.Add(module);
            }
        }
        return modules;
    }

    private static IEnumerable<Type> ModuleTypes(Assembly module)
    {
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }

    /// <summary>Builds the metadata of <paramref name="type"/> under <paramref name="options"/> by reading a JSON null: no object is made.</summary>
    private static void Prepare(Type type, JsonSerializerOptions options) => JsonSerializer.Deserialize("null", type, options);

    private static bool IsStoredClass(Type type) =>
        !type.IsAbstract && !type.IsGenericTypeDefinition && typeof(SaveData).IsAssignableFrom(type)
        && (type == typeof(SaveManager.SaveConfiguration) || type.IsDefined(typeof(StorageAttribute), false));

    private static void Try(Action action) => WarmUp.Try(() =>
    {
        try
        {
            action();
        }
        catch (FileNotFoundException ex)
        {
            // Its trace's text, as start-up writes a missing file's error.
            _ = new System.Diagnostics.StackTrace(ex, false).ToString();
        }
    });

    private static void Try(Func<object?> action) => Try(() => { action(); });
}
