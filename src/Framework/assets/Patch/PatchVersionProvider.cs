using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.AssetManagement.Patch;

/// <summary>Where published version records come from: one batch read of named records.</summary>
public interface IPatchVersionSource
{
    /// <summary>A routine that reads the records named by <paramref name="keys"/> and hands back (name, content) pairs, or none when the read failed.</summary>
    IEnumerator Read(IReadOnlyList<string> keys, Action<IReadOnlyList<KeyValuePair<string, byte[]?>>?> done);
}

/// <summary>
/// The published version of each package: a small record per package whose content is the version as
/// decimal text, read in one batch. Records of a package without a generation sit under the category of
/// this build's engine version, those with one under "g" and the generation.
/// </summary>
public static class PatchVersionProvider
{
    private const int MaxRecordBytes = 64;

    /// <summary>The category part of the version keys of packages without a generation.</summary>
    public static string versionCategory = "patch-tessaro-1";

    private static readonly WaitForSeconds timer = new(1f);

    /// <summary>The record source; while there is none, version requests wait.</summary>
    public static IPatchVersionSource? Source { get; set; }

    public static void GetVersionNumber(IEnumerable<PackageInfo> packages, Action<Dictionary<string, int>> callback)
    {
        var list = packages.ToList();
        (Threadwick.Current ?? throw new InvalidOperationException("No main-thread dispatcher exists."))
            .StartRoutine(FindVersionNumber(list, callback));
    }

    public static string VersionKey(PackageInfo package) => package.generation < 0
        ? "patch/versions/" + versionCategory + "/" + AppInfo.BuildPlatform + "/" + package.Name
        : "patch/versions/g" + package.generation.ToString(CultureInfo.InvariantCulture) + "/" + AppInfo.BuildPlatform + "/" + package.Name;

    /// <summary>A version record's number: a signed 32-bit decimal, white space around it allowed; none otherwise.</summary>
    public static int? ParseVersion(string text) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version) ? version : null;

    public static IEnumerator FindVersionNumber(IReadOnlyList<PackageInfo> packages, Action<Dictionary<string, int>> callback)
    {
        while (Source == null)
        {
            yield return timer;
        }

        var keys = packages.Select(VersionKey).ToList();
        Log.TraceCategory(PatchManager.LogId, "FindVersionNumber for {0} package(s):\n{1}", keys.Count, string.Join("\n", keys));
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        IReadOnlyList<KeyValuePair<string, byte[]?>>? blobs = null;
        yield return Source.Read(keys, read => blobs = read);
        if (blobs == null)
        {
            callback(result);
            yield break;
        }

        var lines = new List<string>();
        foreach (var blob in blobs)
        {
            int at = keys.IndexOf(blob.Key);
            if (blob.Value == null)
            {
                lines.Add(blob.Key + " - No content");
            }
            else if (at < 0)
            {
                lines.Add(blob.Key + " - Unexpected, could not an associated requestedName");
            }
            else
            {
                string text = blob.Value.Length > MaxRecordBytes ? string.Empty : Encoding.UTF8.GetString(blob.Value);
                int? version = ParseVersion(text);
                if (version.HasValue)
                {
                    result[packages[at].Name!] = version.Value;
                }

                lines.Add(blob.Key + " - read '" + text + "' as " + (version ?? 0).ToString(CultureInfo.InvariantCulture));
            }
        }

        Log.TraceCategory(PatchManager.LogId, "FindVersionNumber results for {0} package(s):\n{1}", blobs.Count, string.Join("\n", lines));
        callback(result);
    }
}

/// <summary>Version records kept as small files in the bucket, read over HTTPS through a download queue.</summary>
public sealed class BucketVersionSource : IPatchVersionSource
{
    private readonly Func<string, string> _address;
    private readonly Framework.Download.DownloadManager _downloads;

    /// <param name="address">The address of a record from its key.</param>
    public BucketVersionSource(Func<string, string> address, Framework.Download.DownloadManager downloads)
    {
        _address = address;
        _downloads = downloads;
    }

    public IEnumerator Read(IReadOnlyList<string> keys, Action<IReadOnlyList<KeyValuePair<string, byte[]?>>?> done)
    {
        var pairs = new List<KeyValuePair<string, byte[]?>>();
        bool finished = false;
        var urls = keys.Select(key => (string?)_address(key)).ToList();
        _downloads.Download(urls, null, new Framework.Download.DownloadParameters(null, result =>
        {
            for (int i = 0; i < result.FileResults.Count; i++)
            {
                var file = result.FileResults[i];
                // A package nobody published yet has no record: it is left out, as a missing blob would be.
                if (!file.HasError)
                {
                    pairs.Add(new KeyValuePair<string, byte[]?>(keys[i], file.Content));
                }
            }

            finished = true;
        }));
        while (!finished)
        {
            yield return null;
        }

        done(pairs);
    }
}
