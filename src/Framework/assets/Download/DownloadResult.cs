namespace Framework.Download;

/// <summary>
/// What the caller of a download holds: the files started and finished, the first error and the counts.
/// Pooled with its request: read it inside the finish callback or the file events.
/// </summary>
public sealed class DownloadResult
{
    private readonly List<DownloadFileResult> _filePendings = new();
    private readonly List<DownloadFileResult> _fileResults = new();
    private readonly List<DownloadFileResult> _allFiles = new();
    private Action<DownloadFileResult>? _fileDownloadStarted;
    private Action<DownloadFileResult>? _fileDownloadFinished;

    public DownloadResult(IReadOnlyList<FileRequest> requests) => Requests = requests;

    public string? Token { get; private set; }

    public IReadOnlyList<FileRequest> Requests { get; }

    /// <summary>Every started file, in starting order.</summary>
    public IReadOnlyList<DownloadFileResult> FileResults => _allFiles;

    public int FileDownloaded { get; private set; }

    public bool HasError { get; private set; }

    public bool Canceled { get; internal set; }

    public bool AllFilesDownloaded => Requests.Count == FileDownloaded;

    /// <summary>The error of the first failed file in finishing order, or none.</summary>
    public string? Error
    {
        get
        {
            foreach (DownloadFileResult file in _fileResults)
            {
                if (file.HasError)
                {
                    return file.Error;
                }
            }

            return null;
        }
    }

    public bool Success => !HasError && !Canceled;

    /// <summary>The mean progress of the started files; 0 before any has started.</summary>
    public float Progress
    {
        get
        {
            if (_allFiles.Count == 0)
            {
                return 0f;
            }

            float sum = 0f;
            foreach (DownloadFileResult file in _allFiles)
            {
                sum += file.Progress;
            }

            return sum / _allFiles.Count;
        }
    }

    public event Action<DownloadFileResult> FileDownloadStarted
    {
        add => _fileDownloadStarted += value;
        remove => _fileDownloadStarted -= value;
    }

    public event Action<DownloadFileResult> FileDownloadFinished
    {
        add => _fileDownloadFinished += value;
        remove => _fileDownloadFinished -= value;
    }

    public void Prepare(string token) => Token = token;

    public void OnFileDownloadStarted(DownloadFileResult file)
    {
        if (!_filePendings.Contains(file))
        {
            _filePendings.Add(file);
        }

        if (!_allFiles.Contains(file))
        {
            _allFiles.Add(file);
        }

        _fileDownloadStarted?.Invoke(file);
    }

    public void OnFileDownloadFinished(DownloadFileResult file)
    {
        _filePendings.Remove(file);
        if (!_allFiles.Contains(file))
        {
            _allFiles.Add(file);
        }

        _fileResults.Add(file);
        FileDownloaded++;
        HasError |= file.HasError;
        _fileDownloadFinished?.Invoke(file);
    }

    /// <summary>Empties the result for its next use; the event handlers stay.</summary>
    public void Reset()
    {
        Token = null;
        FileDownloaded = 0;
        _filePendings.Clear();
        _fileResults.Clear();
        _allFiles.Clear();
        HasError = false;
        Canceled = false;
    }
}
