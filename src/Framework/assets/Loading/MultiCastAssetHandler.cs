namespace Framework.AssetManagement;

/// <summary>A load handler that calls several callbacks in order with the same result.</summary>
public class MultiCastAssetHandler : IAssetHandler
{
    private readonly List<Action<LoadAssetResult>> _loadCallback;

    /// <summary>Copies the callbacks: later changes to <paramref name="callbacks"/> do not reach the handler.</summary>
    public MultiCastAssetHandler(List<Action<LoadAssetResult>> callbacks) => _loadCallback = new List<Action<LoadAssetResult>>(callbacks ?? []);

    public void InvokeLoadCallback(LoadAssetResult result)
    {
        foreach (Action<LoadAssetResult> callback in _loadCallback)
        {
            callback(result);
        }
    }
}
