using Framework.Core;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// Resolves asset ids to path records: bundle members by their separator, other ids by the first origin
/// that has the file (persistent data, then read-only app data, then built-in resources).
/// </summary>
public static partial class PathHelper
{
    public const string FileProtocolHeader = "file:///";
    public const string BundleSeparator = ".engine3d#";

    /// <summary>The prefixes that <see cref="CleanPath"/> removes.</summary>
    public static readonly string[] Protocols = [FileProtocolHeader];

    private const string BundleExtension = ".engine3d";

    /// <summary>A new record for an id that has no mapping.</summary>
    public static AssetPath GetPathInfo(string path)
    {
        var record = new AssetPath(path);
        if (GetAssetBundlePath(path, out (string Bundle, string Path) member))
        {
            record.BundleName = member.Bundle;
            record.Origin = AssetOrigin.AssetBundle;
            record.Source = member.Path;
            return record;
        }

        (string source, AssetOrigin origin) = GetFullPathInfo(path);
        record.Origin = origin;
        record.Source = source;
        return record;
    }

    /// <summary>Splits a bundle member id at its first separator into (bundle id, path inside the bundle).</summary>
    public static bool GetAssetBundlePath(string path, out (string Bundle, string Path) result)
    {
        int at = path.IndexOf(BundleSeparator, StringComparison.Ordinal);
        if (at < 0)
        {
            result = (string.Empty, string.Empty);
            return false;
        }

        result = (path[..(at + BundleExtension.Length)], path[(at + BundleSeparator.Length)..]);
        return true;
    }

    /// <summary>Re-points a record to <paramref name="path"/> of <paramref name="origin"/> (a bundle member path makes it a member).</summary>
    public static void UpdatePathInfo(string path, AssetOrigin origin, AssetPath assetPath)
    {
        if (GetAssetBundlePath(path, out (string Bundle, string Path) member))
        {
            assetPath.Source = member.Path;
            assetPath.Origin = AssetOrigin.AssetBundle;
            assetPath.BundleName = member.Bundle;
            return;
        }

        assetPath.Source = GetFullAssetPath(path, origin);
        assetPath.Origin = origin;
        assetPath.BundleName = null;
    }

    /// <summary>The origin of a plain id and its source there.</summary>
    public static (string Source, AssetOrigin Origin) GetFullPathInfo(string path)
    {
        AssetOrigin origin = File.Exists(GetAssetPath(path, AssetOrigin.PersistentDataPath)) ? AssetOrigin.PersistentDataPath
            : FileExistAtPath(path, AssetOrigin.StreamingAssets) ? AssetOrigin.StreamingAssets
            : AssetOrigin.Resources;
        return (GetFullAssetPath(path, origin), origin);
    }

    /// <summary>The source form of a path for an origin: a file URL (or, on Android and the web player, the app data URL) or the path itself.</summary>
    public static string GetFullAssetPath(string path, AssetOrigin origin) => origin switch
    {
        AssetOrigin.PersistentDataPath => FileProtocolHeader + GetAssetPath(path, origin),
        AssetOrigin.StreamingAssets when AppInfo.Platform is RuntimePlatform.Android or RuntimePlatform.WebGLPlayer => GetAssetPath(path, origin),
        AssetOrigin.StreamingAssets => FileProtocolHeader + GetAssetPath(path, origin),
        _ => path,
    };

    /// <summary>The local root folder of an origin.</summary>
    public static string GetAssetPath(AssetOrigin origin) => GetAssetPath(string.Empty, origin);

    /// <summary>The local path of a path for an origin; other origins give the path unchanged.</summary>
    public static string GetAssetPath(string path, AssetOrigin origin) => origin switch
    {
        AssetOrigin.PersistentDataPath => Path.Join(AppInfo.PersistentDataPath, path),
        AssetOrigin.StreamingAssets => Path.Join(AppInfo.StreamingAssetsPath, path),
        _ => path,
    };

    /// <summary>
    /// Whether a file exists: on Android by a blocking request, on the web player by the packaged file
    /// list, elsewhere by the file system.
    /// </summary>
    public static bool FileExistAtPath(string path, AssetOrigin origin)
    {
        if (AppInfo.Platform == RuntimePlatform.Android)
        {
            using var request = new ContentRequest(GetFullAssetPath(path, origin));
            request.Send();
            Block(request);
            return request.Error.Length == 0;
        }

        SystemCoreBase flags = SystemCoreBase.Instance;
        if (flags.UseCompressedAssets && !flags.AllowThreadBlock)
        {
            return AssetManager.Instance?.FileExistsInStreamingAssets(path) ?? false;
        }

        return File.Exists(GetAssetPath(path, origin));
    }

    /// <summary>
    /// True when a relative path from outside (an asset id, a bundle name, a data-file name, a mapping)
    /// stays inside the folder it is joined to: not empty, no absolute, drive or URL form (no leading "/"
    /// or "\", no ":"), no control character, and no ".." that climbs above the start once "\" is read
    /// as "/" and "." and empty segments are dropped.
    /// </summary>
    public static bool IsConfined(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] is '/' or '\\')
        {
            return false;
        }

        int depth = 0;
        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            char c = i < path.Length ? path[i] : '/';
            if (c == ':' || char.IsControl(c))
            {
                return false;
            }

            if (c is not ('/' or '\\'))
            {
                continue;
            }

            int length = i - start;
            if (length == 2 && path[start] == '.' && path[start + 1] == '.')
            {
                if (--depth < 0)
                {
                    return false;
                }
            }
            else if (length > 0 && !(length == 1 && path[start] == '.'))
            {
                depth++;
            }

            start = i + 1;
        }

        return true;
    }

    /// <summary>Drops one leading "/" and puts "file:///" in front.</summary>
    public static string AddFileProtocol(string path) =>
        FileProtocolHeader + (path.StartsWith('/') ? path[1..] : path);

    /// <summary>Removes the first matching protocol prefix; other texts come back unchanged.</summary>
    public static string CleanPath(string path)
    {
        foreach (string protocol in Protocols)
        {
            if (path.StartsWith(protocol, StringComparison.Ordinal))
            {
                return path[protocol.Length..];
            }
        }

        return path;
    }

    /// <summary>The extension of a path's last segment from its last dot, dot included; empty without a dot.</summary>
    internal static string GetExtension(string path)
    {
        int segment = path.LastIndexOfAny(['/', '\\']) + 1;
        int dot = path.LastIndexOf('.');
        return dot >= segment ? path[dot..] : string.Empty;
    }

    /// <summary>
    /// A routine wait for a request: one frame at least, then one more frame per poll until it is done.
    /// A local file is read at once, but a routine still sees it one frame later, as it would a download.
    /// </summary>
    internal static System.Collections.IEnumerator WaitFor(ContentRequest request)
    {
        do
        {
            yield return null;
        }
        while (!request.IsDone);
    }

    /// <summary>Blocks the calling thread until the request is done, sleeping 1 ms between polls.</summary>
    internal static void Block(ContentRequest request)
    {
        while (!request.IsDone)
        {
            Thread.Sleep(1);
        }
    }
}
