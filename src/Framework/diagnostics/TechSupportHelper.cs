using System.Collections;
using Framework.Core;
using Framework.Online;
using Framework.Player;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// Files that customer support asked for, uploaded one by one as blobs of the player's online profile.
/// Only files of the log folder can be marked: UI scripts may come from content patches, and must not be
/// able to send any file of the device.
/// </summary>
public static class TechSupportHelper
{
    public const string LogId = "TechSupportHelper";

    /// <summary>The folder, under the persistent data folder, whose files may be sent.</summary>
    public const string LogFolder = "FileLoggers";

    /// <summary>A file marked for support: its name, its full path and the content type it is sent with.</summary>
    public readonly record struct AttachmentFile(string name, string path, string? contentType)
    {
        /// <summary>The blob "{profile id}/{name}" with the file's bytes, read now.</summary>
        public Blob GetBlob() => new() { Name = PlayerOnline.ProfileId + "/" + name, ContentType = contentType, Content = File.ReadAllBytes(path) };
    }

    private static readonly List<AttachmentFile> attachedFiles = new();

    public static IReadOnlyList<AttachmentFile> AttachedFiles => attachedFiles;

    public static string LogFolderPath => Path.Combine(AppInfo.PersistentDataPath, LogFolder);

    /// <summary>Marks a file of the log folder for the next upload; any other path is refused with an error.</summary>
    public static bool SetAsAttachFile(string filePath, string? contentType)
    {
        var full = Path.GetFullPath(filePath);
        var folder = Path.GetFullPath(LogFolderPath) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal))
        {
            Log.ErrorCategory(LogId, "Refused to attach a file outside the log folder: {0}", Path.GetFileName(full));
            return false;
        }
        attachedFiles.Add(new AttachmentFile(Path.GetFileName(full), full, contentType));
        return true;
    }

    /// <summary>Starts the upload; the element's function <paramref name="endCallBackName"/> runs when it has ended.</summary>
    public static void SendRelevantFilesToStorage(QLWElement? caller, string endCallBackName) =>
        SystemUpdaterComponent.Instance?.StartRoutine(SendRelevantFilesToStorageImpl(caller, endCallBackName));

    public static void SendMail(string subject, string introText)
    {
    }

    /// <summary>The engine's URL escaping with spaces as "%20" rather than "+".</summary>
    internal static string MyEscapeURL(string url) => Uri.EscapeDataString(url);

    private static IEnumerator SendRelevantFilesToStorageImpl(QLWElement? caller, string endCallBackName)
    {
        try
        {
            Log.TraceCategory(LogId, "Putting " + attachedFiles.Count + " blobs on player's profile id: " + PlayerOnline.ProfileId);
            foreach (var file in attachedFiles.ToArray())
            {
                var result = new OperationResult<Blob>();
                Log.TraceCategory(LogId, "uploading blob..." + file.name);
                Blob blob;
                try
                {
                    blob = file.GetBlob();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.ErrorCategory(LogId, "Could not read {0}: {1}", file.name, e.Message);
                    yield break;
                }
                var storage = StorageMapper.GetStorage(StorageDurability.Medium);
                if (storage != null)
                {
                    yield return storage.PutPlayerBlob(blob, result);
                }
                if (!result.Successful)
                {
                    Log.ErrorCategory(LogId, "failed to upload blob");
                }
            }
        }
        finally
        {
            caller?.CallFunction(endCallBackName);
        }
    }

    internal static void ResetForTests() => attachedFiles.Clear();
}
