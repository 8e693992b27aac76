using Tessaro.Engine;

namespace Framework.Download;

/// <summary>The outcome of one file of a download request. Pooled: valid until its request's finish callback returns.</summary>
public sealed class DownloadFileResult
{
    private Action<DownloadFileResult>? _progressChanged;

    public string Url { get; private set; } = string.Empty;

    /// <summary>The output path, or none when the bytes are kept in <see cref="Content"/>.</summary>
    public string? Output { get; private set; }

    public string Token { get; private set; } = string.Empty;

    /// <summary>The downloaded bytes when the file has no output path; otherwise none.</summary>
    public byte[]? Content { get; internal set; }

    public bool HasError { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The HTTP status of the last attempt, or 0 without a reply.</summary>
    public long StatusCode { get; internal set; }

    internal WebRequest? Request { get; set; }

    /// <summary>0 before the web request exists, 1 once it is done, else its download progress.</summary>
    public float Progress => Request is null ? 0f : Request.IsDone ? 1f : Request.DownloadProgress;

    public event Action<DownloadFileResult> ProgressChanged
    {
        add => _progressChanged += value;
        remove => _progressChanged -= value;
    }

    public void OnProgressChanged() => _progressChanged?.Invoke(this);

    public void Prepare(string? url, string? output, string token)
    {
        Url = url ?? string.Empty;
        Output = output;
        Token = token;
    }

    public void SetError(string message)
    {
        Error = message;
        HasError = true;
    }

    public void Reset()
    {
        Url = string.Empty;
        Output = null;
        Token = string.Empty;
        Request?.Dispose();
        Request = null;
        Content = null;
        HasError = false;
        Error = null;
        StatusCode = 0;
    }
}
