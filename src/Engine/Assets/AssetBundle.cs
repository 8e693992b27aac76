using System.IO.Compression;

namespace Tessaro.Engine;

/// <summary>
/// A pack of assets in one file: a zip archive whose entry names are the members' asset paths, extension
/// included ("Images/logo.png"). Members are made on request by their kind (see <see cref="ResourceFolder"/>).
/// A bundle stays in <see cref="GetAllLoadedAssetBundles"/> until it is unloaded.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The default of <see cref="MaxExpandedBytes"/>: 512 MiB.</summary>
    public const long DefaultMaxExpandedBytes = 512L << 20;

    private static readonly List<AssetBundle> LoadedBundles = new();

    /// <summary>
    /// The most bytes a bundle's members may expand to together. Members are held expanded in memory, so an
    /// archive that states more than this (a few kilobytes can claim gigabytes) is refused before any member
    /// expands, and a member that expands past what it states is refused as it is read.
    /// </summary>
    public static long MaxExpandedBytes { get; set; } = DefaultMaxExpandedBytes;

    private readonly Dictionary<string, byte[]> _entries;
    private readonly List<EngineObject> _members = new();

    private AssetBundle(Dictionary<string, byte[]> entries) => _entries = entries;

    /// <summary>The bundles loaded and not yet unloaded, oldest first.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (LoadedBundles)
        {
            LoadedBundles.RemoveAll(b => b.IsDestroyed);
            return LoadedBundles.ToArray();
        }
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        lock (LoadedBundles)
        {
            foreach (AssetBundle bundle in LoadedBundles)
            {
                if (!bundle.IsDestroyed && bundle.Name == name)
                {
                    return bundle;
                }
            }
        }

        return null;
    }

    /// <summary>Opens a bundle from the bytes of its file; null (and an error in the engine log) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? data)
    {
        if (data is null)
        {
            return null;
        }

        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);

            // The sizes the archive states are checked against the budget before anything expands, then each
            // member is read into one array of its stated size and must fill it exactly: a member that holds
            // more or less than it states is a damaged archive, and nothing is held twice.
            long stated = 0;
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                stated += entry.Length;
                if (stated > MaxExpandedBytes)
                {
                    throw new InvalidDataException(ExpandsPast());
                }
            }

            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                using Stream stream = entry.Open();
                entries[entry.FullName.Replace('\\', '/')] = ReadExactly(stream, entry);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            EngineLog.Log(LogType.Error, "Failed to read data for the AssetBundle: " + e.Message);
            return null;
        }

        var bundle = new AssetBundle(entries);
        lock (LoadedBundles)
        {
            LoadedBundles.Add(bundle);
        }

        return bundle;
    }

    private static string ExpandsPast() => "the archive expands past " + MaxExpandedBytes + " bytes";

    /// <summary>The member's bytes: exactly its stated length and checksum, or an error when it expands to other bytes.</summary>
    private static byte[] ReadExactly(Stream stream, ZipArchiveEntry entry)
    {
        if (entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException(ExpandsPast());
        }

        var bytes = new byte[entry.Length];
        int filled = 0;
        int read;
        while (filled < bytes.Length && (read = stream.Read(bytes, filled, bytes.Length - filled)) > 0)
        {
            filled += read;
        }

        if (filled < bytes.Length || stream.ReadByte() >= 0 || Crc32.Of(bytes) != entry.Crc32)
        {
            throw new InvalidDataException("the member " + entry.FullName + " does not expand to the " + entry.Length + " bytes it states");
        }

        return bytes;
    }

    /// <summary>Opens a bundle file; null when it cannot be read or is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return LoadFromMemory(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log(LogType.Error, "Unable to open archive file: " + path);
            return null;
        }
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    internal static void ResetForTests()
    {
        lock (LoadedBundles)
        {
            LoadedBundles.Clear();
        }

        MaxExpandedBytes = DefaultMaxExpandedBytes;
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    public string[] GetAllAssetNames() => _entries.Keys.ToArray();

    /// <summary>The member at <paramref name="name"/> made as a <paramref name="type"/>; null when there is none of that kind.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("The asset bundle '" + Name + "' has been unloaded.");
        }

        if (!_entries.TryGetValue(name, out byte[]? bytes))
        {
            return null;
        }

        int slash = name.LastIndexOf('/');
        int dot = name.LastIndexOf('.');
        string extension = dot > slash ? name[dot..] : string.Empty;
        string assetName = dot > slash ? name[(slash + 1)..dot] : name[(slash + 1)..];
        EngineObject? asset = AssetKinds.Create(bytes, extension, type, assetName);
        if (asset is not null)
        {
            _members.Add(asset);
        }

        return asset;
    }

    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Starts loading a member; on the desktop it is made before this returns.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(LoadAsset(name, type));

    /// <summary>
    /// Closes the bundle. Members made from it stay usable unless <paramref name="unloadAllLoadedObjects"/>
    /// is set, which destroys them too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (LoadedBundles)
        {
            LoadedBundles.Remove(this);
        }

        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject member in _members)
            {
                DestroyImmediate(member);
            }
        }

        _members.Clear();
        _entries.Clear();
        DestroyImmediate(this);
    }
}
