using System.Collections;
using System.Globalization;
using Framework.Core;
using Framework.Pool;
using Tessaro.Engine;

namespace Framework.Download;

/// <summary>
/// A queue of HTTP downloads: one request at a time, file after file, on the main thread. A file with an
/// output path is streamed to disk (never a truncated file under its final name), a file without one is
/// held in memory. A reply whose status is not 2xx fails its file and nothing of it is written. Callers get
/// a <see cref="DownloadResult"/> at once and follow it through its events and the request's callbacks;
/// a callback that throws is logged and the queue goes on.
/// </summary>
public sealed class DownloadManager
{
    public const int DefaultPoolCapacity = 2;
    public const int MaxTokenAttempt = 4;
    internal const string LogId = "Download";
    internal const string EmptyUrl = "Url cannot be null or empty";
    internal const string UnsupportedBrowser = "Facebook-UnsupportedBrowser";

    private readonly Framework.Pool.Pool<DownloadRequest> _requestsPool;
    private readonly Framework.Pool.Pool<DownloadFileResult> _fileResultsPool;
    private readonly Framework.Pool.Pool<List<string?>> _stringListPool;
    private readonly Framework.Pool.Pool<List<FileRequest>> _fileRequestsPool;
    private readonly List<DownloadRequest> _downloadQueue = new();
    private DownloadRequest? _currentDownload;
    private bool _pause;

    public DownloadManager()
    {
        _requestsPool = new Framework.Pool.Pool<DownloadRequest>(() => new DownloadRequest(), DefaultPoolCapacity) { onItemDispose = r => r.Reset() };
        _fileResultsPool = new Framework.Pool.Pool<DownloadFileResult>(() => new DownloadFileResult(), DefaultPoolCapacity) { onItemDispose = r => r.Reset() };
        _stringListPool = new Framework.Pool.Pool<List<string?>>(() => new List<string?>(), DefaultPoolCapacity) { onItemDispose = l => l.Clear() };
        _fileRequestsPool = new Framework.Pool.Pool<List<FileRequest>>(() => new List<FileRequest>(), DefaultPoolCapacity) { onItemDispose = l => l.Clear() };
    }

    /// <summary>The page a social network's login lands on for a browser it does not support; a file that ends there fails.</summary>
    public static string UnsupportedBrowserUrl { get; set; } = "https://m.facebook.com/unsupportedbrowser";

    /// <summary>Further attempts of a file after a transport failure, a truncated reply or a 5xx status; 0 tries once.</summary>
    public int RetryCount { get; set; }

    /// <summary>When set, a redirect to another host fails the file with "Redirect refused".</summary>
    public bool SameHostRedirectsOnly { get; set; }

    /// <summary>The largest body accepted for one file, in bytes; 0 for no limit.</summary>
    public long MaxFileBytes { get; set; }

    /// <summary>The largest body accepted for a file held in memory (one without an output path), in bytes; 0 for no limit.</summary>
    public long MaxContentBytes { get; set; }

    /// <summary>Makes the request tokens; tests replace it to make tokens collide.</summary>
    internal Func<Guid> NewGuid { get; set; } = Guid.NewGuid;

    public DownloadRequest? CurrentDownload => _currentDownload;

    public bool IsPaused => _pause;

    public DownloadResult Download(string url, string? output, DownloadParameters parameters)
    {
        List<string?> urls = _stringListPool.Get()!;
        List<string?> outputs = _stringListPool.Get()!;
        try
        {
            urls.Add(url);
            outputs.Add(output);
            return Download(urls, outputs, parameters);
        }
        finally
        {
            _stringListPool.Dispose(urls);
            _stringListPool.Dispose(outputs);
        }
    }

    public DownloadResult Download(IList<string?> urls, IList<string?>? outputs, DownloadParameters parameters)
    {
        List<FileRequest> requests = _fileRequestsPool.Get()!;
        try
        {
            CreateRequests(urls, outputs, requests);
            return Download(requests, parameters);
        }
        finally
        {
            _fileRequestsPool.Dispose(requests);
        }
    }

    public static void CreateRequests(IList<string?> urls, IList<string?>? outputs, List<FileRequest> result)
    {
        for (int i = 0; i < urls.Count; i++)
        {
            result.Add(new FileRequest(urls[i], outputs != null && i < outputs.Count ? outputs[i] : null));
        }
    }

    public DownloadResult Download(IEnumerable<FileRequest> requests, DownloadParameters? parameters = null)
    {
        DownloadRequest request = AddPendingDownload(requests, parameters ?? default);
        DownloadResult result = request.Result;
        if (_currentDownload == null)
        {
            StartDownload(request);
        }

        return result;
    }

    public DownloadRequest AddPendingDownload(IEnumerable<FileRequest> requests, DownloadParameters parameters)
    {
        string token = CreateToken();
        DownloadRequest request = _requestsPool.Get()!;
        request.Prepare(token, requests, parameters);
        _downloadQueue.Add(request);
        return request;
    }

    /// <summary>A token no queued request has; five collisions in a row throw.</summary>
    public string CreateToken()
    {
        for (int attempt = 0; attempt <= MaxTokenAttempt; attempt++)
        {
            string token = NewGuid().ToString("D", CultureInfo.InvariantCulture);
            if (!TokenExists(token))
            {
                return token;
            }
        }

        throw new InvalidOperationException("Failed to generate a unique GUID");
    }

    public int GetIndexByToken(string token) => _downloadQueue.FindIndex(request => string.Equals(request.Token, token, StringComparison.Ordinal));

    public bool TokenExists(string token) => GetIndexByToken(token) >= 0;

    public void RemovePendingDownload(string token)
    {
        int index = GetIndexByToken(token);
        if (index >= 0)
        {
            _downloadQueue.RemoveAt(index);
        }
    }

    public void StartDownload(DownloadRequest request)
    {
        _currentDownload = request;
        Host.StartRoutine(DownloadFiles(request));
    }

    /// <summary>Stops the current request after the file in flight; waiting requests run as usual.</summary>
    public void Cancel()
    {
        if (_currentDownload != null)
        {
            _currentDownload.Canceled = true;
        }
    }

    public void Pause() => _pause = true;

    public void Resume() => _pause = false;

    /// <summary>The first started file of the current request whose address contains <paramref name="url"/>, or none.</summary>
    public DownloadFileResult? GetStatus(string url)
    {
        if (_currentDownload == null)
        {
            return null;
        }

        foreach (DownloadFileResult file in _currentDownload.Result.FileResults)
        {
            if (file.Url.Contains(url, StringComparison.Ordinal))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>Keeps a finished file's bytes when it has no output path; files with one were streamed to disk already.</summary>
    public static void SaveDownloadContent(DownloadFileResult file, byte[]? bytes)
    {
        if (string.IsNullOrEmpty(file.Output))
        {
            file.Content = bytes ?? [];
        }
    }

    private static Threadwick Host =>
        Threadwick.Current ?? throw new InvalidOperationException("No main-thread dispatcher exists to run downloads.");

    private IEnumerator DownloadFiles(DownloadRequest request)
    {
        Guard(request.OnDownloadStarted);
        IReadOnlyList<FileRequest> files = request.Requests;
        DownloadResult result = request.Result;
        for (int i = 0; ; i++)
        {
            if (i >= files.Count || request.Canceled)
            {
                break;
            }

            DownloadFileResult file = _fileResultsPool.Get()!;
            file.Prepare(files[i].Url, files[i].Output, request.Token!);
            Guard(() => result.OnFileDownloadStarted(file));
            if (string.IsNullOrEmpty(file.Url))
            {
                file.SetError(EmptyUrl);
                Guard(() => result.OnFileDownloadFinished(file));
                continue;
            }

            for (int attempt = 0; ; attempt++)
            {
                var web = new WebRequest(file.Url, "GET")
                {
                    OutputPath = string.IsNullOrEmpty(file.Output) ? null : file.Output,
                    RefuseCrossHostRedirects = SameHostRedirectsOnly,
                    MaxDownloadBytes = string.IsNullOrEmpty(file.Output) && MaxContentBytes > 0
                        ? (MaxFileBytes > 0 ? Math.Min(MaxFileBytes, MaxContentBytes) : MaxContentBytes)
                        : MaxFileBytes,
                };
                file.Request?.Dispose();
                file.Request = web;
                web.Send();
                while (!web.IsDone)
                {
                    yield return null;
                }

                if (!ShouldRetry(web) || attempt >= RetryCount)
                {
                    break;
                }
            }

            Finish(file, file.Request!);
            Guard(() => result.OnFileDownloadFinished(file));
        }

        EndDownload(request);
    }

    /// <summary>A transport failure, a truncated reply or a server error is worth another try; a refusal is not.</summary>
    private static bool ShouldRetry(WebRequest web) =>
        web.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError
            ? web.Error is not ("Redirect refused" or "Reply too large" or "Request aborted")
            : web.ResponseCode >= 500;

    private static void Finish(DownloadFileResult file, WebRequest web)
    {
        file.StatusCode = web.ResponseCode;
        if (web.Result != WebRequestResult.Success)
        {
            file.SetError(web.ResponseCode > 0 ? "HTTP " + web.ResponseCode.ToString(CultureInfo.InvariantCulture) : web.Error ?? "Download failed");
            return;
        }

        if (string.Equals(web.FinalUrl, UnsupportedBrowserUrl, StringComparison.Ordinal))
        {
            file.SetError(UnsupportedBrowser);
            return;
        }

        SaveDownloadContent(file, web.DownloadedBytes);
    }

    private void EndDownload(DownloadRequest request)
    {
        request.Result.Canceled = request.Canceled;
        Guard(request.OnDownloadFinished);
        if (request.Token != null)
        {
            RemovePendingDownload(request.Token);
        }

        ReleaseCurrentDownload(request);
        if (_downloadQueue.Count > 0)
        {
            StartDownload(_downloadQueue[0]);
        }
    }

    private void ReleaseCurrentDownload(DownloadRequest request)
    {
        foreach (DownloadFileResult file in request.Result.FileResults.ToArray())
        {
            _fileResultsPool.Dispose(file);
        }

        _requestsPool.Dispose(request);
        _currentDownload = null;
    }

    private static void Guard(Action action) => Log.Guarded(LogId, action);
}
