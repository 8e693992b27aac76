using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Tessaro.Engine;

/// <summary>
/// An HTTP (or file://) request run in the background and seen from the main thread. The reply is
/// published on the main thread in the frame the engine (or a caller reading <see cref="IsDone"/>) sees it
/// finished. A failure is reported through <see cref="Result"/>, <see cref="ResponseCode"/> and
/// <see cref="Error"/>; nothing is thrown into the frame loop. Certificate checks are the platform's.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Follows no redirect by itself: requests that must stay on their host follow redirects by hand.
    private static readonly HttpClient SameHostClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private const int MaxRedirects = 10;

    private static readonly System.Buffers.SearchValues<char> HeaderBreaks = System.Buffers.SearchValues.Create("\r\n\0");

    private static readonly List<WebRequest> InFlight = new();

    // Reused by the per-frame poll so that publishing finished requests allocates nothing.
    private static readonly List<WebRequest> PollScratch = new();

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly CancellationTokenSource _cancel = new();
    private Task<Reply>? _task;
    private WebRequestOperation? _operation;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private long _downloadTotal = -1;
    private long _downloaded;
    private bool _published;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>
    /// Host name to base address ("http://127.0.0.1:5000"): requests to that host go there instead, keeping
    /// their path and query. Meant for tests against a local server.
    /// </summary>
    public static Dictionary<string, string> HostOverrides { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string Url { get; set; }

    public string Method { get; set; }

    public byte[]? UploadData { get; set; }

    public string? ContentType { get; set; }

    /// <summary>Seconds before the request is given up; 0 for no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// When set, a successful reply's body is streamed to this file instead of being held in memory: it is
    /// written to the file name with ".part" appended, flushed, and moved into place only once complete, so
    /// an interrupted download never leaves a truncated file under the final name. The folder is created.
    /// </summary>
    public string? OutputPath { get; set; }

    /// <summary>When set, a redirect to another host (or scheme or port) fails the request with "Redirect refused".</summary>
    public bool RefuseCrossHostRedirects { get; set; }

    /// <summary>The largest body accepted, in bytes; 0 for no limit. A longer reply fails with "Reply too large".</summary>
    public long MaxDownloadBytes { get; set; }

    public bool IsDone => Publish();

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public long ResponseCode { get; private set; }

    public string? Error { get; private set; }

    public byte[]? DownloadedBytes { get; private set; }

    public string? DownloadedText => DownloadedBytes is null ? null : Encoding.UTF8.GetString(DownloadedBytes);

    public ulong DownloadedByteCount => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>The address the reply came from, after redirects.</summary>
    public string FinalUrl { get; private set; } = string.Empty;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public float DownloadProgress
    {
        get
        {
            if (_published)
            {
                return 1f;
            }

            long total = Interlocked.Read(ref _downloadTotal);
            return total <= 0 ? 0f : System.Math.Min(1f, Interlocked.Read(ref _downloaded) / (float)total);
        }
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] data, string contentType) =>
        new(url, "POST") { UploadData = data, ContentType = contentType };

    public static WebRequest Put(string url, byte[] data, string contentType) =>
        new(url, "PUT") { UploadData = data, ContentType = contentType };

    public static WebRequest Delete(string url) => new(url, "DELETE");

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Sends the request. It runs in the background; the operation is done when the reply is in.</summary>
    public WebRequestOperation Send()
    {
        if (_task is not null)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }

        _operation = new WebRequestOperation(this);
        string target = ApplyHostOverride(Url);
        _task = Task.Run(() => ExecuteAsync(target));
        lock (InFlight)
        {
            InFlight.Add(this);
        }

        return _operation;
    }

    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        _cancel.Cancel();
        lock (InFlight)
        {
            InFlight.Remove(this);
        }
    }

    /// <summary>Publishes every finished request; run by the engine at the start of each frame.</summary>
    internal static void PollAll()
    {
        lock (InFlight)
        {
            if (InFlight.Count == 0)
            {
                return;
            }

            PollScratch.AddRange(InFlight);
        }

        // Publishing runs completion callbacks, which may send or dispose requests: work on the copy.
        try
        {
            for (int i = 0; i < PollScratch.Count; i++)
            {
                PollScratch[i].Publish();
            }
        }
        finally
        {
            PollScratch.Clear();
        }
    }

    internal static int InFlightCount
    {
        get
        {
            lock (InFlight)
            {
                return InFlight.Count;
            }
        }
    }

    internal static void ResetSettings()
    {
        HostOverrides.Clear();
        lock (InFlight)
        {
            InFlight.Clear();
        }
    }

    internal static string ApplyHostOverride(string url)
    {
        if (HostOverrides.Count == 0 || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ||
            !HostOverrides.TryGetValue(uri.Host, out string? baseAddress))
        {
            return url;
        }

        return baseAddress.TrimEnd('/') + uri.PathAndQuery;
    }

    private bool Publish()
    {
        if (_published)
        {
            return true;
        }

        if (_task is null || !_task.IsCompleted)
        {
            return false;
        }

        // The transport catches its own failures; a task that still faulted or was cancelled ends the
        // request as a failed one instead of throwing into whoever polled it.
        Reply reply = _task.IsCompletedSuccessfully
            ? _task.Result
            : Reply.Failed(
                WebRequestResult.ConnectionError,
                _task.IsCanceled ? "Request aborted" : _task.Exception?.GetBaseException().Message ?? "Request failed",
                Url);
        Result = reply.Result;
        ResponseCode = reply.Code;
        Error = reply.Error;
        DownloadedBytes = reply.Body;
        FinalUrl = reply.FinalUrl;
        _responseHeaders = reply.Headers;
        _published = true;
        lock (InFlight)
        {
            InFlight.Remove(this);
        }

        _operation?.Complete();
        return true;
    }

    private async Task<Reply> ExecuteAsync(string target)
    {
        if (!Uri.TryCreate(target, UriKind.Absolute, out Uri? uri))
        {
            return Reply.Failed(WebRequestResult.ConnectionError, "Cannot resolve destination host", target);
        }

        if (uri.IsFile)
        {
            return await ReadFileAsync(uri).ConfigureAwait(false);
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return Reply.Failed(WebRequestResult.ConnectionError, "Unsupported protocol", target);
        }

        // Header values often carry ids and tokens from replies: the client sends them unchecked, so a line
        // break in one would add headers (or a whole request) of the sender's choosing.
        foreach (var (name, value) in _requestHeaders)
        {
            if (name.AsSpan().IndexOfAny(HeaderBreaks) >= 0 || value.AsSpan().IndexOfAny(HeaderBreaks) >= 0)
            {
                return Reply.Failed(WebRequestResult.ProtocolError, "Invalid request header", target);
            }
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (Timeout > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (!ReferenceEquals(target, Url) && Uri.TryCreate(Url, UriKind.Absolute, out Uri? original))
            {
                // A request routed by a host override names its original host, as a proxy does.
                message.Headers.TryAddWithoutValidation("X-Forwarded-Host", original.Authority);
                message.Headers.TryAddWithoutValidation("X-Forwarded-Proto", original.Scheme);
            }

            if (UploadData is not null)
            {
                message.Content = new ByteArrayContent(UploadData);
                if (ContentType is not null)
                {
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
                }
            }

            foreach (var (name, value) in _requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using HttpResponseMessage response = await SendFollowingAsync(message, uri, timeout.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _downloadTotal, response.Content.Headers.ContentLength ?? -1);
            int status = (int)response.StatusCode;
            if (MaxDownloadBytes > 0 && response.Content.Headers.ContentLength > MaxDownloadBytes)
            {
                return Reply.Failed(WebRequestResult.DataProcessingError, "Reply too large", target);
            }

            // An error page is never written to the output file.
            byte[]? body = OutputPath is not null && status is >= 200 and < 300
                ? await WriteBodyAsync(response, OutputPath, timeout.Token).ConfigureAwait(false)
                : await ReadBodyAsync(response, timeout.Token).ConfigureAwait(false);

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in response.Headers)
            {
                headers[header.Key] = string.Join(", ", header.Value);
            }

            foreach (var header in response.Content.Headers)
            {
                headers[header.Key] = string.Join(", ", header.Value);
            }

            int code = (int)response.StatusCode;
            string finalUrl = response.RequestMessage?.RequestUri?.ToString() ?? target;
            bool ok = code is >= 200 and < 300;
            return new Reply(
                ok ? WebRequestResult.Success : WebRequestResult.ProtocolError,
                code,
                ok ? null : "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? ReasonOf(code)),
                body,
                finalUrl,
                headers);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            return Reply.Failed(WebRequestResult.ConnectionError, "Request aborted", target);
        }
        catch (OperationCanceledException)
        {
            return Reply.Failed(WebRequestResult.ConnectionError, "Request timeout", target);
        }
        catch (HttpRequestException e)
        {
            string error = e.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData }
                ? "Cannot resolve destination host"
                : "Cannot connect to destination host";
            return Reply.Failed(WebRequestResult.ConnectionError, error, target);
        }
        catch (RedirectRefusedException)
        {
            return Reply.Failed(WebRequestResult.ProtocolError, "Redirect refused", target);
        }
        catch (BodyTooLargeException)
        {
            return Reply.Failed(WebRequestResult.DataProcessingError, "Reply too large", target);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            return Reply.Failed(WebRequestResult.DataProcessingError, e.Message, target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // A bad method, header or address, or an address the client does not support: the request fails,
            // the frame loop goes on. Anything else faults the task, which the reply reports as a failure too.
            return Reply.Failed(WebRequestResult.ConnectionError, e.Message, target);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            CountReceived(read);
        }

        return buffer.ToArray();
    }

    /// <summary>Streams the body to "{path}.part", flushes it to the device, then moves it over <paramref name="path"/>. No bytes are kept.</summary>
    private async Task<byte[]?> WriteBodyAsync(HttpResponseMessage response, string path, CancellationToken token)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string part = path + ".part";
        try
        {
            byte[] chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(65536);
            try
            {
                await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                // The chunks are written whole, so the file needs no buffer of its own.
                await using var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
                int read;
                while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                    CountReceived(read);
                }

                file.Flush(flushToDisk: true);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }

            File.Move(part, path, overwrite: true);
            return null;
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    private void CountReceived(int read)
    {
        long total = Interlocked.Add(ref _downloaded, read);
        if (MaxDownloadBytes > 0 && total > MaxDownloadBytes)
        {
            throw new BodyTooLargeException();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover ".part" file is never read under the final name.
        }
    }

    /// <summary>Sends the request; with <see cref="RefuseCrossHostRedirects"/> set, follows redirects itself and only on the same host.</summary>
    private async Task<HttpResponseMessage> SendFollowingAsync(HttpRequestMessage message, Uri uri, CancellationToken token)
    {
        if (!RefuseCrossHostRedirects)
        {
            return await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }

        HttpResponseMessage response = await SameHostClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        for (int redirects = 0; IsRedirect(response) && redirects < MaxRedirects; redirects++)
        {
            Uri? location = response.Headers.Location;
            Uri current = response.RequestMessage?.RequestUri ?? uri;
            if (location is null)
            {
                return response;
            }

            Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
            response.Dispose();
            if (!string.Equals(next.Host, uri.Host, StringComparison.OrdinalIgnoreCase) || next.Scheme != uri.Scheme || next.Port != uri.Port)
            {
                throw new RedirectRefusedException();
            }

            using var again = new HttpRequestMessage(HttpMethod.Get, next);
            response = await SameHostClient.SendAsync(again, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }

        return response;
    }

    private static bool IsRedirect(HttpResponseMessage response) => (int)response.StatusCode is 301 or 302 or 303 or 307 or 308;

    private sealed class RedirectRefusedException : Exception
    {
    }

    private sealed class BodyTooLargeException : Exception
    {
    }

    private async Task<Reply> ReadFileAsync(Uri uri)
    {
        string path = uri.LocalPath;
        try
        {
            byte[] body = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _downloadTotal, body.Length);
            Interlocked.Exchange(ref _downloaded, body.Length);
            return new Reply(WebRequestResult.Success, 200, null, body, uri.ToString(), new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Reply.Failed(WebRequestResult.ConnectionError, "Cannot open file: " + path, uri.ToString());
        }
    }

    private static string ReasonOf(int code) => Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : "Unknown";

    private sealed record Reply(
        WebRequestResult Result,
        long Code,
        string? Error,
        byte[]? Body,
        string FinalUrl,
        Dictionary<string, string> Headers)
    {
        public static Reply Failed(WebRequestResult result, string error, string url) =>
            new(result, 0, error, null, url, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));
    }
}
