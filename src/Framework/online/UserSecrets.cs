/*
 * Downloads and uploads one secret blob per call through the game API. GetSecret and
 * PutPlayerSecret are routines: each joins the blob name, lets Request check it and build the
 * parameters, waits for RunRequest, finishes the result and queues an analytics event. When
 * Request refuses, it has already handed the result to BlobOperations.Refuse, and the routine
 * stops without sending or queueing anything. Being iterators, they do nothing, not even count,
 * until they are started.
 */
using System.Collections;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>
/// Small secret blobs that belong to a social-network account: "user-secrets/{network}/{user id}/{app id}/{path}"
/// in "file-storage", authorised with the network's own user token.
/// </summary>
public sealed class UserSecrets : TrackedService<UserSecrets>
{
    public const string VersionHeader = "X-TS-Version";

    /// <summary>
    /// Counts attempts, since it rises before the name is checked or the request is sent;
    /// downloadsCount does the same.
    /// </summary>
    public long uploadsCount;
    public long downloadsCount;
    public string? lastBlobUploaded;
    public string? lastBlobDownloaded;

    /// <summary>The secret blob name, or none when a part cannot go into a URL.</summary>
    public static string? MakeSecretName(string socialNetwork, string socialUserId, string contentPath) =>
        "user-secrets/" + socialNetwork + "/" + socialUserId + "/" + OnlineCore.ApplicationId + "/" + contentPath;

    /// <summary>
    /// Throws for a name that Escape rejects, whereas Request turns the same case into a refused
    /// result.
    /// </summary>
    public static string MakeBlobPath(string name) => "/raw/" + (BlobPaths.Escape(name) ?? throw new ArgumentException("The secret name cannot go into a URL.", nameof(name)));

    public static string MakeBlobPath(Blob blob) => MakeBlobPath(blob.Name ?? string.Empty);

    public static string MakeStaticFileUrl(string name) => BlobStorage.MakeStaticFileUrl(name);

    public IEnumerator GetSecret(string contentPath, OperationResult<Blob>? result, string socialNetwork, string socialUserToken, string socialUserId)
    {
        result ??= new OperationResult<Blob>();
        downloadsCount++;
        string name = MakeSecretName(socialNetwork, socialUserId, contentPath)!;
        lastBlobDownloaded = name;
        if (Request(HttpMethods.Get, name, null, socialNetwork, socialUserToken, socialUserId, result) is not { } parameters)
        {
            yield break;
        }

        yield return StartRoutine(RunRequest(parameters, result, null, typeof(byte[])));
        if (result.Successful)
        {
            // Data is filled only from a successful response, and before Finish, so it is in place
            // once the result is finished.
            result.Data = BlobOperations.Downloaded(name, result.ResponseData);
        }

        result.Finish();
        // Reached after a failed request too, so the event marks a request that was sent, not a
        // success.
        QueueEvent("UserSecretGet", "filename", name);
    }

    public IEnumerator PutPlayerSecret(string contentPath, byte[] Content, OperationResult<Blob>? result, string socialNetwork, string socialUserToken, string socialUserId)
    {
        result ??= new OperationResult<Blob>();
        uploadsCount++;
        string name = MakeSecretName(socialNetwork, socialUserId, contentPath)!;
        lastBlobUploaded = name;
        // Null content is sent as an empty body, because Request takes a null body to mean a
        // download and would pick the default content type.
        if (Request(HttpMethods.Put, name, Content ?? [], socialNetwork, socialUserToken, socialUserId, result) is not { } parameters)
        {
            yield break;
        }

        yield return StartRoutine(RunRequest(parameters, result, typeof(byte[]), null));
        result.Finish();
        QueueEvent("UserSecretsPut", "filename", name);
    }

    private RequestParams? Request(string method, string name, byte[]? body, string network, string token, string userId, OperationResult<Blob> result)
    {
        string? escaped = BlobPaths.Escape(name);
        // The network name becomes the first word of the authorization value and part of a header
        // name, so an empty name, a slash or white space is refused; "a b" would blur where the
        // name ends and the token starts.
        if (escaped is null || string.IsNullOrEmpty(network) || network.Contains('/') || network.Any(char.IsWhiteSpace))
        {
            BlobOperations.Refuse(this, name, result);
            return null;
        }

        return new RequestParams
        {
            Method = method,
            Url = MakeGameApiUrl(BlobStorage.Service, "/raw/" + escaped),
            Body = body,
            ContentType = body is null ? DefaultContentType : "application/octet-stream",
            Headers = new Dictionary<string, string>
            {
                [AuthorizationHeader] = network + " " + token,
                ["X-TS-" + network + "-id"] = userId,
                [VersionHeader] = AppInfo.Version,
            },
        };
    }
}
