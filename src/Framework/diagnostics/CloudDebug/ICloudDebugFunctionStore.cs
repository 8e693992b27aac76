using System.Collections;
using Framework.Online;

namespace Framework.Diagnostics;

/// <summary>
/// Where the cloud debug functions are kept: the back end's application blobs, read and written by
/// routines that fill their result (200 on success, 404 for a blob that does not exist yet). The online
/// services give the manager their storage through <see cref="CloudDebugFunctionManager.Store"/>.
/// </summary>
public interface ICloudDebugFunctionStore
{
    IEnumerator GetApplicationBlob(string name, OperationResult<Blob> result);

    IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob> result);
}
