using Framework;
using Framework.AssetManagement;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.assets;

/// <summary>
/// The asset tests' world: a fresh engine and runtime, a small content tree (built-in resources,
/// read-only app data, the persistent folder, one zip bundle) and an asset manager with the asset
/// layer's processors and ".csv" as text, as the start-up makes it.
/// </summary>
internal sealed class AssetFixture : IDisposable
{
    public const string BundleId = "Bundles/ui.engine3d";

    private readonly RuntimeHost _runtime = new();

    public AssetFixture()
    {
        AppInfo.ResourcesPath = Path.Combine(Host.Folder, "Resources");
        AppInfo.StreamingAssetsPath = Path.Combine(Host.Folder, "StreamingAssets");

        Streaming("UI/Main.qlw", "<windows/>");
        Streaming("Data/a.txt", "text a");
        Streaming("Data/b.txt", "text b");
        Streaming("Data/override.txt", "shipped");
        Streaming("Common/shared.txt", "shared");
        Streaming("Config/patch.config", "{}");
        Streaming("Texts/note.csv", "a;b");
        Streaming("Texts/upper.CSV", "A;B");
        Streaming("Texts/data.bin", "raw");
        Streaming("Images/logo.png", MediaSamples.RedGreenPng);
        Streaming("Sounds/click.ogg", MediaSamples.Wav());
        Streaming("Lists/one.assets", "{\"Assets\":{\"UI/Main.qlw\":\"patch/UI/Main.qlw\"}}");
        Streaming("Lists/empty.assets", "{}");
        Streaming("Lists/bad.assets", "{\"Assets\":");
        Streaming(BundleId, Bundle());
        Persistent("Data/override.txt", "patched");
        Resource("Textures/icon.png", MediaSamples.RedGreenPng);
        Resource("packages/IncludedPackages", MediaSamples.Utf8("core:1\n"));

        Manager = AssetManager.Instantiate(StandardProcessors());
        Manager.AddExtension(".csv", typeof(TextAsset), new TextProcessor());
    }

    public HeadlessHost Host => _runtime.Host;

    public AssetManager Manager { get; }

    /// <summary>Everything logged, through the framework's log front or straight to the engine's handler.</summary>
    public IReadOnlyList<string> Logged => [.. _runtime.Lines, .. Host.Logs.Messages.Select(m => m.Message)];

    public static IAssetProcessor[] StandardProcessors() =>
    [
        new DefaultProcessor(), new AssetBundleProcessor(), new ImageProcessor(), new SoundProcessor(),
        new TextProcessor(), new AssetsListProcessor(),
    ];

    public static byte[] Bundle() => MediaSamples.Bundle(
        ("Images/logo.png", MediaSamples.RedGreenPng),
        ("Texts/readme.txt", MediaSamples.Utf8("inside")));

    public void Step(int frames = 1) => _runtime.Step(frames);

    public string Streaming(string id, string text) => Streaming(id, MediaSamples.Utf8(text));

    public string Streaming(string id, byte[] content) => Write(AppInfo.StreamingAssetsPath, id, content);

    public string Persistent(string id, string text) => Write(AppInfo.PersistentDataPath, id, MediaSamples.Utf8(text));

    public string Resource(string relative, byte[] content) => Write(AppInfo.ResourcesPath, relative, content);

    /// <summary>Maps the members of the fixture's bundle to the bundle, as the patch index does.</summary>
    public void RegisterBundleMembers()
    {
        Manager.AddAssetPath(BundleId + "#Images/logo.png", BundleId + "#Images/logo.png", AssetOrigin.StreamingAssets);
        Manager.AddAssetPath(BundleId + "#Texts/readme.txt", BundleId + "#Texts/readme.txt", AssetOrigin.StreamingAssets);
    }

    public void Dispose() => _runtime.Dispose();

    private static string Write(string root, string relative, byte[] content)
    {
        string file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }
}
