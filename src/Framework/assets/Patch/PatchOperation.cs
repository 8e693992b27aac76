using Framework.Download;

namespace Framework.AssetManagement.Patch;

public enum PatchOperationStatus
{
    Success = 0,
    Cancel = 1,
    Failed = 2,
}

public enum PatchOperationDetail
{
    None = 0,
    SearchRestart = 1,
    NetworkOff = 2,
    DownloadError = 3,
    DownloadCanceled = 4,
    NoUpdateRequired = 5,
    ManifestVersionMismatch = 6,
    ApplicationQuit = 7,
}

/// <summary>
/// One package's attempt within an update. Its status and detail are each set once: the first reason
/// given for an end (a quit, a network loss, a mismatch) is the one reported.
/// </summary>
public sealed class PatchOperation
{
    private PatchOperationStatus _status;
    private bool _statusFreezed;
    private PatchOperationDetail _statusDetail;
    private bool _statusDetailFreezed;

    public PatchOperation(PackageInfo package)
    {
        Package = package;
        CurrentVersion = package.Version;
    }

    public PackageInfo Package { get; }

    public string Id => Package?.Name ?? "None";

    public int CurrentVersion { get; set; }

    public int NewVersion { get; set; }

    public PatchManifest? Manifest { get; set; }

    public DownloadResult? Result { get; set; }

    public string? ErrorMessage { get; set; }

    public PatchOperationStatus Status
    {
        get => _status;
        set => UpdateAndFreeze(ref _status, ref _statusFreezed, value);
    }

    public PatchOperationDetail StatusDetail
    {
        get => _statusDetail;
        set => UpdateAndFreeze(ref _statusDetail, ref _statusDetailFreezed, value);
    }

    /// <summary>Sets both, each only when not set before.</summary>
    public void Fail(PatchOperationStatus status, PatchOperationDetail detail)
    {
        Status = status;
        StatusDetail = detail;
    }

    /// <summary>The outcome of the latest download: cancelled, or failed with the per-file errors.</summary>
    public void UpdateStatus()
    {
        if (Result == null)
        {
            return;
        }

        if (Result.Canceled)
        {
            Fail(PatchOperationStatus.Cancel, PatchOperationDetail.DownloadCanceled);
        }
        else if (Result.HasError)
        {
            Fail(PatchOperationStatus.Failed, PatchOperationDetail.DownloadError);
            var text = new System.Text.StringBuilder();
            foreach (DownloadFileResult file in Result.FileResults)
            {
                text.Append(file.Url).Append(" => ").Append(file.Error).Append('\n');
            }

            ErrorMessage = text.ToString();
        }
    }

    public void FillMap(IDictionary<string, object?> map)
    {
        map["Id"] = Id;
        map["Status"] = Status.ToString();
        map["Detail"] = StatusDetail.ToString();
        map["CurrentVersion"] = CurrentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        map["ProviderVersion"] = NewVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        map["ManifestVersion"] = Manifest?.Version.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        map["ErrorMessage"] = ErrorMessage;
    }

    private static void UpdateAndFreeze<T>(ref T field, ref bool frozen, T value)
    {
        if (frozen)
        {
            return;
        }

        field = value;
        frozen = true;
    }
}

/// <summary>The argument of the download events: the package, whether it succeeded, its version and its download.</summary>
public readonly record struct PackageInstall(string Name, bool Success, int Version, DownloadResult? Result);
