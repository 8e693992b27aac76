using AssetPair = Framework.Core.Tuple<string, string>;

namespace Framework.AssetManagement.Patch;

/// <summary>What one installed content package brought: its name, where it was installed and its assets by id and by extension.</summary>
public class PatchInstallInfo
{
    private readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AssetPair>> _assetsByExtension = new(StringComparer.Ordinal);
    private readonly int _version;

    public PatchInstallInfo()
    {
    }

    public PatchInstallInfo(PatchManifest manifest, string packageName)
    {
        Name = packageName;
        _version = manifest.Version;
    }

    public string Name { get; set; } = "";

    /// <summary>The first installed file, relative to the persistent data folder (for a bundle package, its bundle file).</summary>
    public string InstallPath { get; set; } = "";

    public int Version => _version;

    /// <summary>Every installed id and the path of its file.</summary>
    public IEnumerable<KeyValuePair<string, string>> Assets => _assets;

    /// <summary>The manifest path of the first asset added, or none.</summary>
    internal string? FirstFile { get; private set; }

    public void AddAssets(string id, string path)
    {
        FirstFile ??= path.StartsWith(PatchManager.PatchFolder + "/", StringComparison.Ordinal) ? ManifestPath(path) : path;
        _assets[id] = path;
        string extension = PathHelper.GetExtension(path);
        if (extension.Length > 0)
        {
            EnsureExtensionList(extension).Add(new AssetPair(id, path));
        }
    }

    public string? GetAsset(string id) => _assets.TryGetValue(id, out string? path) ? path : null;

    public IReadOnlyList<AssetPair>? GetAssetsByExtension(string extension) =>
        _assetsByExtension.TryGetValue(extension, out var list) ? list.AsReadOnly() : null;

    private List<AssetPair> EnsureExtensionList(string extension)
    {
        if (!_assetsByExtension.TryGetValue(extension, out var list))
        {
            list = new List<AssetPair>();
            _assetsByExtension[extension] = list;
        }

        return list;
    }

    /// <summary>"patch/pkg/v3/UI/Main.qlw" gives "UI/Main.qlw".</summary>
    private static string ManifestPath(string installed)
    {
        string[] parts = installed.Split('/', 4);
        return parts.Length == 4 ? parts[3] : installed;
    }
}
