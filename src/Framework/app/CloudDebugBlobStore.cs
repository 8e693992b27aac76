using System.Collections;
using Framework.Diagnostics;
using Framework.Online;

namespace Framework.Core;

/// <summary>
/// Keeps the cloud debug functions in the back end's application blobs through the online blob storage.
/// Without a registered blob storage both routines finish with 503 so the manager reports the failure
/// instead of waiting or posting over nothing.
/// </summary>
internal sealed class CloudDebugBlobStore : ICloudDebugFunctionStore
{
    public static readonly CloudDebugBlobStore Shared = new();

    public IEnumerator GetApplicationBlob(string name, OperationResult<Blob> result)
    {
        if (ServiceComponent<BlobStorage>.Instance is not { } blobs)
        {
            result.Finish(503, null);
            return Empty();
        }

        return blobs.GetBlob(name, result);
    }

    public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob> result)
    {
        if (ServiceComponent<BlobStorage>.Instance is not { } blobs)
        {
            result.Finish(503, null);
            return Empty();
        }

        return blobs.PutApplicationBlob(blob, result);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
