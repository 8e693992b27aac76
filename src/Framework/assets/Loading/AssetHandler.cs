/*
 * Passes a load result to one replaceable callback; while that callback is null, invoking the
 * handler does nothing.
 */
namespace Framework.AssetManagement;

/// <summary>A load handler over one callback.</summary>
public class AssetHandler : IAssetHandler
{
    public AssetHandler(Action<LoadAssetResult>? loadCallback) => LoadCallback = loadCallback;

    public Action<LoadAssetResult>? LoadCallback { get; set; }

    public void InvokeLoadCallback(LoadAssetResult result) => LoadCallback?.Invoke(result);
}
