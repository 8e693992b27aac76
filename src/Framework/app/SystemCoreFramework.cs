using System.Numerics;
using System.Reflection;
using Framework.AssetManagement;
using Framework.Helpers;
using Framework.Scenes;
using Framework.Task;
using QuilScript;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Core;

public partial class SystemCore
{
    private const string OnlineConfigUpdateDelayPath = "system/onlineConfigUpdateDelay";

    /// <summary>
    /// Brings the framework up after the configuration file was read: log sinks, the online tree's start-up,
    /// the game-data file bindings, the type detector, the updater hub, the script exclusions, the UI, the
    /// scene framework, the streaming-assets look-up, remote configuration and the online tree's refresh loop,
    /// in this order. Called once by the main component.
    /// </summary>
    public void InitializeFramework()
    {
        InitializeLog();
        InitializeOnlineConfig();
        BindDataFiles(config.QldBindings);
        BindDefaultTexts(config.QldBindings);
        TypeDetector.Current = new TypeDetector(new AssemblyDetector([], []));
        Updater = SystemUpdater.Initialize(config.MainSceneObject);
        InitializeScriptCompiler();
        InitializeUI(config.UIProjectScreenSize, config.UIRoot, config.UICamera, config.UICamera3D);
        InitializeSceneManager();
        StartStreamingAssetsLookUp();
        RemoteConfig.Initialize();
        Updater.StartRoutine(StartOnlineTreeUpdate());
    }

    /// <summary>Hands the configuration's excluded code modules and namespaces to the script compiler.</summary>
    public static void InitializeScriptCompiler()
    {
        if (config.CompilerExcludedAssemblies != null)
        {
            ScriptCompilerSettings.ExcludeAssembly(config.CompilerExcludedAssemblies);
        }
        if (config.CompilerExcludedNamespaces != null)
        {
            ScriptCompilerSettings.ExcludeNameSpace(config.CompilerExcludedNamespaces);
        }
    }

    /// <summary>
    /// The online tree's start-up: the copy kept in the patch folder becomes the tree when it holds a JSON
    /// object, then the refresh delay is taken from the tree and kept up to date. A copy that cannot be read
    /// is a warning and leaves the tree as it was.
    /// </summary>
    private void InitializeOnlineConfig()
    {
        try
        {
            onlineConfig = JsonTree.Parse(File.ReadAllText(OnlineConfigCopyPath)) as Dictionary<string, object>;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.WarningCategory(LogId, StartupMessages.OnlineConfigCopyUnreadable, configFileName, Log.FormatInnerExceptionWithoutSourceInfo(ex));
        }
        OnOnlineConfigUpdate();
        onOnlineConfigUpdate += OnOnlineConfigUpdate;
    }

    /// <summary>
    /// Hands each binding's files to its class's static "AddDataFile", in order. A class that cannot be
    /// found, or that is no game-data manager, is logged and skipped.
    /// </summary>
    internal static void BindDataFiles(IEnumerable<SystemConfiguration.QldBinding> bindings)
    {
        foreach (var binding in bindings)
        {
            var className = binding.StorageClass ?? "";
            Type? type;
            try
            {
                type = ScriptUtils.GetType(className);
            }
            catch (FileNotFoundException ex)
            {
                Log.Warning(StartupMessages.ClassNotFoundInAssembly, className, ex);
                type = null;
            }
            if (type == null)
            {
                Log.Trace(StartupMessages.CouldNotLoadType, className);
                continue;
            }
            // Only game-data managers may be fed files from the configuration.
            var addDataFile = IsGameDataManager(type)
                ? type.GetMethod(StartupMessages.AddDataFileName,
                    BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, [typeof(string)])
                : null;
            if (addDataFile == null)
            {
                Log.Error(StartupMessages.CouldNotFindFunction, className, StartupMessages.AddDataFileName);
                continue;
            }
            foreach (var file in binding.Files)
            {
                addDataFile.Invoke(null, [file]);
            }
        }
    }

    /// <summary>
    /// Without a binding for the localisation provider, the texts table at its default place is bound to it,
    /// when the read-only app data holds one: a game's texts need no entry in the configuration.
    /// </summary>
    internal static void BindDefaultTexts(IEnumerable<SystemConfiguration.QldBinding> bindings)
    {
        string provider = typeof(Localization.LocalizationProviderGameManager).FullName!;
        if (bindings.Any(binding => string.Equals(binding.StorageClass, provider, StringComparison.Ordinal)))
        {
            return;
        }
        if (File.Exists(Path.Join(AppInfo.StreamingAssetsPath, Localization.LocalizationProviderGameManager.DefaultTextsFile)))
        {
            Localization.LocalizationProviderGameManager.AddDataFile(Localization.LocalizationProviderGameManager.DefaultTextsFile);
        }
    }

    private static bool IsGameDataManager(Type type)
    {
        for (var current = type.BaseType; current != null; current = current.BaseType)
        {
            if (current.IsGenericType && current.GetGenericTypeDefinition() == typeof(global::QuilData.GameDataManager<>))
            {
                return true;
            }
        }
        return false;
    }

    private static void InitializeUI(Vector2 projectScreenSize, SceneObject? uiRoot, UICamera? camera, Camera? camera3D)
    {
        if (config.MainSceneObject == null)
        {
            throw new InvalidOperationException(StartupMessages.MainObjectMissing);
        }
        TemplateCacheManager.Initialize(config.UITemplateDirectory);
        QLWElement.SoundPlayer = new UIClickSounds();
        var windowManager = QLWWindowManager.Instantiate();
        windowManager.MainObject = config.MainSceneObject;
        windowManager.UIRoot = uiRoot;
        windowManager.Camera = camera;
        windowManager.Camera3D = camera3D;
        windowManager.ProjectLayoutSize = projectScreenSize;
        WindowTouches.Connect(windowManager);
    }

    private static void InitializeSceneManager() => SceneManager.Initialize();

    /// <summary>Where app data is packed, the list of packaged files is fetched first; elsewhere the queue is empty.</summary>
    private static void StartStreamingAssetsLookUp()
    {
        var queue = new TaskQueue(TaskQueueType.Routine);
        if (SystemCoreBase.Instance.UseCompressedAssets)
        {
            queue.Enqueue(AssetManager.Instance!.GetStreamingAssetLookUpTask());
        }
        queue.Start();
    }
}
