using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Framework;
using Framework.AssetManagement;
using Framework.Data;
using Framework.Helpers;
using Framework.Task;

namespace QuilData;

/// <summary>
/// The start-up step of game data: finds every table manager class of the app's main code module and
/// then of the framework, registers one instance of each, reads all their data files in one asset batch
/// and fills the tables; after a content patch it reloads the tables whose files changed. A manager that
/// cannot be made and a data file that cannot be read are logged and skipped, so the step always ends.
/// </summary>
public static class GameDataBrokerLoader
{
    public const string TaskName = "QLDs";

    internal const string FrameworkModuleName = "TessaroFramework-Core";

    private static readonly Action InitializeAction = Initialize;

    private static readonly ConcurrentDictionary<Assembly, IReadOnlyList<Type>> ManagerClassesByModule = new();

    /// <summary>The app's main code module: the program's own module, or the one a test names.</summary>
    internal static Func<Assembly?> MainModule { get; set; } = Assembly.GetEntryAssembly;

    /// <summary>
    /// The module of the game's main component, set when it wakes. It is searched after the main code module:
    /// under a test runner the entry module is the runner's, and the game's managers live here.
    /// </summary>
    internal static Assembly? GameModule { get; set; }

    /// <summary>When set, only the manager classes it accepts are searched (tests keep to their own fixtures).</summary>
    internal static Predicate<Type>? SearchFilter { get; set; }

    /// <summary>The start-up task "QLDs"; it ends as soon as the tables are filled.</summary>
    public static ITask GetInitializeTask() => new SimpleTask(TaskName, InitializeAction);

    /// <summary>Loads the files (asset ids, extension included) in one batch and updates their owners' tables in file order.</summary>
    public static void LoadData(List<string> files)
    {
        if (files.Count == 0)
        {
            return;
        }

        AssetManager? assets = AssetManager.Instance;
        if (assets == null)
        {
            Log.ErrorCategory(DataMessages.LogId, DataMessages.NoAssetManager);
            return;
        }

        // A file that is in no content folder is reported by its name once, and not handed to the loader,
        // which would look for it among the built-in resources and fail with a puzzling message.
        var present = new List<string>(files.Count);
        var missing = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (IsMissing(assets, file))
            {
                Log.WarningCategory(DataMessages.LogId, DataMessages.FileMissing, file);
                missing.Add(file);
            }
            else
            {
                present.Add(file);
            }
        }

        bool batchLoaded;
        try
        {
            assets.LoadAssets(present, true);
            batchLoaded = true;
        }
        catch (Exception ex)
        {
            // Each file is tried again on its own below, and what fails there is logged per file.
            Log.ExceptionCategory(DataMessages.LogId, ex);
            batchLoaded = false;
        }

        // After a batch that ran, a file that failed was logged by the loader already: its cached result is
        // used as it is, so a broken file is read and reported once.
        var contents = new List<object?>(files.Count);
        foreach (string file in files)
        {
            contents.Add(missing.Contains(file) ? null
                : batchLoaded ? assets.GetAssetInfo(file)?.Data
                : assets.TryGetAsset(file, true));
        }

        UpdateDataManagers(files, contents);
    }

    /// <summary>
    /// Empties and reloads from their files, once each, the tables owning any of the installed files
    /// (extension ignored, so an installed ".protqld" reloads the ".qld" of the same name). Files no
    /// manager owns are ignored.
    /// </summary>
    public static void RefreshDataManagers(IEnumerable<string> files)
    {
        var managers = new List<IGameDataManager>();
        foreach (string file in files)
        {
            IGameDataManager? manager = GameDataBroker.Instance.GetManagerByFile(file);
            if (manager != null && !managers.Contains(manager))
            {
                managers.Add(manager);
            }
        }

        foreach (IGameDataManager manager in managers)
        {
            manager.ResetData();
            List<string>? owned = manager.GetDataFilesURI(GameDataBroker.DataRoot);
            if (owned != null)
            {
                List<string> ids = owned.ConvertAll(file => file + DataPaths.DataExtension);
                // The cached list of a table's first file is the table itself, merged with the later
                // files; it is read again so that rows a new file no longer has do not stay behind.
                ids.ForEach(id => AssetManager.Instance?.Invalidate(id));
                LoadData(ids);
            }
        }
    }

    /// <summary>True when a data file is in neither writable nor read-only content and no mapping points elsewhere.</summary>
    private static bool IsMissing(AssetManager assets, string file)
    {
        if (assets.IsMapped(file))
        {
            return false;
        }

        AssetPath path = PathHelper.GetPathInfo(file);
        return path.Origin == AssetOrigin.Resources;
    }

    private static void Initialize()
    {
        SearchDataManager();
        InitializeDataManager();
    }

    private static void SearchDataManager()
    {
        foreach (Assembly module in SearchedModules(FindModule(FrameworkModuleName)))
        {
            foreach (Type type in ManagerClasses(module))
            {
                if ((SearchFilter == null || SearchFilter(type)) && !GameDataBroker.Instance.IsRegistered(type))
                {
                    CreateManager(type);
                }
            }
        }
    }

    /// <summary>
    /// The concrete manager classes of a module. A loaded module's types never change, so the list is kept
    /// per module, and the start-up warm-up can find it ahead (<see cref="SearchAhead"/>); a module made at
    /// run time can gain types and is read each time.
    /// </summary>
    private static IReadOnlyList<Type> ManagerClasses(Assembly module) =>
        module.IsDynamic
            ? AssemblyHelper.GetTypeByParent<IGameDataManager>(module, true)
            : ManagerClassesByModule.GetOrAdd(module, static m => AssemblyHelper.GetTypeByParent<IGameDataManager>(m, true));

    /// <summary>Finds, on the calling thread (the start-up warm-up), the manager classes of the modules the step searches.</summary>
    internal static List<Type> SearchAhead()
    {
        var found = new List<Type>();
        foreach (Assembly module in SearchedModules(typeof(GameDataBrokerLoader).Assembly))
        {
            found.AddRange(ManagerClasses(module));
        }
        return found;
    }

    /// <summary>The main code module, the game's module and the framework's, each once, in this order.</summary>
    private static List<Assembly> SearchedModules(Assembly? framework)
    {
        var modules = new List<Assembly>(3);
        foreach (Assembly? module in new[] { MainModule(), GameModule, framework })
        {
            if (module != null && !modules.Contains(module))
            {
                modules.Add(module);
            }
        }
        return modules;
    }

    private static void CreateManager(Type type)
    {
        try
        {
            GameDataBroker.Instance.RegisterManager((IGameDataManager)Activator.CreateInstance(type, nonPublic: true)!);
        }
        catch (Exception ex)
        {
            Log.ExceptionCategory(DataMessages.LogId, ex.InnerException ?? ex, DataMessages.ManagerCreationFailed, type);
        }
    }

    /// <summary>
    /// One list of every registered manager's files, in registration order. A file a manager gained after
    /// it registered (a provider that registered itself before the configuration's bindings ran) is mapped
    /// to it first; a file another manager owns is left to that manager.
    /// </summary>
    private static void InitializeDataManager()
    {
        var files = new List<string>();
        foreach (IGameDataManager manager in GameDataBroker.Instance.Managers)
        {
            foreach (string file in manager.GetDataFilesURI(GameDataBroker.DataRoot) ?? [])
            {
                GameDataBroker.Instance.RegisterManagerForFile(manager, file);
                if (GameDataBroker.Instance.GetManagerByFile(file) == manager)
                {
                    files.Add(file + DataPaths.DataExtension);
                }
            }
        }

        LoadData(files);
    }

    private static void UpdateDataManagers(List<string> files, List<object?> contents)
    {
        for (int i = 0; i < files.Count; i++)
        {
            IGameDataManager? manager = contents[i] == null ? null : GameDataBroker.Instance.GetManagerByFile(files[i]);
            if (manager == null)
            {
                continue;
            }

            try
            {
                manager.UpdateData(Typed(manager, contents[i]!));
            }
            catch (Exception ex)
            {
                Log.ExceptionCategory(DataMessages.LogId, ex, DataMessages.LoadFailed, files[i]);
            }
        }
    }

    // A file read before its manager existed was cached as untyped JSON; it is read into the rows now.
    private static object? Typed(IGameDataManager manager, object content) =>
        content is JsonElement json && !manager.CanHandle(content) ? json.Deserialize(manager.SerializedDataType, DataJson.Options) : content;

    private static Assembly? FindModule(string name)
    {
        foreach (Assembly assembly in AssemblyHelper.allAssemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.Ordinal))
            {
                return assembly;
            }
        }

        return null;
    }

    internal static void ResetForTests()
    {
        MainModule = Assembly.GetEntryAssembly;
        GameModule = null;
        SearchFilter = null;
    }
}
