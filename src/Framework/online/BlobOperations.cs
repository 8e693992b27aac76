/*
 * Builds the requests for stored blobs and runs them as coroutines on the calling service
 * component. Get and Put escape the name, fill a RequestParams, wait for the service's RunRequest
 * and then finish the result; a name that BlobPaths.Escape rejects goes to Refuse before any
 * request is built. Batch sends its names in the body and leaves checking them to the caller.
 * CheckPlayerBlob is not part of Put, so a caller that must stay in the player's folder runs it
 * first. No state is kept here: outcomes travel in the result passed in.
 */
using System.Collections;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>The requests of the two blob stores ("file-storage" and "volatile-storage"), run on the store's component.</summary>
internal static class BlobOperations
{
    /// <summary>
    /// Expects a name that is already escaped: escaping twice would turn "%20" into "%2520". The
    /// application id is escaped here.
    /// </summary>
    public static string MakeBlobPath(string escapedName) => "/raw/" + BlobPaths.Escape(OnlineCore.ApplicationId ?? string.Empty) + "/" + escapedName;

    /// <summary>Finishes the result with 400 for a name that cannot go into a URL; nothing is sent.</summary>
    public static bool Refuse<TData>(Behaviour service, string? name, OperationResult<TData> result)
    {
        EngineLog.Log(LogType.Error, "[Online] Bad blob name: " + name, service);
        result.Finish(400, result.Data);
        return true;
    }

    public static IEnumerator Get<T>(T service, string segment, string name, OperationResult<Blob> result)
        where T : ServiceComponent<T>
    {
        string? escaped = BlobPaths.Escape(name);
        if (escaped is null)
        {
            Refuse(service, name, result);
            yield break;
        }

        var parameters = new RequestParams { Method = HttpMethods.Get, Url = ServiceComponent<T>.MakeGameApiUrl(segment, MakeBlobPath(escaped)) };
        yield return service.StartRoutine(service.RunRequest(parameters, result, null, typeof(byte[])));
        if (result.Successful)
        {
            // Set before Finish, so the blob is in place once the result is finished.
            result.Data = Downloaded(name, result.ResponseData);
        }

        result.Finish();
    }

    public static IEnumerator Batch<T>(T service, string segment, NamesList names, BatchOperationResult<Blob> result)
        where T : ServiceComponent<T>
    {
        var parameters = new RequestParams
        {
            Method = HttpMethods.Post,
            Url = ServiceComponent<T>.MakeGameApiUrl(segment, "/batch"),
            Body = service.MessagePack.Serialize(names),
        };
        yield return service.StartRoutine(service.RunRequest(parameters, result, typeof(NamesList), typeof(FilePack)));
        if (result.Successful)
        {
            // A successful reply gives a list even when no pack or no files can be read from it,
            // so Data is then empty and not null.
            result.Data = new List<Blob>();
            FilePack? pack = service.MessagePack.DeserializeResponse<FilePack>(result.ResponseData ?? []);
            if (pack is not null)
            {
                foreach (KeyValuePair<string, byte[]> file in pack.Files ?? new Dictionary<string, byte[]>())
                {
                    // Blobs carry the reply's own keys and follow its order, so match them to the
                    // requested names by Name and not by position.
                    result.Data.Add(Downloaded(file.Key, file.Value));
                }
            }
        }

        result.Finish();
    }

    /// <summary>Refuses (false, nothing sent, result not finished) without a profile id or outside the player's folder.</summary>
    public static bool CheckPlayerBlob<T>(T service, Blob blob)
        where T : ServiceComponent<T>
    {
        string profileId = service.Core?.ProfileId ?? OnlineCore.Instance?.ProfileId ?? string.Empty;
        if (string.IsNullOrEmpty(profileId))
        {
            EngineLog.Log(LogType.Error, "Can't put blob, no profile ID", service);
            return false;
        }

        // The slash belongs to the prefix: for profile "12", "12/save" passes and "123/save" does
        // not. "12/../x" passes too, but Put then refuses it because Escape rejects a ".."
        // segment.
        if (blob.Name is null || !blob.Name.StartsWith(profileId + "/", StringComparison.Ordinal))
        {
            EngineLog.Log(LogType.Error, "Bad player blob path for " + profileId + ": " + blob.Name, service);
            return false;
        }

        return true;
    }

    public static IEnumerator Put<T>(T service, string segment, Blob blob, OperationResult<Blob> result)
        where T : ServiceComponent<T>
    {
        string? escaped = BlobPaths.Escape(blob.Name);
        if (escaped is null)
        {
            Refuse(service, blob.Name, result);
            yield break;
        }

        // Missing content is sent as an empty body. No response type is given and Data is not
        // filled from the reply.
        var parameters = new RequestParams
        {
            Method = HttpMethods.Put,
            Url = ServiceComponent<T>.MakeGameApiUrl(segment, MakeBlobPath(escaped)),
            Body = blob.Content ?? [],
            ContentType = blob.ContentType ?? ServiceComponent<T>.DefaultContentType,
        };
        yield return service.StartRoutine(service.RunRequest(parameters, result, typeof(byte[]), null));
        result.Finish();
    }

    /// <summary>
    /// Ends on its first step, for methods that must return a coroutine but have nothing to run.
    /// </summary>
    public static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>
    /// Content is never null here. The request gives no content type or cache time to copy, so
    /// CacheTtl is set to 0 in place of the 3600 a new Blob starts with.
    /// </summary>
    public static Blob Downloaded(string name, byte[]? content) => new() { Name = name, Content = content ?? [], ContentType = null, CacheTtl = 0 };
}
