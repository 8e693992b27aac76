using Framework.DeprecatedVersions;
using System.Collections;
using System.Text;
using Framework.AssetManagement;
using Framework.Download;
using Framework.Online;
using Tessaro.Engine;

namespace Framework.Core;

public partial class SystemCore
{
    internal const string OnlineTreeOffline = "Online access is off: the online configuration tree is not refreshed";
    internal const string OnlineTreeNoBucket = "No content bucket is configured: the online configuration tree is not downloaded";
    internal const string OnlineTreeNotAnObject = "The downloaded {0} is not a JSON object; the tree and its local copy are kept";
    internal const string OnlineTreeNotWritten = "Could not write the local copy of {0}: {1}";
    internal const string OnlineTreeBadDelay = "The refresh delay {0} of the online configuration is not a positive number of seconds; {1} is used";

    /// <summary>The app-version deprecation checker, the one participant of remote configuration.</summary>
    public static DeprecationSystem deprecationSystem = new DeprecationSystemGoogleCloud();

    private bool noBucketReported;

    /// <summary>The online tree's local copy in the patch folder.</summary>
    internal static string OnlineConfigCopyPath => Path.Join(PatchManager.ContentPath, configFileName);

    /// <summary>
    /// The refresh loop, run on the updater hub for the life of the process: ask remote configuration for an
    /// update, queue a download of "config.json" from the bucket root once the patch manager exists, wait the
    /// refresh delay in game time, and again. With online access off it ends at once.
    /// </summary>
    internal IEnumerator StartOnlineTreeUpdate()
    {
        if (!OnlineCore.OnlineEnabled)
        {
            Log.TraceCategory(LogId, "{0}", OnlineTreeOffline);
            yield break;
        }
        while (true)
        {
            RemoteConfig.ScheduleUpdate();
            while (PatchManager.Instance == null)
            {
                yield return null;
            }
            var patchManager = PatchManager.Instance;
            if (patchManager.AmazonRootUri == null)
            {
                if (!noBucketReported)
                {
                    noBucketReported = true;
                    Log.TraceCategory(LogId, "{0}", OnlineTreeNoBucket);
                }
            }
            else
            {
                patchManager.DownloadManager.Download(patchManager.GetAmazonUriFromRoot(configFileName), null,
                    new DownloadParameters(null, OnOnlineConfigReceived));
            }
            yield return new WaitForSeconds(onlineConfigUpdateDelaySec);
        }
    }

    /// <summary>
    /// A downloaded tree replaces the old one whole, and its bytes the local copy, only when it is a JSON
    /// object: an error page served as a success or a cut-off file leaves the last good tree in memory and
    /// on disk. Subscribers hear of every tree received, also one equal to the last.
    /// </summary>
    internal void OnOnlineConfigReceived(DownloadResult result)
    {
        if (result.HasError || result.FileResults.Count == 0)
        {
            return;
        }
        var bytes = result.FileResults[0].Content ?? [];
        Dictionary<string, object>? tree;
        try
        {
            tree = JsonTree.Parse(Encoding.UTF8.GetString(bytes)) as Dictionary<string, object>;
        }
        catch (System.Text.Json.JsonException)
        {
            tree = null;
        }
        if (tree == null)
        {
            Log.WarningCategory(LogId, OnlineTreeNotAnObject, configFileName);
            return;
        }
        WriteOnlineConfigCopy(bytes);
        onlineConfig = tree;
        _onOnlineConfigUpdate?.Invoke();
    }

    private static void WriteOnlineConfigCopy(byte[] bytes)
    {
        var path = OnlineConfigCopyPath;
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.WarningCategory(LogId, OnlineTreeNotWritten, configFileName, ex.Message);
        }
    }

    /// <summary>The refresh delay from the tree; a value that is not a finite number above 0 gives the default.</summary>
    private void OnOnlineConfigUpdate()
    {
        var delay = GetOnlineConfigProperty(OnlineConfigUpdateDelayPath, defaultOnlineConfigUpdateDelaySec);
        if (!float.IsFinite(delay) || delay <= 0)
        {
            Log.WarningCategory(LogId, OnlineTreeBadDelay, delay, defaultOnlineConfigUpdateDelaySec);
            delay = defaultOnlineConfigUpdateDelaySec;
        }
        onlineConfigUpdateDelaySec = delay;
    }
}
