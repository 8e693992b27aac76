namespace Framework.AssetManagement;

/// <summary>Told once when its queued load batch has ended.</summary>
public interface IAssetHandler
{
    void InvokeLoadCallback(LoadAssetResult result);
}
