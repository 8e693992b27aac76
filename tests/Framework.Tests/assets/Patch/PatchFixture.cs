using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Framework;
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Data.Serialization;
using Framework.Net;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.assets.Patch;

/// <summary>
/// A device and a bucket: a fresh engine, runtime and asset manager, a patch manager set up from a patch
/// configuration, and a loopback HTTP server standing for the object-storage host, on which packages are
/// published (manifest with hashes, files, version record).
/// </summary>
internal sealed class PatchFixture : IDisposable
{
    public const string BucketHost = "bucket.test";
    public const string Bucket = "game";

    private readonly RuntimeHost _runtime = new();

    public PatchFixture(string? configuration = null, bool start = true)
    {
        Reset();
        Server = new LocalHttpServer();
        WebRequest.HostOverrides[BucketHost] = Server.BaseAddress;
        AppInfo.StreamingAssetsPath = Path.Combine(Host.Folder, "StreamingAssets");
        AppInfo.ResourcesPath = Path.Combine(Host.Folder, "Resources");
        Directory.CreateDirectory(AppInfo.StreamingAssetsPath);
        Directory.CreateDirectory(AppInfo.ResourcesPath);
        configuration ??= "{ \"IsEnabled\": true, \"Bucket\": \"" + Bucket + "\", \"Host\": \"" + BucketHost + "\" }";
        if (configuration.Length > 0)
        {
            Streaming(PatchConfiguration.ReleaseFilename, configuration);
        }

        Streaming("Texts/hello.txt", "built in");
        AssetManager.Instantiate(AssetFixture.StandardProcessors());
        SystemUpdater.Initialize(new SceneObject("Main"));
        PatchManager.IndexCodec = new AssetsIndexCodec();
        if (start)
        {
            Start();
        }
    }

    public HeadlessHost Host => _runtime.Host;

    public IReadOnlyList<string> Lines => _runtime.Lines;

    public LocalHttpServer Server { get; }

    public AssetManager Assets => AssetManager.Instance!;

    public PatchManager Manager { get; private set; } = null!;

    /// <summary>Every analytics event of the patch system, with its status and detail.</summary>
    public List<string> Tracked { get; } = new();

    public List<PackageInstall> Finished { get; } = new();

    /// <summary>Makes and sets up the patch manager, as the application's start-up does.</summary>
    public void Start()
    {
        PatchManager.Release();
        Manager = PatchManager.Instantiate();
        Manager.Tracker = (name, properties) => Tracked.Add(name + " " + properties["Status"] + " " + properties["Detail"]);
        Manager.downloadFinished += Finished.Add;
        Manager.Init(AppInfo.Version, _ => Manager.UpdateAssetManagerPath(Assets), new HashSet<string> { ".qld", ".qlw", ".protqld", ".protqlw" });
    }

    /// <summary>A simulated restart: a new asset manager and patch manager over the same persistent folder.</summary>
    public void Restart()
    {
        AssetManager.ResetForTests();
        AssetManager.Instantiate(AssetFixture.StandardProcessors());
        Start();
    }

    public void Streaming(string relative, string text)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Publishes one version of a package: its files (path in the package to content), a manifest mapping
    /// each id to its path with every file's hash, and the version record. <paramref name="served"/>
    /// replaces what the server sends for some files (a corrupted copy).
    /// </summary>
    public void Publish(string package, int version, IDictionary<string, string> assets, IDictionary<string, byte[]> files,
        IDictionary<string, byte[]>? served = null, int? manifestVersion = null)
    {
        string folder = "/" + Bucket + "/" + AppInfo.BuildPlatform + "/" + package + "/";
        var hashes = files.ToDictionary(pair => pair.Key, pair => Convert.ToHexStringLower(SHA256.HashData(pair.Value)));
        string manifest = JsonSerializer.Serialize(new { Version = manifestVersion ?? version, Assets = assets, Hashes = hashes });
        Server.RouteText(folder + "manifest_" + version + ".patch", manifest);
        foreach (var file in files)
        {
            byte[] body = served != null && served.TryGetValue(file.Key, out byte[]? other) ? other : file.Value;
            Server.Route(folder + file.Key, (_, response) => response.OutputStream.Write(body));
        }

        PublishVersion(package, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void PublishVersion(string package, string record) =>
        Server.RouteText("/" + Bucket + "/patch/versions/" + PatchVersionProvider.versionCategory + "/" + AppInfo.BuildPlatform + "/" + package, record);

    public static Dictionary<string, byte[]> Files(params (string Path, string Text)[] files) =>
        files.ToDictionary(file => file.Path, file => Encoding.UTF8.GetBytes(file.Text));

    /// <summary>Runs one update to its end.</summary>
    public void RunUpdate()
    {
        Manager.BeginUpdate();
        Assert.True(Host.StepUntil(() => !Manager.IsPatching, 20), "the update did not end");
    }

    public string? Text(string id)
    {
        Assets.Release();
        return Assets.TryGetAsset(id, true) as string;
    }

    public string PersistentFile(string relative) => Path.Combine(AppInfo.PersistentDataPath, relative);

    public void Dispose()
    {
        Server.Dispose();
        Reset();
        _runtime.Dispose();
    }

    private static void Reset()
    {
        PatchManager.Release();
        PatchManager.IndexCodec = null;
        PatchVersionProvider.Source = null;
        AssetManager.ResetForTests();
        AssetPackages.ResetForTests();
        SystemUpdaterComponent.ResetForTests();
        NetworkHelper.ResetForTests();
    }
}
