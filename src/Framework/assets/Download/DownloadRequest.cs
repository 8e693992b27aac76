/*
 * Carries one download through the manager's queue: Prepare fills it, the start and finish
 * callbacks bracket the transfers, and Reset empties it for reuse.
 */
namespace Framework.Download;

/// <summary>One queued download: its token, its own copy of the file list, its callbacks and its result. Pooled.</summary>
public sealed class DownloadRequest
{
    private readonly List<FileRequest> _requests = new();
    private DownloadParameters _parameters;

    public DownloadRequest()
    {
        // A live view shared with the result, so its file count follows Prepare and Reset.
        Requests = _requests.AsReadOnly();
        Result = new DownloadResult(Requests);
    }

    public string? Token { get; private set; }

    public IReadOnlyList<FileRequest> Requests { get; }

    public DownloadParameters Parameters => _parameters;

    public DownloadResult Result { get; }

    public bool Canceled { get; set; }

    public void Prepare(string token, IEnumerable<FileRequest> requests, DownloadParameters parameters)
    {
        Token = token;
        _parameters = parameters;
        // Copied because the manager clears its pooled list once Download returns; this appends,
        // so a reused request must be Reset first.
        _requests.AddRange(requests);
        Result.Prepare(token);
    }

    public void OnDownloadStarted() => _parameters.onStarted?.Invoke(Result);

    public void OnDownloadFinished() => _parameters.onFinished?.Invoke(Result);

    public void Reset()
    {
        Canceled = false;
        Token = null;
        _requests.Clear();
        _parameters = default;
        // Empties the same result object the caller holds.
        Result.Reset();
    }
}
