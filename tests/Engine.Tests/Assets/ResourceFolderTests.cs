/*
 * Checks that files under a resources folder load by relative path and wanted type, through the
 * loader that ResourceFolder registers with EngineResources. The constructor writes a small set of
 * files into the headless host's folder and then registers the loader, so each test starts with
 * the same content. SampleData and SampleMode are the targets for the JSON data assets, which name
 * their class in a "$type" member.
 */
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Assets;

public sealed class ResourceFolderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// ResourcesPath must be set first, because Write builds its paths from it. The Broken asset
    /// leaves out "$type" on purpose, for the test of the logged error.
    /// </summary>
    public ResourceFolderTests()
    {
        AppInfo.ResourcesPath = Path.Combine(_host.Folder, "Resources");
        Write("packages/IncludedPackages", MediaSamples.Utf8("core:3\n"));
        Write("Config/settings.json", MediaSamples.Utf8("{\"a\":1}"));
        Write("UI/Logo.png", MediaSamples.RedGreenPng);
        Write("Sounds/click.wav", MediaSamples.Wav());
        Write("Data/Sample.asset", MediaSamples.Utf8(
            "{\"$type\":\"" + typeof(SampleData).FullName + "\",\"count\":3,\"mode\":\"Second\",\"names\":[\"x\"]}"));
        Write("Data/Broken.asset", MediaSamples.Utf8("{\"count\":3}"));
        ResourceFolder.EnsureRegistered();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The wanted type may be a base class, and the file decides what is made: UI/Logo asked for as
    /// EngineObject gives a Texture2D. A kind that doesn't fit, a path with its extension or a
    /// missing file gives null.
    /// </summary>
    [Theory]
    [InlineData("packages/IncludedPackages", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("Config/settings", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("UI/Logo", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("UI/Logo", typeof(EngineObject), typeof(Texture2D))]
    [InlineData("Sounds/click", typeof(AudioClip), typeof(AudioClip))]
    [InlineData("Data/Sample", typeof(EngineObject), typeof(SampleData))]
    [InlineData("Data/Sample", typeof(SampleData), typeof(SampleData))]
    [InlineData("UI/Logo", typeof(AudioClip), null)]
    [InlineData("UI/Logo.png", typeof(Texture2D), null)]
    [InlineData("Missing/Thing", typeof(EngineObject), null)]
    public void Resources_are_found_by_path_without_extension_and_kind(string path, Type wanted, Type? expected)
    {
        object? loaded = EngineResources.Load(path, wanted);
        Assert.Equal(expected, loaded?.GetType());
    }

    [Fact]
    public void A_data_asset_gets_its_members_and_name()
    {
        var data = EngineResources.Load<SampleData>("Data/Sample");
        Assert.NotNull(data);
        // The JSON has no name member, so "Sample" comes from the file name.
        Assert.Equal((3, SampleMode.Second, "Sample"), (data!.count, data.mode, data.Name));
        Assert.Equal(["x"], data.names);
    }

    [Fact]
    public void A_malformed_data_asset_is_logged_and_gives_nothing()
    {
        Assert.Null(EngineResources.Load("Data/Broken", typeof(EngineObject)));
        Assert.Contains(_host.Logs.Messages, m => m.Type == LogType.Error && m.Message.Contains("has no \"$type\" member"));
    }

    [Fact]
    public void A_resource_is_loaded_once_until_it_is_unloaded()
    {
        var first = EngineResources.Load<Texture2D>("UI/Logo");
        Assert.Same(first, EngineResources.Load<Texture2D>("UI/Logo"));

        ResourceFolder.UnloadAsset(first);
        // The local still holds a reference, so this passes through the == of the engine's
        // objects, which reports an unloaded one as null; Assert.Null would look at the bare
        // reference and fail.
        Assert.True(first == null);
        var second = EngineResources.Load<Texture2D>("UI/Logo");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void The_folder_stays_plugged_in_across_an_engine_reset_and_is_registered_once()
    {
        // The path is pointed back at the first host's folder, where the files are. The load comes
        // before EnsureRegistered so that it proves the loader survived the new host by itself.
        using var fresh = new HeadlessHost();
        AppInfo.ResourcesPath = Path.Combine(_host.Folder, "Resources");
        Assert.IsType<TextAsset>(EngineResources.Load("Config/settings", typeof(TextAsset)));
        int loaders = EngineResources.Loaders.Count;
        ResourceFolder.EnsureRegistered();
        Assert.Equal(loaders, EngineResources.Loaders.Count);
    }

    private void Write(string relative, byte[] content)
    {
        string file = Path.Combine(AppInfo.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }
}

public enum SampleMode
{
    First,
    Second,
}

public sealed class SampleData : DataAsset
{
    /// <summary>
    /// The field names must match the JSON keys written by the test constructor.
    /// </summary>
    public int count;
    public SampleMode mode;
    public string[] names = [];
}
