/*
 * Fetches and stores blobs of one service by handing the work to BlobOperations, while keeping a
 * counter and the last name for each direction. GetBlob and PutPlayerBlob are plain methods that
 * return a routine, so their checks and counting run at the call; GetBatch is an iterator, so its
 * body waits until the routine is started.
 */
using System.Collections;

namespace Framework.Online;

/// <summary>The short-lived blob store (game-API service "volatile-storage"); it queues no analytics events.</summary>
public sealed class VolatileStorage : ServiceComponent<VolatileStorage>, IFileStorage
{
    public const string Service = "volatile-storage";

    public long uploadsCount;
    public long downloadsCount;
    public string? lastBlobUploaded;
    public string? lastBlobDownloaded;

    public IEnumerator GetBlob(string name, OperationResult<Blob>? result)
    {
        result ??= new OperationResult<Blob>();
        downloadsCount++;
        lastBlobDownloaded = name;
        return BlobOperations.Get(this, Service, name, result);
    }

    public IEnumerator GetBatch(IEnumerable<string> names, BatchOperationResult<Blob>? result)
    {
        result ??= new BatchOperationResult<Blob>();
        var list = new NamesList(names);
        if (list.Names!.Count > 0)
        {
            lastBlobDownloaded = list.Names[^1];
        }

        // One name that cannot be escaped refuses the whole batch before anything is requested.
        if (list.Names.FirstOrDefault(n => BlobPaths.Escape(n) is null) is { } bad)
        {
            BlobOperations.Refuse(this, bad, result);
            yield break;
        }

        yield return StartRoutine(BlobOperations.Batch(this, Service, list, result));
        // Adds the blobs received, not the names asked: 5 names that bring back 3 blobs add 3, and
        // missing data adds 0.
        downloadsCount += result.Data?.Count ?? 0;
    }

    public IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob>? result)
    {
        ArgumentNullException.ThrowIfNull(blob);
        result ??= new OperationResult<Blob>();
        // A blob that fails the check gets an empty routine and changes neither the counter nor
        // the last name.
        if (!BlobOperations.CheckPlayerBlob(this, blob))
        {
            return BlobOperations.Nothing();
        }

        uploadsCount++;
        lastBlobUploaded = blob.Name;
        return BlobOperations.Put(this, Service, blob, result);
    }

    public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob>? result) => BlobOperations.Nothing();
}
