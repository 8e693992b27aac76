using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// Content patching: the patch folder, the index of installed assets and the detection of new content.
/// No patch configuration ships with this build, so patching stays disabled: <see cref="Init"/> prepares
/// the patch folder and hands over the stored index, and update detection never starts.
/// </summary>
public class PatchManager : StrictSingleton<PatchManager>
{
    public const string PatchFolderName = "patch";
    private const float DefaultRefreshDelay = 120;

    private readonly AssetsIndexTable _index = new();
    private Action<PatchInstallInfo>? _patchInstalled;
    private bool _enabled;

    /// <summary>The patch folder: downloads, the asset index and the cached copies of the online settings.</summary>
    public static string ContentPath => Path.Combine(AppInfo.PersistentDataPath, PatchFolderName);

    /// <summary>The callbacks run after a package's files are installed.</summary>
    public PatchInstallFilter InstallFilter { get; } = new();

    /// <summary>The per-frame system that forwards resume and quit to the patch manager.</summary>
    public ISystem UpdaterSystem { get; } = new PatchUpdaterSystem();

    /// <summary>True while patching is configured and update detection is on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value && PatchingConfigured;
    }

    /// <summary>Seconds between two version checks.</summary>
    public float RefreshDelay { get; private set; } = DefaultRefreshDelay;

    /// <summary>False: this build has no patch configuration and no bucket to download from.</summary>
    public bool PatchingConfigured => false;

    /// <summary>Raised after a package's files are installed and indexed.</summary>
    public event Action<PatchInstallInfo> patchInstalled
    {
        add => AtomicDelegate.Add(ref _patchInstalled, value);
        remove => AtomicDelegate.Remove(ref _patchInstalled, value);
    }

    /// <summary>Creates the patch folder, then hands the stored asset index to <paramref name="onIndexLoaded"/> once.</summary>
    public void Init(string appVersion, Action<AssetsIndexTable>? onIndexLoaded, ISet<string> extensions)
    {
        Directory.CreateDirectory(ContentPath);
        onIndexLoaded?.Invoke(_index);
    }

    public void SetRefreshDelay(float seconds) => RefreshDelay = seconds;

    /// <summary>The bucket's root address followed by <paramref name="relativeUri"/>; the root is empty without a patch configuration.</summary>
    public string GetAmazonUriFromRoot(string relativeUri) => relativeUri;

    private sealed class PatchUpdaterSystem : ISystem
    {
        public void Update()
        {
        }

        public void OnQuit()
        {
        }

        public void OnPause(bool status)
        {
        }
    }
}
