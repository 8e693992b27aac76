namespace Framework.Download;

/// <summary>One file of a download: its address and, when the bytes go to disk, the output path (none keeps them in memory).</summary>
public readonly record struct FileRequest(string? Url, string? Output);

/// <summary>The start and finish callbacks of a download request; either may be absent.</summary>
public readonly record struct DownloadParameters(Action<DownloadResult>? onStarted, Action<DownloadResult>? onFinished);
