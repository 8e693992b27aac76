namespace Tessaro.Engine;

/// <summary>An asynchronous resource load; <see cref="Asset"/> is the resource, or null when there is none.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }

    public EngineObject? Asset { get; }
}
