/*
 * Checks how loaded content is turned into typed assets. The manager picks a processor by the ID's
 * extension and hands it a source, either a ContentRequest or an AssetFileReader, from which the
 * processor takes text, bytes, a texture, a clip or a bundle. Some tests go through the manager
 * with the fixture's files; others call processors and readers directly to reach failures, which
 * end in an exception, a null or a log line depending on the member called.
 */
using Framework.AssetManagement;
using Framework.SceneManagement;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.assets;

public sealed class ProcessorTests : IDisposable
{
    private readonly AssetFixture _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Extensions are compared by case: "note.csv" reaches the text processor and gives a string,
    /// while "upper.CSV" finds no match and comes back as raw bytes.
    /// </summary>
    [Theory]
    [InlineData("Texts/note.csv", typeof(string))]
    [InlineData("Texts/upper.CSV", typeof(byte[]))]
    [InlineData("Texts/data.bin", typeof(byte[]))]
    [InlineData("Data/a.txt", typeof(string))]
    [InlineData("Config/patch.config", typeof(byte[]))]
    [InlineData("Images/logo.png", typeof(Texture2D))]
    [InlineData("Sounds/click.ogg", typeof(AudioClip))]
    [InlineData("Lists/one.assets", typeof(AssetsList))]
    [InlineData(AssetFixture.BundleId, typeof(AssetBundle))]
    public void The_extension_picks_the_processor(string id, Type produced)
    {
        object? asset = _assets.Manager.GetAsset(id, true);

        Assert.IsType(produced, asset);
        if (asset is EngineObject engineObject)
        {
            // Engine objects carry the full asset ID as their name, folder and extension included.
            Assert.Equal(id, engineObject.Name);
        }
    }

    [Fact]
    public void Without_processing_the_raw_request_is_kept()
    {
        // With processing off, the caller receives the request itself and has to read its text or
        // bytes.
        var request = Assert.IsType<ContentRequest>(_assets.Manager.GetAsset("Data/a.txt", false));
        Assert.Equal("text a", request.Text);
    }

    [Fact]
    public void Text_and_asset_lists_read_their_content()
    {
        Assert.Equal("a;b", _assets.Manager.GetAsset("Texts/note.csv", true));
        var one = (AssetsList)_assets.Manager.GetAsset("Lists/one.assets", true)!;
        // An .assets file yields a map from asset ID to stored path, and an empty list file must
        // give an empty map rather than fail.
        Assert.Equal(new Dictionary<string, string> { ["UI/Main.qlw"] = "patch/UI/Main.qlw" }, one.Assets);
        Assert.Empty(((AssetsList)_assets.Manager.GetAsset("Lists/empty.assets", true)!).Assets);
    }

    [Fact]
    public void A_second_processor_for_one_extension_fails_construction()
    {
        // The standard set already covers the image extensions, so another ImageProcessor claims
        // them twice. Registration throws instead of letting the later one win, and AddExtension
        // keeps the same rule after construction.
        IAssetProcessor[] processors = [.. AssetFixture.StandardProcessors(), new ImageProcessor()];
        Assert.Throws<ArgumentException>(() => AssetManager.Instantiate(processors));
        Assert.Throws<ArgumentException>(() => _assets.Manager.AddExtension(".csv", typeof(TextAsset), new TextProcessor()));
    }

    [Theory]
    [InlineData(42)]
    [InlineData(null)]
    public void Helpers_refuse_other_sources(object? source)
    {
        Assert.Equal("Invalid data source provided", Assert.Throws<InvalidOperationException>(() => ProcessorHelper.GetText(source)).Message);
        Assert.Equal("Invalid data source provided", Assert.Throws<InvalidOperationException>(() => ProcessorHelper.GetBytes(source)).Message);
    }

    [Fact]
    public void Processors_without_their_content_fail()
    {
        string file = Path.Join(AppInfo.StreamingAssetsPath, "Sounds/click.ogg");
        var reader = new AssetFileReader(file, AssetOrigin.StreamingAssets);
        // A reader can supply a texture or a bundle but not a sound, so clips have to be loaded
        // through a request.
        Assert.Equal("AssetFileReader does not support AudioClip",
            Assert.Throws<NotImplementedException>(() => new SoundProcessor().Process("Sounds/click.ogg", reader)).Message);

        // A request that succeeds is still unfit for the image and bundle processors, since it
        // holds plain text.
        var text = new ContentRequest("file:///" + Path.Join(AppInfo.StreamingAssetsPath, "Data/a.txt"));
        text.Send();
        Assert.Throws<InvalidOperationException>(() => new ImageProcessor().Process("Data/a.txt", text));
        Assert.Throws<InvalidOperationException>(() => new SoundProcessor().Process("Data/a.txt", 42));
        Assert.Throws<InvalidOperationException>(() => new TextProcessor().Process("Data/a.txt", "a string"));
        Assert.Throws<InvalidOperationException>(() => new AssetBundleProcessor().Process("Data/a.txt", text));
        // The fallback processor answers an unsupported source with null, where the typed
        // processors above throw.
        Assert.Null(new DefaultProcessor().Process("x", "a string"));
    }

    [Fact]
    public void A_file_reader_keeps_its_failure_and_logs_it_when_asked()
    {
        string file = Path.Join(AppInfo.PersistentDataPath, "missing.engine3d");
        var reader = new AssetFileReader(file, AssetOrigin.PersistentDataPath);

        // The constructor does the reading but does not throw on a missing file; it stores the
        // error. Afterwards Bytes throws while AssetBundle returns null, so callers must handle
        // both forms. Two matching log lines are expected by the end.
        Assert.NotEmpty(reader.Error);
        Assert.Equal(0, reader.BytesRead);
        Assert.Throws<InvalidOperationException>(() => reader.Bytes);
        Assert.Null(reader.AssetBundle);
        Assert.Equal(2, _assets.Logged.Count(line => line == "[AssetFileReader]: Cannot load " + file + " - " + reader.Error));
    }

    [Fact]
    public void A_file_reader_texture_decodes_images_and_fills_raw_bytes_otherwise()
    {
        var image = new AssetFileReader(Path.Join(AppInfo.StreamingAssetsPath, "Images/logo.png"), AssetOrigin.StreamingAssets);
        Assert.Equal((2, 1), (image.Texture.Width, image.Texture.Height));

        // Sixteen one-byte characters are what a 2 by 2 texture needs at four bytes a pixel. Since
        // they form no image, they are copied in as raw pixels, and reading (1, 1) checks that the
        // fill reaches the far corner.
        string raw = _assets.Persistent("raw.bin", new string('\u0001', 16));
        var pixels = new AssetFileReader(raw, AssetOrigin.PersistentDataPath);
        Assert.Equal(new Color32(1, 1, 1, 1), pixels.Texture.GetPixel32(1, 1));
    }

    [Fact]
    public void Missing_processor_classes_are_reported()
    {
        // SoundProcessor is left out on purpose. The check finds processor classes absent from the
        // given list and logs each by name, without throwing.
        AssetProcessorManager.CheckMissingProcessors([new DefaultProcessor(), new AssetBundleProcessor(), new ImageProcessor()]);
        Assert.Contains("[AssetProcessorManager]: Processor 'SoundProcessor' has not been added to initial processors list", _assets.Logged);
        Assert.DoesNotContain(_assets.Logged, line => line.Contains("'ImageProcessor'", StringComparison.Ordinal));
    }
}
