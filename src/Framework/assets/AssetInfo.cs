namespace Framework.AssetManagement;

/// <summary>One entry of the asset cache: the record it was loaded from, the loaded object and its reference count.</summary>
public class AssetInfo
{
    private readonly AssetPath _assetPath;

    public AssetInfo(AssetPath assetPath) => _assetPath = assetPath ?? throw new ArgumentNullException(nameof(assetPath));

    public object? Data { get; set; }

    public int RefCount { get; set; }

    public string Id => _assetPath.Id;

    public AssetPath Path => _assetPath;
}
