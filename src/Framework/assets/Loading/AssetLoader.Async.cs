/*
 * Loads one unit step by step, yielding while a request is pending. A unit without children first
 * takes a bundle the engine already holds under its id; otherwise its origin selects a resource
 * request or a content request. A bundle with children then fills each child from its member and
 * is unloaded. Results are left in the units' Data, whose setter also marks them loaded.
 */
using System.Collections;
using Tessaro.Engine;

namespace Framework.AssetManagement;

public partial class AssetLoader
{
    /// <summary>The per-frame form of <see cref="Load"/>: files always go through requests, waits take frames.</summary>
    public IEnumerator LoadAsync(AssetLoadInfo assetInfo)
    {
        if (assetInfo.LoadBundleOnly && TakeLoadedBundle(assetInfo))
        {
            yield break;
        }

        AssetPath path = assetInfo.mainAsset!;
        if (path.Origin == AssetOrigin.Resources)
        {
            Type? type = GetResourceType(path.Extension);
            if (type is null)
            {
                Log.Error(AssetMessages.NoResourceType(path.Extension, path.Id));
                yield break;
            }

            ResourceRequest resource = ResourceFolder.LoadAsync(ResourcePath(path), type);
            yield return resource;
            assetInfo.Data = resource.Asset;
        }
        else if (path.Origin is AssetOrigin.StreamingAssets or AssetOrigin.PersistentDataPath)
        {
            var request = new ContentRequest(EscapeUrl ? PathHelper.EscapeURL(path.Source!) : path.Source!);
            request.Send();
            yield return PathHelper.WaitFor(request);
            if (request.Error.Length > 0)
            {
                EngineLog.Log(LogType.Error, request.Error);
            }

            // A failed request arrives here too, so the processor or the raw store still receives
            // it after the error is logged.
            Finish(assetInfo, request);
        }

        if (!assetInfo.IsBundled || assetInfo.children.Count == 0)
        {
            yield break;
        }

        if (assetInfo.Data is not AssetBundle bundle)
        {
            yield return null;
            // Assigning null still marks this unit loaded through the setter, while its children
            // stay unloaded.
            assetInfo.Data = null;
            yield break;
        }

        foreach (AssetLoadInfo child in assetInfo.children)
        {
            AssetBundleRequest? member = null;
            try
            {
                member = bundle.LoadAssetAsync(child.mainAsset!.Source!, MemberType(child));
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
            {
                Log.Error(AssetMessages.CouldNotLoadMember(child.mainAsset!.Source!, e.Message));
            }

            // C# forbids yield return inside a try with a catch, so the wait sits here; after a
            // caught failure it yields null and the child is skipped.
            yield return member;
            if (member is not null)
            {
                child.Data = member.Asset;
            }
        }

        assetInfo.Data = null;
        bundle.Unload(false);
    }
}
