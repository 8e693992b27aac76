namespace Framework.AssetManagement;

/// <summary>
/// The path record of one asset id: where the asset is loaded from, what the loader reads, the
/// extension that picks the processor and resource type, and for a bundle member the bundle it lives in.
/// </summary>
public class AssetPath
{
    private string? _source;

    public AssetPath(string id) => Id = id;

    /// <summary>The asset id; never changes.</summary>
    public string Id { get; }

    /// <summary>
    /// What the loader reads: a full path or URL for files, the id for built-in resources, the path inside
    /// the bundle for a bundle member. Setting a non-empty text also sets <see cref="Extension"/>.
    /// </summary>
    public string? Source
    {
        get => _source;
        set
        {
            _source = value;
            if (!string.IsNullOrEmpty(value))
            {
                Extension = PathHelper.GetExtension(value);
            }
        }
    }

    /// <summary>The extension of <see cref="Source"/>, dot included; empty when its last segment has no dot.</summary>
    public string Extension { get; private set; } = string.Empty;

    public AssetOrigin Origin { get; set; }

    /// <summary>True from creation or re-pointing until the cache has loaded the asset from this record.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>For a bundle member, the id of its bundle.</summary>
    public string? BundleName { get; set; }

    /// <summary>For a registered bundle member, the path record of its bundle.</summary>
    public AssetPath? Bundle { get; set; }

    /// <summary>Marks the record, and its bundle's record, as changed.</summary>
    public void Invalidate()
    {
        HasChanged = true;
        if (Bundle is not null)
        {
            Bundle.HasChanged = true;
        }
    }

    public override string ToString() =>
        string.Format("Id : {0} / Path : {1} Origin : {2} / Parent : {3}", Id, Source, Origin, BundleName);
}
