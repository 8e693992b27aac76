namespace Tessaro.Engine;

/// <summary>An asynchronous load of a bundle member; <see cref="Asset"/> is the member, or null.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }

    public EngineObject? Asset { get; }
}
