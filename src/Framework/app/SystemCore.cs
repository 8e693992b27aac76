using Framework.DeprecatedVersions;
using Framework.AssetManagement;
using Framework.Helpers;
using Framework.Player;
using Framework.SaveManagement;
using Framework.Task;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The framework's core object: where the rest of the system finds the configuration record, the online
/// configuration tree, the updater hub that hosts framework routines, and whether start-up has finished.
/// The main component creates it and has it read the configuration file. Main thread only.
/// </summary>
public partial class SystemCore : StrictSingleton<SystemCore>
{
    /// <summary>The log category of the core.</summary>
    public const string LogId = "SystemCore";

    /// <summary>The name of the online configuration tree's local copy in the patch folder.</summary>
    public const string configFileName = "config.json";

    public const float defaultOnlineConfigUpdateDelaySec = 300;

    /// <summary>The log category of the support upload.</summary>
    public const string supportLogId = "Support";

    public const string CoreEndTaskName = "CoreEnd";

    /// <summary>The configuration record; replaced by <see cref="LoadConfig"/>.</summary>
    public static SystemConfiguration config = new();

    /// <summary>The online configuration tree; none until a copy has been received.</summary>
    public static Dictionary<string, object>? onlineConfig;

    /// <summary>The updater hub; none until the framework initialisation has created it.</summary>
    public static SystemUpdaterComponent? Updater;

    /// <summary>Seconds between two refreshes of the online configuration tree.</summary>
    public float onlineConfigUpdateDelaySec = defaultOnlineConfigUpdateDelaySec;

    private bool isInitialized;
    private Action? _onOnlineConfigUpdate;

    /// <summary>Raised after every received online configuration tree.</summary>
    public event Action onOnlineConfigUpdate
    {
        add => AtomicDelegate.Add(ref _onOnlineConfigUpdate, value);
        remove => AtomicDelegate.Remove(ref _onOnlineConfigUpdate, value);
    }

    /// <summary>True once the start-up task "CoreEnd" has run.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>
    /// Reads the configuration file from the read-only app data into <see cref="config"/> and hands its save
    /// salts to the save ciphers. Start-up cannot go on without it: a missing or malformed file is an
    /// <see cref="InvalidDataException"/> naming the file, and the record stays as it was.
    /// </summary>
    public static void LoadConfig(string configFilePath)
    {
        string? text;
        try
        {
            text = AssetManager.ReadFastStreamingAsset(configFilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            string where = Path.GetFullPath(Path.Join(AppInfo.StreamingAssetsPath, configFilePath));
            throw new InvalidDataException(
                string.Format(StartupMessages.ConfigMissing, configFilePath) + string.Format(StartupMessages.ConfigMissingWhere, where), ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMissing, configFilePath), ex);
        }
        config = SystemConfigurationReader.ReadOrTakePrefetched(text, configFilePath);
        SaveCipherSettings.DefaultSalt = config.SaveDefaultSalt ?? SaveCipherSettings.BuiltInDefaultSalt;
        SaveCipherSettings.SaveSalt = config.SaveSalt ?? SaveCipherSettings.BuiltInSaveSalt;
    }

    /// <summary>The start-up task "CoreEnd": marks the core initialised.</summary>
    public SimpleTask GetInitializeTask() => new(CoreEndTaskName, () => isInitialized = true);

    /// <summary>Forgets the game logics and the user; the configuration, the tree and the hub stay.</summary>
    public void SoftReset()
    {
        GameLogicProvider.Reset();
        QLUser.Reset();
    }

    /// <summary>The assets need no set-up of the core's own.</summary>
    public void InitializeAssetsManager()
    {
    }

    /// <summary>The value at the "/"-separated path of the online tree, or <paramref name="defaultValue"/>.</summary>
    public T GetOnlineConfigProperty<T>(string dataPath, T defaultValue) =>
        onlineConfig == null ? defaultValue : ContainerHelper.GetFriendlyPathValue(onlineConfig, dataPath, defaultValue);

    /// <summary>The map at the "/"-separated path of the online tree, or none.</summary>
    public Dictionary<string, T>? GetOnlineConfigDictionary<T>(string dataPath) =>
        onlineConfig == null ? null : ContainerHelper.GetFriendlyPathDictionary<T>(onlineConfig, dataPath);

    internal static void ResetForTests()
    {
        Release();
        config = new SystemConfiguration();
        onlineConfig = null;
        Updater = null;
        RemoteConfig.ResetForTests();
        deprecationSystem = new DeprecationSystemGoogleCloud();
    }
}
