using System.Reflection;
using System.Text.Json;
using Framework.Helpers;
using Framework.SaveManagement;

namespace Framework.Core;

/// <summary>
/// Prepares, on one background thread while the start-up steps run, what later steps read for the first
/// time: the configuration record (read ahead from its file), the JSON text encoder, the type lists and
/// attribute tables of the application's modules, and the JSON metadata of the saved classes. Each of
/// these is a first-use cost of the runtime or of the JSON library, paid once per process and cached by
/// them in a thread-safe way, so the steps run unchanged and in the same order: they find the work done,
/// or do it themselves when the warm-up has not reached it yet. The warm-up changes no framework state
/// but the read-ahead configuration, which the step takes only for the very text it reads itself; a
/// failure only means that a step pays the cost itself.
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
        // The window system and the scripts, first used by the game's first screen, on threads of their own.
        new Thread(Framework.UI.UIWarmUp.Prepare) { IsBackground = true, Name = "Start-up warm-up (windows)" }.Start();
        new Thread(QuilScript.ScriptWarmUp.Prepare) { IsBackground = true, Name = "Start-up warm-up (scripts)" }.Start();
    }

    private static void Run()
    {
        // The game data's searches and the save system's ciphers and JSON values, on a thread of their own.
        new Thread(() =>
        {
            Framework.Data.DataWarmUp.Prepare();
            SaveWarmUp.Prepare();
            Framework.Data.DataWarmUp.Complete();
        }) { IsBackground = true, Name = "Start-up warm-up (data, saves)" }.Start();
        SystemConfigurationReader.Prefetch(MainBase.ConfigFileName);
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
        foreach (var type in types)
        {
            if (IsStoredClass(type))
            {
                Try(() => Prepare(typeof(List<>).MakeGenericType(type), SaveJson.ContentOptions));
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

    private static void Try(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // Nothing is lost: the step that needs this work does it itself and reports its own errors.
        }
    }

    private static void Try(Func<object?> action) => Try(() => { action(); });
}
