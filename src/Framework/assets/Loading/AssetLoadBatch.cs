using Framework.Pool;

namespace Framework.AssetManagement;

/// <summary>
/// One request: its ids in request order (each once), a unit per id, and the top-level units to load (a
/// plain asset under its id, a bundle under its bundle id at the place of its first requested member).
/// Batches are pooled: nothing of one may be kept after it went back to its pool.
/// </summary>
public class AssetLoadBatch
{
    public const int DefaultLoadInfoPoolCapacity = 12;

    public static readonly Pool<AssetLoadInfo> LoadInfoPool = new(() => new AssetLoadInfo(), DefaultLoadInfoPoolCapacity)
    {
        onItemDispose = unit => unit.Reset(),
    };

    private readonly List<string> _assetsId = new();
    private readonly Dictionary<string, AssetLoadInfo> _assetsMap = new(StringComparer.Ordinal);
    private readonly List<AssetLoadInfo> _assetsUnits = new();
    private readonly Dictionary<string, AssetLoadInfo> _assetsBatchMap = new(StringComparer.Ordinal);
    private readonly List<AssetLoadInfo> _assetsBatch = new();
    private IAssetHandler? _handler;

    public LoadPriority Priority { get; set; } = LoadPriority.Normal;

    /// <summary>Settable by callers; nothing in the asset layer sets it.</summary>
    public bool IsFinished { get; set; }

    public IReadOnlyList<string> AssetsId => _assetsId;

    /// <summary>Every requested unit, bundle members included, in request order.</summary>
    public IReadOnlyList<AssetLoadInfo> Assets => _assetsUnits;

    /// <summary>The top-level units, in load order.</summary>
    public IReadOnlyList<AssetLoadInfo> AssetsBatch => _assetsBatch;

    public IAssetHandler? Handler => _handler;

    /// <summary>The requested units as a list, for loops that must not allocate an enumerator.</summary>
    internal List<AssetLoadInfo> UnitList => _assetsUnits;

    /// <summary>The top-level units as a list, for loops that must not allocate an enumerator.</summary>
    internal List<AssetLoadInfo> BatchList => _assetsBatch;

    public int Count => _assetsMap.Count;

    public bool Contains(string id) => _assetsMap.ContainsKey(id);

    /// <summary>
    /// Fills the batch. A member of a bundle without a registered bundle record gets its unit but no
    /// bundle unit: it is not loaded and nothing is cached for it.
    /// </summary>
    public void PrepareBatch(List<(string Id, AssetPath Path)> assets, LoadPriority priority, IAssetHandler? handler)
    {
        foreach ((string id, AssetPath path) in assets)
        {
            if (_assetsMap.ContainsKey(id))
            {
                continue;
            }

            _assetsId.Add(id);
            AssetLoadInfo unit = LoadInfoPool.Get()!;
            unit.PrepareLoad(path);
            _assetsMap[id] = unit;
            _assetsUnits.Add(unit);

            AssetLoadInfo topLevel = unit;
            if (path.Origin == AssetOrigin.AssetBundle)
            {
                if (!_assetsBatchMap.TryGetValue(path.BundleName ?? string.Empty, out AssetLoadInfo? bundleUnit))
                {
                    if (path.Bundle is null)
                    {
                        Log.WarningCategory(AssetManager.Category, AssetMessages.UnregisteredBundle, id);
                        continue;
                    }

                    bundleUnit = LoadInfoPool.Get()!;
                    bundleUnit.PrepareLoad(path.Bundle);
                }

                bundleUnit.AddChild(unit);
                topLevel = bundleUnit;
            }

            if (_assetsBatchMap.TryAdd(topLevel.Id, topLevel))
            {
                _assetsBatch.Add(topLevel);
            }
        }

        Priority = priority;
        _handler = handler;
    }

    /// <summary>When the batch holds the id of <paramref name="info"/>, that unit takes its data and is marked loaded.</summary>
    public void SetProcessed(AssetLoadInfo info)
    {
        if (_assetsMap.TryGetValue(info.Id, out AssetLoadInfo? unit) && !ReferenceEquals(unit, info))
        {
            unit.Data = info.Data;
            unit.IsLoaded = true;
        }
    }

    /// <summary>Returns every unit to the unit pool and empties the batch.</summary>
    public void Reset()
    {
        foreach (AssetLoadInfo unit in _assetsUnits)
        {
            LoadInfoPool.Dispose(unit);
        }

        foreach (AssetLoadInfo unit in _assetsBatch)
        {
            LoadInfoPool.Dispose(unit);
        }

        _assetsId.Clear();
        _assetsMap.Clear();
        _assetsUnits.Clear();
        _assetsBatchMap.Clear();
        _assetsBatch.Clear();
        _handler = null;
        Priority = LoadPriority.Normal;
        IsFinished = false;
    }
}
