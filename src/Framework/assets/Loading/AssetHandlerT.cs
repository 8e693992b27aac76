namespace Framework.AssetManagement;

/// <summary>A load handler over one callback that also receives a value kept by the handler.</summary>
public class AssetHandler<T> : IAssetHandler
{
    private readonly T _referencingObject;

    public AssetHandler(Action<LoadAssetResult, T>? loadCallback)
        : this(loadCallback, default!)
    {
    }

    public AssetHandler(Action<LoadAssetResult, T>? loadCallback, T referencingObject)
    {
        LoadCallback = loadCallback;
        _referencingObject = referencingObject;
    }

    public Action<LoadAssetResult, T>? LoadCallback { get; set; }

    public void InvokeLoadCallback(LoadAssetResult result) => LoadCallback?.Invoke(result, _referencingObject);

    /// <summary>The kept value's text; empty when it is none.</summary>
    public override string ToString() => _referencingObject?.ToString() ?? string.Empty;
}
