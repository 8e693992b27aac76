/*
 * Fetches and stores blobs through coroutines that check their input, hand the transfer to
 * BlobOperations and queue an analytics event once it ends, whether or not it succeeded. Static
 * files skip BlobOperations.Get because they live on their own host, and they leave the counters
 * alone. An empty batch or a failed player check ends the coroutine with the result unfinished, so
 * callers should wait on the coroutine and not on the result alone.
 */
using System.Collections;
using Framework.Online.Tracking;

namespace Framework.Online;

/// <summary>The durable blob store (game-API service "file-storage"), with analytics events of its operations.</summary>
public sealed class BlobStorage : TrackedService<BlobStorage>, IFileStorage
{
    public const string Service = "file-storage";

    /// <summary>Host of the static files (not a back-end host: no back-end headers go there).</summary>
    public static string StaticFilesHost = "static.tessaro-files.net";

    /// <summary>
    /// Counts uploads that passed the player check, including those that fail later.
    /// </summary>
    public long uploadsCount;
    /// <summary>
    /// A single get adds 1 before it is sent, even if it then fails; a batch adds the number of
    /// blobs received.
    /// </summary>
    public long downloadsCount;
    public string? lastBlobUploaded;
    public string? lastBlobDownloaded;

    public static string MakeBlobPath(string name) => BlobOperations.MakeBlobPath(BlobPaths.Escape(name) ?? throw new ArgumentException("The blob name cannot go into a URL.", nameof(name)));

    /// <summary>
    /// A blob without a name becomes an empty name, which Escape refuses, so this throws
    /// ArgumentException.
    /// </summary>
    public static string MakeBlobPath(Blob blob) => MakeBlobPath(blob.Name ?? string.Empty);

    public static string MakeStaticFileUrl(string name) => "https://" + StaticFilesHost + "/" + (BlobPaths.Escape(name) ?? throw new ArgumentException("The file name cannot go into a URL.", nameof(name)));

    public IEnumerator GetBlob(string name, OperationResult<Blob>? result)
    {
        result ??= new OperationResult<Blob>();
        downloadsCount++;
        lastBlobDownloaded = name;
        yield return StartRoutine(BlobOperations.Get(this, Service, name, result));
        QueueEvent("BlobGet", "filename", name);
    }

    public IEnumerator GetBatch(IEnumerable<string> names, BatchOperationResult<Blob>? result)
    {
        result ??= new BatchOperationResult<Blob>();
        var list = new NamesList(names);
        // Nothing to ask for: no request, no event, and the result stays unfinished.
        if (list.Names!.Count == 0)
        {
            yield break;
        }

        lastBlobDownloaded = list.Names[^1];
        // One bad name refuses the whole batch: "a.png" with "../b" sends nothing and finishes
        // with 400, naming the first bad one in the log.
        if (list.Names.Any(n => BlobPaths.Escape(n) is null))
        {
            BlobOperations.Refuse(this, list.Names.First(n => BlobPaths.Escape(n) is null), result);
            yield break;
        }

        yield return StartRoutine(BlobOperations.Batch(this, Service, list, result));
        downloadsCount += result.Data?.Count ?? 0;
        // Reports the names asked for, not the blobs received: 5 requested and 3 returned gives 5
        // here and 3 in downloadsCount.
        QueueEvent("BlobBatch", "count", list.Names.Count);
    }

    public IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob>? result)
    {
        ArgumentNullException.ThrowIfNull(blob);
        result ??= new OperationResult<Blob>();
        // Checked before the counter and the last name change, so a rejected blob leaves no trace
        // in them.
        if (!BlobOperations.CheckPlayerBlob(this, blob))
        {
            yield break;
        }

        uploadsCount++;
        lastBlobUploaded = blob.Name;
        yield return StartRoutine(BlobOperations.Put(this, Service, blob, result));
        QueueEvent("BlobPut", "filename", blob.Name);
    }

    public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob>? result) => BlobOperations.Nothing();

    /// <summary>A plain GET of a static file (no back-end headers); nothing without a result.</summary>
    public IEnumerator GetStaticFile(string name, OperationResult<Blob>? result)
    {
        if (result is null)
        {
            yield break;
        }

        string? escaped = BlobPaths.Escape(name);
        if (escaped is null)
        {
            BlobOperations.Refuse(this, name, result);
            yield break;
        }

        // Uses the full static address and not MakeGameApiUrl, which would lead to the game API.
        var parameters = new RequestParams { Url = "https://" + StaticFilesHost + "/" + escaped };
        yield return StartRoutine(RunRequest(parameters, result, null, typeof(byte[])));
        if (result.Successful)
        {
            result.Data = BlobOperations.Downloaded(name, result.ResponseData);
        }

        result.Finish();
        QueueEvent("StaticDownload", "filename", name);
    }
}
