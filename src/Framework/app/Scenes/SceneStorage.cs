using Framework.AssetManagement;
using Framework.Helpers;

namespace Framework.Scenes;

/// <summary>
/// The assets of one scene, in batches by load priority, each batch delivered to the scene method marked
/// for its priority. The batch counter is never reset: one storage serves one loading.
/// </summary>
public class SceneStorage
{
    private const string CastFailed = "Failed to cast {0} to {1}";

    private readonly Dictionary<LoadPriority, AssetBatchInfo> _batchsMap = new();
    private int _processedBatch;

    /// <summary>Binds the scene's methods marked with <see cref="AssetLoadCallbackAttribute"/> to the batches of their priorities.</summary>
    public SceneStorage(BaseScene scene)
    {
        var callbackType = typeof(Action<LoadAssetResult>);
        foreach (var entry in TypeHelper.GetMethodByAtttribute<AssetLoadCallbackAttribute>(scene.GetType(), [typeof(LoadAssetResult)]))
        {
            var batch = GetBatch(entry.Value2.Priority);
            var callback = Delegate.CreateDelegate(callbackType, scene, entry.Value1, throwOnBindFailure: false)
                ?? throw new InvalidOperationException(string.Format(CastFailed, entry.Value1, callbackType));
            // A later method of the same priority replaces the earlier one.
            batch.Callback = (Action<LoadAssetResult>)callback;
        }
    }

    /// <summary>Raised once every batch has loaded, or at once when there is no batch.</summary>
    public event Action? AssetLoaded;

    public void AddAsset(string asset, LoadPriority priority) => GetBatch(priority)._assets.Add(asset);

    /// <summary>Queues one background load per batch, in the order the batches were made.</summary>
    public void LoadAsset()
    {
        if (_batchsMap.Count == 0)
        {
            AssetLoaded?.Invoke();
            return;
        }
        foreach (var batch in _batchsMap.Values)
        {
            var callbacks = new List<Action<LoadAssetResult>>();
            if (batch.Callback != null)
            {
                callbacks.Add(batch.Callback);
            }
            callbacks.Add(OnBatchLoaded);
            AssetManager.Instance!.GetAssetAsync(batch._assets, new MultiCastAssetHandler(callbacks), batch._priority);
        }
    }

    private void OnBatchLoaded(LoadAssetResult result)
    {
        _processedBatch++;
        if (_processedBatch == _batchsMap.Count)
        {
            AssetLoaded?.Invoke();
        }
    }

    private AssetBatchInfo GetBatch(LoadPriority priority)
    {
        if (!_batchsMap.TryGetValue(priority, out var batch))
        {
            batch = new AssetBatchInfo(priority);
            _batchsMap.Add(priority, batch);
        }
        return batch;
    }

    /// <summary>The assets of one priority and the scene method that receives them.</summary>
    public class AssetBatchInfo
    {
        internal readonly LoadPriority _priority;
        internal readonly List<string> _assets = new();

        internal AssetBatchInfo(LoadPriority priority)
        {
            _priority = priority;
        }

        public Action<LoadAssetResult>? Callback { get; set; }
    }
}
