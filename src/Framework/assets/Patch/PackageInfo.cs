namespace Framework.AssetManagement.Patch;

/// <summary>
/// One package of the asset index. Its name, installed version, kind and generation are stored; its
/// base-content flag and its two addresses are not, and the addresses are recomputed with
/// <see cref="Initialize"/> after every read.
/// </summary>
public sealed class PackageInfo
{
    public const string ManifestName = "manifest.patch";

    private string? _bucketUrl;
    private string? _manifestUrl;

    /// <summary>An empty record, for the reader of the stored form.</summary>
    public PackageInfo()
    {
    }

    public PackageInfo(Uri baseBucketUrl, string name)
    {
        Name = name;
        Initialize(baseBucketUrl);
    }

    /// <summary>The package name: its key in the index and its folder name in the bucket and in the patch folder.</summary>
    public string? Name { get; set; }

    /// <summary>The version installed; 0 while nothing is installed.</summary>
    public int Version { get; set; }

    public PackageType Type { get; set; }

    /// <summary>The generation that selects the package's version key; -1 when the package has none.</summary>
    public int generation { get; set; }

    /// <summary>Set for packages requested through a download request in this run; never stored.</summary>
    public bool IsBaseContent { get; set; }

    /// <summary>The package's folder address: the platform address followed by the name and "/".</summary>
    public string? BucketUrl => _bucketUrl;

    /// <summary>The package's folder address followed by <see cref="ManifestName"/>.</summary>
    public string? ManifestUrl => _manifestUrl;

    /// <summary>Computes both addresses by resolving the name, then the manifest name, against <paramref name="baseBucketUrl"/>.</summary>
    public void Initialize(Uri baseBucketUrl)
    {
        ArgumentNullException.ThrowIfNull(baseBucketUrl);
        var packageUrl = new Uri(baseBucketUrl, Name + "/");
        _bucketUrl = packageUrl.ToString();
        _manifestUrl = new Uri(packageUrl, ManifestName).ToString();
    }
}
