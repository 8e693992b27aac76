using Framework.Pool;

namespace Framework.AssetManagement;

/// <summary>
/// The one entry point for assets by id. A request resolves its ids to path records, groups them into a
/// batch (the members of one bundle form one unit), takes what the cache holds, has the loader read the
/// rest, runs each file's processor and caches every loaded object under its id with a reference count.
/// Main thread only.
/// </summary>
public partial class AssetManager
{
    public const int DefaultPoolCapacity = 2;

    internal const string Category = "AssetManager";

    /// <summary>True until the start-up switches it off; no load step writes a profiling log either way.</summary>
    public static bool EnableLogProfiling = true;

    private static AssetManager? instance;

    private readonly Pool<AssetLoadBatch> _loadBatchPool;
    private readonly Pool<string[]> _assetsListPool;
    private readonly Pool<List<(string Id, AssetPath Path)>> _pathListPool;
    private readonly Queue<AssetLoadBatch> _batchQueue = new(DefaultPoolCapacity);
    private readonly AssetLoader _loader;
    private readonly AssetProcessorManager _processorManager;
    private readonly Dictionary<string, AssetPath> _assetsPathMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetInfo> _loadedAssets = new(StringComparer.Ordinal);
    private AssetLoadBatch? _currentBatch;
    private string[]? _streamingAssetContent;

    /// <summary>A manager over the processors; two processors declaring one extension throw <see cref="ArgumentException"/>.</summary>
    public AssetManager(IAssetProcessor[] processors)
    {
        _loadBatchPool = new Pool<AssetLoadBatch>(() => new AssetLoadBatch(), DefaultPoolCapacity) { onItemDispose = batch => batch.Reset() };
        _assetsListPool = new Pool<string[]>(() => new string[1], DefaultPoolCapacity) { onItemDispose = list => list[0] = null! };
        _pathListPool = new Pool<List<(string Id, AssetPath Path)>>(() => new List<(string Id, AssetPath Path)>(), DefaultPoolCapacity)
        {
            onItemDispose = list => list.Clear(),
        };
        _processorManager = new AssetProcessorManager(processors);
        _loader = new AssetLoader(_processorManager);
        InitializeAssetPath();
    }

    /// <summary>The manager made by <see cref="Instantiate"/>; none before.</summary>
    public static AssetManager? Instance => instance;

    /// <summary>Escape request URLs (forwarded to the loader).</summary>
    public bool EscapeUrl
    {
        get => _loader.EscapeUrl;
        set => _loader.EscapeUrl = value;
    }

    /// <summary>Builds a manager and makes it <see cref="Instance"/>, replacing an earlier one.</summary>
    public static AssetManager Instantiate(IAssetProcessor[] processors) => instance = new AssetManager(processors);

    /// <summary>
    /// Maps one more extension to a resource type (replacing an earlier type) and to a processor; an
    /// extension that has a processor already throws <see cref="ArgumentException"/>.
    /// </summary>
    public void AddExtension(string extensionName, Type deserializedType, IAssetProcessor processor)
    {
        _loader.SetResourceType(extensionName, deserializedType);
        _processorManager.AddProcessor(extensionName, processor);
    }

    /// <summary>A one-element id array from the manager's pool.</summary>
    public string[] GetAssetList(string asset)
    {
        string[] list = _assetsListPool.Get()!;
        list[0] = asset;
        return list;
    }

    /// <summary>Gives an id array back to the pool; lists the pool did not hand out are left alone.</summary>
    public void ReleaseAssetList(IList<string>? item)
    {
        if (item is string[] array)
        {
            _assetsListPool.Dispose(array);
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        EnableLogProfiling = true;
    }
}
