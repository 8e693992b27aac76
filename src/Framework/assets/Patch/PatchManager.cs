using System.Collections;
using System.Globalization;
using System.Text.Json;
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Download;
using Framework.Helpers;
using Framework.Net;
using Framework.Pool;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// Keeps the app's content up to date from an object-storage bucket. It knows the packages shipped with
/// the build, reads its settings from "Config/patch.config", keeps the asset index, and runs a detection
/// loop that asks for the published version of every known package and installs what is newer. Without a
/// patch configuration it is off, and says so once.
/// </summary>
public partial class PatchManager : StrictSingleton<PatchManager>
{
    public const string LogId = "Patch";
    public const int GENERATION_NONE = -1;
    public const int DefaultPoolCapacity = 2;
    public const int DefaultListCapacity = 32;

    /// <summary>The bucket root: {0} the bucket, {1} the endpoint host.</summary>
    public const string AmazonRootUrl = "https://{1}/{0}/";

    /// <summary>The platform folder: {0} the bucket, {1} the platform, {2} the endpoint host.</summary>
    public const string AmazonPlatformUrl = "https://{2}/{0}/{1}/";

    public const string PatchFolder = "patch";
    public const string PatchFolderName = PatchFolder;
    public const string IndexFile = "index.assets";
    public const string BundleSeparator = ".engine3d#";
    public const int VERSION_REMOVE_LOCAL = -666;
    public const string DefaultEndpointHost = "objects.tessaro.invalid";
    internal const string IncludedPackagesResource = "packages/IncludedPackages";

    /// <summary>The largest manifest read, in bytes.</summary>
    internal const long MaxManifestBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions JsonOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Queue<PatchOperation> _pendingPackageDownload = new();
    private readonly Dictionary<string, object?> _logParameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _includedPackagesVersions = new(StringComparer.Ordinal);
    private readonly List<string> logs = new();
    private Framework.Pool.Pool<HashSet<string>>? _hashSetPool;
    private Framework.Pool.Pool<List<FileRequest>>? _requestListPool;
    private PatchConfiguration? _configuration;
    private AssetsIndexTable? _assetsIndexTable;
    private PatchOperation? _currentOperation;
    private bool _enabled;
    private bool _updating;
    private bool _restartRequired;
    private Routine? _updateRoutine;
    private bool _networkSubscribed;

    private Action? _searching;
    private Action<PackageInstall>? _downloadStarted;
    private Action<PackageInstall>? _downloadFinished;
    private Action<string, int, int>? _assetDownloaded;
    private Action<PatchInstallInfo>? _patchInstalled;

    public PatchManager()
    {
        // Manifests, signatures and version records are held in memory: their size is bounded.
        DownloadManager = new DownloadManager { RetryCount = 2, SameHostRedirectsOnly = true, MaxContentBytes = MaxManifestBytes };
        UpdaterSystem = new PatchManagerUpdater(this);
    }

    /// <summary>The patch folder: downloads, the asset index and the cached copies of the online settings.</summary>
    public static string ContentPath => Path.Combine(AppInfo.PersistentDataPath, PatchFolder);

    internal static string IndexTablePath => Path.Combine(ContentPath, IndexFile);

    /// <summary>Reads and writes the index's stored form; the data layer provides it at start-up.</summary>
    public static IAssetsIndexCodec? IndexCodec { get; set; }

    /// <summary>Receives the analytics events of the patch system (event name and properties), when set.</summary>
    public Action<string, IReadOnlyDictionary<string, object?>>? Tracker { get; set; }

    public Uri? AmazonRootUri { get; private set; }

    public Uri? AmazonPlatformUri { get; private set; }

    public DownloadManager DownloadManager { get; }

    /// <summary>The callbacks run after a package's files are installed.</summary>
    public PatchInstallFilter InstallFilter { get; } = new();

    /// <summary>The per-frame system that forwards resume and quit to the patch manager.</summary>
    public PatchManagerUpdater UpdaterSystem { get; }

    public PatchConfiguration? Configuration => _configuration;

    public AssetsIndexTable? AssetsIndexTable => _assetsIndexTable;

    /// <summary>The installed version of the current hotfix package, or 0.</summary>
    public int Version =>
        _assetsIndexTable != null && _configuration?.Folder != null && _assetsIndexTable.Packages.TryGetValue(_configuration.Folder, out PackageInfo? hotfix) && hotfix != null
            ? hotfix.Version
            : 0;

    public string CurrentPatchName => _configuration?.Folder ?? string.Empty;

    public bool IsPatching => _updating;

    public string CurrentlyDownloaded => _currentOperation?.Package.Name ?? string.Empty;

    public string CurrentStatus => _currentOperation?.Status.ToString() ?? string.Empty;

    public string CurrentDetailedStatus => _currentOperation?.StatusDetail.ToString() ?? string.Empty;

    /// <summary>True when the configuration turns patching on.</summary>
    public bool PatchingConfigured => _configuration is { IsEnabled: true };

    /// <summary>Detection on; it can only be switched on when the configuration enables patching.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            bool state = value && PatchingConfigured;
            if (state == _enabled)
            {
                return;
            }

            _enabled = state;
            if (state)
            {
                StartDetection();
            }
            else
            {
                StopDetection();
            }
        }
    }

    public event Action searching
    {
        add => AtomicDelegate.Add(ref _searching, value);
        remove => AtomicDelegate.Remove(ref _searching, value);
    }

    public event Action<PackageInstall> downloadStarted
    {
        add => AtomicDelegate.Add(ref _downloadStarted, value);
        remove => AtomicDelegate.Remove(ref _downloadStarted, value);
    }

    public event Action<PackageInstall> downloadFinished
    {
        add => AtomicDelegate.Add(ref _downloadFinished, value);
        remove => AtomicDelegate.Remove(ref _downloadFinished, value);
    }

    public event Action<string, int, int> assetDownloaded
    {
        add => AtomicDelegate.Add(ref _assetDownloaded, value);
        remove => AtomicDelegate.Remove(ref _assetDownloaded, value);
    }

    /// <summary>Raised after a package's files are installed and indexed.</summary>
    public event Action<PatchInstallInfo> patchInstalled
    {
        add => AtomicDelegate.Add(ref _patchInstalled, value);
        remove => AtomicDelegate.Remove(ref _patchInstalled, value);
    }

    /// <summary>
    /// Sets the manager up: included packages, the patch folder, the configuration, the bucket addresses,
    /// the index (migrated to <paramref name="appVersion"/> when patching is on), then hands the index to
    /// <paramref name="onIndexLoaded"/>, registers the per-frame system and follows the network.
    /// </summary>
    public void Init(string appVersion, Action<AssetsIndexTable>? onIndexLoaded, ISet<string> extensions)
    {
        LoadIncludedPackages();
        Directory.CreateDirectory(ContentPath);
        _hashSetPool = new Framework.Pool.Pool<HashSet<string>>(() => new HashSet<string>(StringComparer.Ordinal), DefaultPoolCapacity) { onItemDispose = set => set.Clear() };
        _requestListPool = new Framework.Pool.Pool<List<FileRequest>>(() => new List<FileRequest>(DefaultListCapacity), DefaultPoolCapacity) { onItemDispose = list => list.Clear() };
        LoadConfiguration();
        if (PatchingConfigured && string.IsNullOrEmpty(_configuration!.ManifestPublicKey))
        {
            Log.WarningCategory(LogId, "{0}", "No manifest public key is configured: unsigned content patches are accepted");
        }
        if (_configuration!.Bucket != null && _configuration.Bucket.Length > 0)
        {
            AmazonRootUri = new Uri(string.Format(CultureInfo.InvariantCulture, AmazonRootUrl, _configuration.Bucket, _configuration.Host));
            AmazonPlatformUri = new Uri(string.Format(CultureInfo.InvariantCulture, AmazonPlatformUrl, _configuration.Bucket, AppInfo.BuildPlatform, _configuration.Host));
            PatchVersionProvider.Source ??= new BucketVersionSource(GetAmazonUriFromRoot, DownloadManager);
        }

        OpenIndex();
        if (PatchingConfigured)
        {
            _assetsIndexTable!.UpdateAppVersion(appVersion, extensions);
            if (!_assetsIndexTable.ContainsPackage(_configuration.Folder!))
            {
                AddPackage(_configuration.Folder!, PackageType.Hotfix, GENERATION_NONE, false);
            }

            SaveIndex();
        }

        AssetPackages.ErasePackages = ErasePackages;
        AssetPackages.GetProgress = GetPackageProgress;
        onIndexLoaded?.Invoke(_assetsIndexTable!);
        SystemUpdater.AddSystem(UpdaterSystem);
        if (PatchingConfigured && !_networkSubscribed)
        {
            NetworkHelper.Current.NetworkReachable += OnNetworkReachable;
            _networkSubscribed = true;
        }
    }

    /// <summary>No manager, no index codec and no version source, as in a fresh process.</summary>
    internal static void ResetForTests()
    {
        Release();
        IndexCodec = null;
        PatchVersionProvider.Source = null;
    }

    public void SetRefreshDelay(float seconds)
    {
        if (_configuration != null)
        {
            _configuration.Tick = seconds;
        }
    }

    public void UpdateVersionProviderConfiguration()
    {
        if (PatchingConfigured)
        {
            RestartDetection();
        }
    }

    /// <summary>The bucket root followed by <paramref name="relativeUri"/>.</summary>
    public string GetAmazonUriFromRoot(string relativeUri) => (AmazonRootUri?.ToString() ?? string.Empty) + relativeUri;

    public string GetAmazonUriFromPlatform(string relativeUri) => (AmazonPlatformUri?.ToString() ?? string.Empty) + relativeUri;

    internal IReadOnlyDictionary<string, int> IncludedPackages => _includedPackagesVersions;

    /// <summary>Reads "packages/IncludedPackages": one "name:version" a line; the highest version of a name wins.</summary>
    internal void LoadIncludedPackages()
    {
        ResourceFolder.EnsureRegistered();
        string? text = EngineResources.Load<TextAsset>(IncludedPackagesResource)?.Text;
        if (text == null)
        {
            return;
        }

        Log.TraceCategory(LogId, "{0}", "Package included conf file : " + text);
        foreach (string line in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            string[] parts = line.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version))
            {
                continue;
            }

            string name = parts[0];
            if (!_includedPackagesVersions.TryGetValue(name, out int known) || version > known)
            {
                Log.TraceCategory(LogId, "{0}", "Package Included : " + name + " : " + version.ToString(CultureInfo.InvariantCulture));
                _includedPackagesVersions[name] = version;
            }
        }
    }

    /// <summary>
    /// Reads "Config/patch.config". Without one, patching is off, which is logged once. A file that is not a
    /// valid configuration is logged and also leaves patching off. The hotfix package is always the app version.
    /// </summary>
    internal void LoadConfiguration()
    {
        PatchConfiguration? configuration = null;
        AssetManager? assets = AssetManager.Instance;
        bool present = assets != null && (assets.IsMapped(PatchConfiguration.ReleaseFilename)
            || PathHelper.GetPathInfo(PatchConfiguration.ReleaseFilename).Origin != AssetOrigin.Resources);
        string? text = !present ? null : assets!.TryGetAsset(PatchConfiguration.ReleaseFilename, false) switch
        {
            string plain => plain,
            byte[] bytes => System.Text.Encoding.UTF8.GetString(bytes),
            ContentRequest request => request.Text,
            TextAsset asset => asset.Text,
            _ => null,
        };
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                configuration = JsonSerializer.Deserialize<PatchConfiguration>(text, JsonOptions);
            }
            catch (JsonException e)
            {
                Log.ErrorCategory(LogId, "{0}", "The patch configuration " + PatchConfiguration.ReleaseFilename + " is not valid: " + e.Message);
            }
        }

        if (configuration == null)
        {
            Log.TraceCategory(LogId, "{0}", "No patch configuration: content patching is off");
            configuration = new PatchConfiguration { Bucket = string.Empty, Folder = string.Empty, IsEnabled = false };
        }

        configuration.Folder = AppVersionName;
        _configuration = configuration;
    }

    private static string AppVersionName => AppInfo.Version;

    public void StartDetection()
    {
        var host = Threadwick.Current ?? throw new InvalidOperationException("No main-thread dispatcher exists.");
        _updateRoutine = host.StartRoutine(DetectPatch());
    }

    public void StopDetection()
    {
        _updateRoutine?.Stop();
        DownloadManager.Cancel();
        _pendingPackageDownload.Clear();
        _updateRoutine = null;
        _restartRequired = true;
    }

    public void RestartDetection()
    {
        if (_enabled)
        {
            Enabled = false;
            Enabled = true;
        }
    }

    public IEnumerator DetectPatch()
    {
        yield return new WaitForEndOfFrame();
        while (true)
        {
            if (!_updating)
            {
                BeginUpdate();
            }

            yield return new WaitForSeconds(_restartRequired ? 2f : _configuration?.Tick ?? 30f);
        }
    }

    public void HandleApplicationQuit()
    {
        if (_currentOperation != null)
        {
            _currentOperation.Fail(PatchOperationStatus.Cancel, PatchOperationDetail.ApplicationQuit);
        }

        if (_updating)
        {
            EndUpdate(true);
        }
    }

    public void OnNetworkUnreachable(object? sender, EventArgs args)
    {
        _currentOperation?.Fail(PatchOperationStatus.Cancel, PatchOperationDetail.NetworkOff);
        StopDetection();
    }

    private void OnNetworkReachable(object? sender, EventArgs args) => RestartDetection();

    public void Print(string text, bool showTransaction = false) => logs.Add(text + " ");

    public void PrintError(string text, bool showTransaction = false) => Log.ErrorCategory(LogId, "{0}", text + " ");

    /// <summary>The patch manager's per-frame system: resume restarts detection, quit ends the update.</summary>
    public sealed class PatchManagerUpdater : ISystem
    {
        public PatchManagerUpdater(PatchManager manager) => Manager = manager;

        public PatchManager Manager { get; }

        public void Update()
        {
        }

        public void OnQuit() => Manager.HandleApplicationQuit();

        public void OnPause(bool status)
        {
            if (!status)
            {
                Manager.RestartDetection();
            }
        }
    }
}

/// <summary>The stored form of the asset index.</summary>
public interface IAssetsIndexCodec
{
    byte[] Write(AssetsIndexTable table);

    AssetsIndexTable Read(byte[] bytes);
}
