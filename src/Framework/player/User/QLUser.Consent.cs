using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Core;
using Framework.Online;
using Tessaro.Engine;

namespace Framework.Player;

public partial class QLUser
{
    public const string GDPRLogId = "GDPR";
    public const string GDPRRegisteredDataPath = "GDPRRegisteredData";

    /// <summary>Seconds between two tries when the record's file cannot be reached.</summary>
    public const float FileRetryDelay = 1f;

    private Action? afterGDPRPopUpAction;

    /// <summary>The record waiting for its upload, as its UTF-8 JSON bytes; none once uploaded.</summary>
    public byte[]? GDPRRegisteredData { get; private set; }

    /// <summary>The device's local time; tests replace it.</summary>
    internal static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    public static string GetPathForDocumentFiles() => Path.Combine(AppInfo.PersistentDataPath, GDPRRegisteredDataPath);

    /// <summary>Uploads a record left from an earlier answer, and calls <paramref name="action"/> while consent is not settled.</summary>
    public void CheckGDPRStatus(Action action, Action? afterPopUpAction)
    {
        ArgumentNullException.ThrowIfNull(action);
        afterGDPRPopUpAction = afterPopUpAction;
        SystemUpdaterComponent.Instance?.StartRoutine(UploadGDPRStatus(GetPathForDocumentFiles()));
        var profile = UserData;
        if (profile == null || !profile.isGDPRResolved || !profile.AllowPrivacyDataSharing)
        {
            action();
        }
    }

    public void SavePrivacyDataPopUpResult(bool result) => SystemUpdaterComponent.Instance?.StartRoutine(SavePrivacyDataPopUpResultImp(result));

    /// <summary>
    /// Records the answer with a picture of the screen, keeps it in the local file, tells the caller's
    /// after-popup action (before the answer is stored in the profile), and uploads it.
    /// </summary>
    public IEnumerator SavePrivacyDataPopUpResultImp(bool result)
    {
        ScreenShots.RequestFrame();
        yield return new WaitForEndOfFrame();
        var record = new RegisteredGRPDData
        {
            screenShotConfirmation = ScreenShots.CapturePng(),
            dateConfirmation = LocalNow(),
            ipConfirmation = AppInfo.IpAddress,
            playerChoice = result,
        };
        GDPRRegisteredData = Encoding.UTF8.GetBytes(JsonUtils.Serialize(record));
        var path = GetPathForDocumentFiles();
        File.WriteAllBytes(path, GDPRRegisteredData);
        var after = afterGDPRPopUpAction;
        afterGDPRPopUpAction = null;
        after?.Invoke();
        if (UserData != null)
        {
            UserData.isGDPRResolved = result;
        }
        yield return UploadGDPRStatus(path);
    }

    /// <summary>
    /// Uploads the record kept in the file once the player has an online profile id, and deletes the file
    /// when the upload succeeded. A file that does not read as a record is kept aside as ".bad".
    /// </summary>
    public IEnumerator UploadGDPRStatus(string registeredDataPath)
    {
        byte[]? bytes = null;
        while (true)
        {
            try
            {
                if (!File.Exists(registeredDataPath))
                {
                    yield break;
                }
                bytes = File.ReadAllBytes(registeredDataPath);
                break;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            yield return new WaitForSecondsRealtime(FileRetryDelay);
        }
        GDPRRegisteredData = bytes;
        while (string.IsNullOrEmpty(PlayerOnline.ProfileId))
        {
            yield return new WaitForSecondsRealtime(1f);
        }
        RegisteredGRPDData? record;
        try
        {
            record = System.Text.Json.JsonSerializer.Deserialize<RegisteredGRPDData>(Encoding.UTF8.GetString(bytes), JsonUtils.jsonSettings);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            record = null;
        }
        if (record == null)
        {
            Log.ErrorCategory(GDPRLogId, "The consent record does not read; it is kept as {0}", GDPRRegisteredDataPath + ".bad");
            MoveAside(registeredDataPath);
            yield break;
        }
        var name = string.Format(CultureInfo.InvariantCulture, "{0}/consent/{1}/{2:yyyy-MM-dd}", PlayerOnline.ProfileId, UserData?.PlayId, record.dateConfirmation);
        Log.TraceCategory(GDPRLogId, "Send Consent to : " + name);
        var result = new OperationResult<Blob>();
        var storage = StorageMapper.GetStorage(StorageDurability.Medium);
        if (storage != null)
        {
            yield return storage.PutPlayerBlob(new Blob { Name = name, ContentType = "application/json", Content = bytes }, result);
        }
        Log.TraceCategory(GDPRLogId, "GDPRDataUploaded status.successful = " + (result.Successful ? "True" : "False"));
        if (!result.Successful)
        {
            yield break;
        }
        GDPRRegisteredData = null;
        while (!TryDelete(registeredDataPath))
        {
            yield return new WaitForSecondsRealtime(FileRetryDelay);
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void MoveAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ExceptionCategory(GDPRLogId, e, "The consent record could not be moved aside");
        }
    }
}
