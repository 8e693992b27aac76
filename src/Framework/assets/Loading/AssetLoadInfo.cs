namespace Framework.AssetManagement;

/// <summary>
/// One load unit: a plain asset, a bundle requested by itself, or a bundle with the units of its
/// requested members as children. Units are pooled: valid only while their batch is.
/// </summary>
public class AssetLoadInfo
{
    public const string BundleExtension = ".engine3d";

    public AssetPath? mainAsset;

    /// <summary>For a bundle unit, the units of its requested members, in request order.</summary>
    public readonly List<AssetLoadInfo> children = new(4);

    /// <summary>Run the extension's processor on a loaded file (true), or keep the raw source.</summary>
    public bool processData = true;

    private bool _isBundled;
    private bool _isLoaded;
    private object? _data;

    public string Id => mainAsset?.Id ?? string.Empty;

    public bool LoadBundleOnly => children.Count == 0;

    public bool IsBundled => _isBundled;

    /// <summary>Its own flag; for a bundle unit with children, otherwise true when every child is loaded.</summary>
    public bool IsLoaded
    {
        get
        {
            if (_isLoaded)
            {
                return true;
            }

            if (!_isBundled || children.Count == 0)
            {
                return false;
            }

            foreach (AssetLoadInfo child in children)
            {
                if (!child.IsLoaded)
                {
                    return false;
                }
            }

            return true;
        }

        set => _isLoaded = value;
    }

    /// <summary>The loaded object; setting it also marks the unit loaded.</summary>
    public object? Data
    {
        get => _data;
        set
        {
            _data = value;
            _isLoaded = true;
        }
    }

    public void PrepareLoad(AssetPath asset)
    {
        mainAsset = asset;
        _isBundled = asset.Extension == BundleExtension;
    }

    public void AddChild(AssetLoadInfo asset) => children.Add(asset);

    public void Reset()
    {
        mainAsset = null;
        _isBundled = false;
        _isLoaded = false;
        _data = null;
        children.Clear();
        processData = true;
    }
}
