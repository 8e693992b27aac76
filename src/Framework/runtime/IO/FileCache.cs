using Tessaro.Engine;

namespace Framework.IO;

/// <summary>
/// Byte files kept under the persistent data folder's "cache" folder, addressed by relative keys that may
/// contain folders (downloaded images are keyed by the path of their address). No expiry, no size limit.
/// Every key is confined to the cache folder: "/" and "\" both separate folders, one leading separator is
/// dropped, and a key that still points outside the folder is refused with a warning. File-system errors
/// reach the caller. Main thread only.
/// </summary>
public static class FileCache
{
    private const string Category = "FileCache";

    public static string CachePath { get; private set; } = CreateCachePath();

    /// <summary>The full path of a key inside the cache folder, or null (with a warning) when the key would leave it.</summary>
    public static string? GetFullPath(string file) => Resolve(file, allowRoot: false);

    public static bool Contains(string file)
    {
        string? path = GetFullPath(file);
        return path != null && File.Exists(path);
    }

    /// <summary>Writes the bytes, creating the key's folders first and replacing an existing file. False when the key is refused.</summary>
    public static bool Write(string file, byte[] content)
    {
        string? path = GetFullPath(file);
        if (path == null)
        {
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return true;
    }

    public static byte[]? Read(string file)
    {
        string? path = GetFullPath(file);
        return path != null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Deletes every file directly inside the cache folder; sub-folders stay.</summary>
    public static void Delete()
    {
        foreach (string path in Directory.GetFiles(CachePath))
        {
            File.Delete(path);
        }
    }

    /// <summary>Deletes the file of that key, or else the folder of that key, which must be empty.</summary>
    public static void Delete(string path)
    {
        string? full = GetFullPath(path);
        if (full == null)
        {
            return;
        }
        if (File.Exists(full))
        {
            File.Delete(full);
        }
        else if (Directory.Exists(full))
        {
            Directory.Delete(full);
        }
    }

    /// <summary>Mebibytes held by the files directly inside the cache folder.</summary>
    public static double GetSize() => GetSize(string.Empty);

    /// <summary>Mebibytes held by the files directly inside that folder of the cache (sub-folders not counted); 0 when refused.</summary>
    public static double GetSize(string path)
    {
        string? folder = Resolve(path, allowRoot: true);
        if (folder == null)
        {
            return 0;
        }
        double size = 0;
        foreach (string file in Directory.GetFiles(folder))
        {
            size += new FileInfo(file).Length * 9.5367431640625E-07;
        }
        return size;
    }

    private static string? Resolve(string key, bool allowRoot)
    {
        string relative = key.Replace('\\', '/');
        if (relative.StartsWith('/'))
        {
            relative = relative[1..];
        }
        // Keys come from addresses ("%00" decodes to NUL), and no file name can hold a NUL.
        if (relative.Contains('\0', StringComparison.Ordinal))
        {
            Log.WarningCategory(Category, "Refused a key holding a NUL: {0}", key.Replace('\0', '?'));
            return null;
        }
        string root = Path.GetFullPath(CachePath);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        bool inside = !Path.IsPathRooted(relative)
            && (full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || (allowRoot && Path.TrimEndingDirectorySeparator(full) == Path.TrimEndingDirectorySeparator(root)));
        if (!inside)
        {
            Log.WarningCategory(Category, "Refused a key outside the cache folder: {0}", key);
            return null;
        }
        return full;
    }

    private static string CreateCachePath()
    {
        string path = Path.Combine(AppInfo.PersistentDataPath, "cache");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Points the cache at the current persistent data folder (tests give each test its own).</summary>
    internal static void ResetForTests() => CachePath = CreateCachePath();
}
