using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Framework.AssetManagement.Patch;
using Framework.Download;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// One update: published versions, then for each package that needs it the versioned manifest and its
/// files. Files are downloaded into a staging folder of the package's new version and checked against
/// the manifest's hashes; only a complete, verified version folder is moved into place, and the index is
/// switched to it last, so an interruption at any point leaves the old content or the new, never a mix.
/// </summary>
public partial class PatchManager
{
    internal const string StagingSuffix = ".staging";
    private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase) { IndexFile, "config.json", "remoteConfig.json" };

    public void BeginUpdate()
    {
        _updating = true;
        _restartRequired = false;
        if (_configuration != null && !_configuration.IsEnabled)
        {
            return;
        }

        Raise(() => _searching?.Invoke());
        var packages = _assetsIndexTable!.Packages.Values.Where(p => p != null).Select(p => p!).ToList();
        PatchVersionProvider.GetVersionNumber(packages, OnVersionFetched);
    }

    public void OnVersionFetched(Dictionary<string, int> versions)
    {
        foreach (var pair in versions)
        {
            if (!_assetsIndexTable!.Packages.TryGetValue(pair.Key, out PackageInfo? package) || package == null)
            {
                Log.ErrorCategory(LogId, "Package {0} has not been indexed", pair.Key);
                continue;
            }

            if (pair.Value == VERSION_REMOVE_LOCAL)
            {
                ErasePackageImpl(pair.Key, true);
                continue;
            }

            _pendingPackageDownload.Enqueue(new PatchOperation(package) { NewVersion = pair.Value });
        }

        ProcessPendingPackage();
    }

    public void ProcessPendingPackage()
    {
        if (_pendingPackageDownload.Count == 0)
        {
            EndUpdate(false);
            return;
        }

        PatchOperation operation = _pendingPackageDownload.Dequeue();
        _currentOperation = operation;
        int included = _includedPackagesVersions.TryGetValue(operation.Package.Name!, out int version) ? version : -1;
        if (operation.NewVersion > 0 && included < operation.NewVersion && operation.CurrentVersion < operation.NewVersion)
        {
            SendToTracker("PatchingStarted", operation);
            DownloadLatestManifest();
        }
        else
        {
            operation.StatusDetail = PatchOperationDetail.NoUpdateRequired;
            EndUpdate(false);
        }
    }

    /// <summary>The manifest address of the operation's version: "manifest.patch" becomes "manifest_N.patch".</summary>
    internal static string VersionedManifestUrl(string manifestUrl, int version)
    {
        string[] pieces = manifestUrl.Split('.');
        pieces[^2] += "_" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(".", pieces);
    }

    public void DownloadLatestManifest()
    {
        PatchOperation operation = _currentOperation!;
        string url = VersionedManifestUrl(operation.Package.ManifestUrl!, operation.NewVersion);
        var files = new List<string?> { url };
        if (!string.IsNullOrEmpty(_configuration?.ManifestPublicKey))
        {
            files.Add(url + ".sig");
        }

        operation.Result = DownloadManager.Download(files, null, new DownloadParameters(null, OnManifestDownloaded));
    }

    public void OnManifestDownloaded(DownloadResult result)
    {
        PatchOperation? operation = _currentOperation;
        if (operation == null)
        {
            EndUpdate(false);
            return;
        }

        operation.Result = result;
        byte[]? bytes = result.FileResults.Count > 0 ? result.FileResults[0].Content : null;
        string text = bytes == null || bytes.Length > MaxManifestBytes ? string.Empty : Encoding.UTF8.GetString(bytes);
        if (text.Length > 0)
        {
            if (!SignatureAccepted(bytes!, result))
            {
                Log.ErrorCategory(LogId, "The manifest of package {0} version {1} has no valid signature", operation.Id, operation.NewVersion);
                operation.Fail(PatchOperationStatus.Failed, PatchOperationDetail.DownloadError);
                EndUpdateStep();
                return;
            }

            try
            {
                operation.Manifest = JsonSerializer.Deserialize<PatchManifest>(text, JsonOptions);
            }
            catch (JsonException e)
            {
                Log.ExceptionCategory(LogId, e, "Could not convert text from JSON to Manifest:\n{0}", text);
            }

            if (operation.Manifest != null && operation.Manifest.Version == operation.NewVersion)
            {
                DownloadPatchAssets();
                return;
            }

            // Nothing was installed: the operation failed, whatever the reason.
            operation.Fail(PatchOperationStatus.Failed,
                operation.Manifest == null ? PatchOperationDetail.DownloadError : PatchOperationDetail.ManifestVersionMismatch);
        }
        else if (!result.Canceled)
        {
            operation.StatusDetail = PatchOperationDetail.DownloadError;
            var lines = result.FileResults.Select(file => file.Url + ": " + (file.HasError ? file.Error : Encoding.UTF8.GetString(file.Content ?? [])));
            PrintError("Error while retrieving manifest for package " + operation.Id + ":\n" + string.Join("\n", lines));
            operation.Status = PatchOperationStatus.Failed;
        }

        EndUpdateStep();
    }

    /// <summary>True without a configured key; otherwise the second file must be a valid signature of the manifest's bytes.</summary>
    private bool SignatureAccepted(byte[] manifest, DownloadResult result)
    {
        string? key = _configuration?.ManifestPublicKey;
        if (string.IsNullOrEmpty(key))
        {
            return true;
        }

        if (result.FileResults.Count < 2 || result.FileResults[1].Content is not { Length: > 0 and < 4096 } signatureText)
        {
            return false;
        }

        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
            byte[] signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
            return ecdsa.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>A bundle member path is cut after ".engine3d": the whole bundle file is downloaded once.</summary>
    public static string CleanAssetsName(string path)
    {
        int at = path.IndexOf(BundleSeparator, StringComparison.Ordinal);
        return at < 0 ? path : path[..(at + ".engine3d".Length)];
    }

    public string GenerateUrl(string relativeUrl) => new Uri(AmazonPlatformUri!, relativeUrl).ToString();

    public static bool IsDownloadRequired(string path) => !File.Exists(path);

    public void DownloadPatchAssets()
    {
        PatchOperation operation = _currentOperation!;
        PatchManifest manifest = operation.Manifest!;
        string package = operation.Package.Name!;
        string versionFolder = VersionFolder(manifest.Version);
        string staging = Path.Combine(ContentPath, package, versionFolder + StagingSuffix);
        var info = new PatchInstallInfo(manifest, package);
        List<FileRequest> requests = _requestListPool!.Get()!;
        HashSet<string> queued = _hashSetPool!.Get()!;
        try
        {
            ResetFolder(staging);
            foreach (var pair in manifest.Assets)
            {
                string? refusal = CheckManifestEntry(pair.Key, pair.Value, manifest);
                if (refusal != null)
                {
                    Log.ErrorCategory(LogId, "{0}", refusal);
                    operation.ErrorMessage = refusal;
                    operation.Fail(PatchOperationStatus.Failed, PatchOperationDetail.DownloadError);
                    TryDeleteFolder(staging);
                    EndUpdateStep();
                    return;
                }

                info.AddAssets(pair.Key, InstalledPath(package, versionFolder, pair.Value));
                string file = CleanAssetsName(pair.Value);
                if (!queued.Add(file))
                {
                    continue;
                }

                string output = Path.Combine(staging, file);
                if (!ReuseInstalledCopy(operation.Package, file, manifest.Hashes[file], output))
                {
                    requests.Add(new FileRequest(GenerateUrl(package + "/" + file), output));
                }
            }

            if (requests.Count == 0)
            {
                // Every file was on the device already: the version is switched without an announcement.
                if (info.FirstFile != null)
                {
                    info.InstallPath = InstalledPath(package, versionFolder, info.FirstFile);
                }

                SwitchToVersion(operation, info, staging, versionFolder, announce: false);
                EndUpdateStep();
                return;
            }

            info.InstallPath = InstalledPath(package, versionFolder, CleanAssetsName(info.FirstFile!));
            DownloadResult result = DownloadManager.Download(requests, new DownloadParameters(null, finished =>
            {
                finished.FileDownloadFinished -= OnAssetFileDownloaded;
                OnAssetsDownloaded(info, staging, versionFolder);
            }));
            operation.Result = result;
            result.FileDownloadFinished += OnAssetFileDownloaded;
            Raise(() => _downloadStarted?.Invoke(new PackageInstall(package, false, 0, result)));
        }
        finally
        {
            _requestListPool.Dispose(requests);
            _hashSetPool.Dispose(queued);
        }
    }

    public void OnAssetFileDownloaded(DownloadFileResult file)
    {
        DownloadResult? result = _currentOperation?.Result;
        if (result != null)
        {
            Raise(() => _assetDownloaded?.Invoke(file.Url, result.FileDownloaded, result.Requests.Count));
        }
    }

    /// <summary>
    /// After the files of a version arrived in its staging folder: each is checked against the manifest's
    /// hash; a complete and verified version is switched in, otherwise the staging folder is dropped and
    /// the installed content stays as it was.
    /// </summary>
    private void OnAssetsDownloaded(PatchInstallInfo info, string staging, string versionFolder)
    {
        PatchOperation? operation = _currentOperation;
        if (operation?.Result is { Success: true } && operation.Manifest != null)
        {
            string? mismatch = FirstHashMismatch(operation.Manifest, staging);
            if (mismatch == null)
            {
                SwitchToVersion(operation, info, staging, versionFolder, announce: true);
            }
            else
            {
                Log.ErrorCategory(LogId, "{0}", mismatch);
                operation.ErrorMessage = mismatch;
                operation.Fail(PatchOperationStatus.Failed, PatchOperationDetail.DownloadError);
                TryDeleteFolder(staging);
            }
        }
        else
        {
            TryDeleteFolder(staging);
        }

        EndUpdateStep();
    }

    /// <summary>
    /// Moves the verified version folder into place, points the index at it (the switch), then drops what the
    /// index no longer uses. When the switch fails (a full disk while writing the index), the index is read
    /// back from its file, which still names the old version, and the operation fails.
    /// </summary>
    private void SwitchToVersion(PatchOperation operation, PatchInstallInfo info, string staging, string versionFolder, bool announce)
    {
        try
        {
            SwitchIndex(operation, info, staging, versionFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ExceptionCategory(LogId, e, "Could not install version {0} of package {1}", operation.NewVersion, operation.Id);
            operation.ErrorMessage = e.Message;
            operation.Fail(PatchOperationStatus.Failed, PatchOperationDetail.DownloadError);
            // The queued operations hold records of the table being replaced: they wait for the next update.
            _pendingPackageDownload.Clear();
            OpenIndex();
            UpdateAssetManagerPath(AssetManager.Instance);
            return;
        }

        if (announce)
        {
            Raise(() => _patchInstalled?.Invoke(info));
            InstallFilter.OnPatchInstalled(info);
        }
    }

    private void SwitchIndex(PatchOperation operation, PatchInstallInfo info, string staging, string versionFolder)
    {
        string final = Path.Combine(ContentPath, operation.Package.Name!, versionFolder);
        if (Directory.Exists(final))
        {
            Directory.Delete(final, recursive: true);
        }

        Directory.Move(staging, final);
        if (info.InstallPath.Length > 0)
        {
            _assetsIndexTable!.UpdateIndex(operation.Package.Name!, info.InstallPath, null);
        }

        UpdateIndex(operation.Manifest!, operation.Package, versionFolder);
        // The asset manager reads the new version from now on, announced or not: the old folder goes next.
        if (AssetManager.Instance is { } assets)
        {
            foreach (string id in operation.Manifest!.Assets.Keys)
            {
                if (_assetsIndexTable!.Assets.TryGetValue(id, out string? path) && path != null)
                {
                    assets.AddAssetPath(id, path, AssetOrigin.PersistentDataPath);
                }
            }
        }

        RemoveStaleInstallFolders();
    }

    /// <summary>Indexes every manifest id at its installed path (first owner kept), records the version and writes the index.</summary>
    public void UpdateIndex(PatchManifest manifest, PackageInfo package, string? versionFolder = null)
    {
        versionFolder ??= VersionFolder(manifest.Version);
        foreach (var pair in manifest.Assets)
        {
            // Content asked for by the game never takes over an id another package serves.
            if (package.IsBaseContent && _assetsIndexTable!.PackagesByAsset.TryGetValue(pair.Key, out string? owner)
                && owner != null && !string.Equals(owner, package.Name, StringComparison.Ordinal))
            {
                continue;
            }

            _assetsIndexTable!.UpdateIndex(pair.Key, InstalledPath(package.Name!, versionFolder, pair.Value), package.Name);
        }

        package.Version = manifest.Version;
        SaveIndex();
    }

    public void EndUpdate(bool cancel)
    {
        PatchOperation? operation = _currentOperation;
        if (operation != null)
        {
            operation.UpdateStatus();
            if (operation.StatusDetail != PatchOperationDetail.NoUpdateRequired)
            {
                SendToTracker(operation.Status switch
                {
                    PatchOperationStatus.Success => "PatchingFinished",
                    PatchOperationStatus.Cancel => "PatchingCancel",
                    _ => "PatchingFailed",
                }, operation);
            }

            var install = new PackageInstall(operation.Id, operation.Status == PatchOperationStatus.Success, operation.NewVersion, operation.Result);
            Raise(() => _downloadFinished?.Invoke(install));
        }

        if (_pendingPackageDownload.Count > 0 && !cancel)
        {
            ProcessPendingPackage();
            return;
        }

        _pendingPackageDownload.Clear();
        _updating = false;
        _currentOperation = null;
        if (logs.Count > 0)
        {
            Log.TraceCategory(LogId, "{0}", "Update finished, full process:\n" + string.Join("\n", logs));
            logs.Clear();
        }
    }

    public void SendToTracker(string eventName, PatchOperation operation)
    {
        try
        {
            operation.FillMap(_logParameters);
            _logParameters["AppVersion"] = AppInfo.Version;
            _logParameters["BuildVersion"] = AppInfo.Version;
            Tracker?.Invoke(eventName, _logParameters);
        }
        catch (Exception e)
        {
            // The game's tracker is logged and never stops an update.
            Log.ExceptionCategory(LogId, e);
        }
        finally
        {
            _logParameters.Clear();
        }
    }

    private void EndUpdateStep()
    {
        // A step that ends from inside a download callback goes on with the next package from there.
        EndUpdate(false);
    }

    private static string VersionFolder(int version) => "v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string InstalledPath(string package, string versionFolder, string path) => PatchFolder + "/" + package + "/" + versionFolder + "/" + path;

    /// <summary>Why a manifest entry is refused, or none: ids and paths stay inside the patch folder, and every file has a hash.</summary>
    private static string? CheckManifestEntry(string id, string path, PatchManifest manifest)
    {
        string file = CleanAssetsName(path ?? string.Empty);
        if (!PathHelper.IsConfined(id) || !PathHelper.IsConfined(path) || path!.Contains('\\') || !PathHelper.IsConfined(file)
            || ReservedNames.Contains(file) || file.EndsWith(".part", StringComparison.Ordinal))
        {
            return "Invalid manifest path " + path;
        }

        if (manifest.Hashes == null || !manifest.Hashes.TryGetValue(file, out string? hash) || hash.Length != 64)
        {
            return "No hash for " + file + " in the manifest";
        }

        return null;
    }

    /// <summary>Copies the package's installed copy of a file into staging when its content is the one wanted, so it is not downloaded again.</summary>
    private bool ReuseInstalledCopy(PackageInfo package, string file, string hash, string output)
    {
        if (package.Version <= 0)
        {
            return false;
        }

        string installed = Path.Combine(ContentPath, package.Name!, VersionFolder(package.Version), file);
        if (!File.Exists(installed) || !HashMatches(installed, hash))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.Copy(installed, output, overwrite: true);
        return true;
    }

    private static string? FirstHashMismatch(PatchManifest manifest, string staging)
    {
        foreach (string file in manifest.Assets.Values.Select(CleanAssetsName).Distinct(StringComparer.Ordinal))
        {
            string staged = Path.Combine(staging, file);
            if (!File.Exists(staged) || !HashMatches(staged, manifest.Hashes[file]))
            {
                return "Hash mismatch for " + file;
            }
        }

        return null;
    }

    private static bool HashMatches(string file, string expected)
    {
        using FileStream stream = File.OpenRead(file);
        byte[] hash = SHA256.HashData(stream);
        return string.Equals(Convert.ToHexStringLower(hash), expected, StringComparison.OrdinalIgnoreCase);
    }

    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static void Raise(Action raise) => Log.Guarded(LogId, raise);
}
