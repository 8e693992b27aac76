/*
 * Checks asset bundles built in memory as archives: loading members by path and type, unloading,
 * and refusing archives that are broken or expand too far. The loaded bundles and the size limit
 * are static state, so the constructor and Dispose both reset them around each test. Refusals show
 * as a null bundle plus an error in the headless host's log, which the tests count.
 */
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the host is already there when the
    /// static state is reset.
    /// </summary>
    public AssetBundleTests() => AssetBundle.ResetForTests();

    /// <summary>
    /// 1 MiB. It is a constant because the attribute arguments below are computed from it.
    /// </summary>
    private const int Limit = 1 << 20;

    public void Dispose()
    {
        AssetBundle.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// The .ogg member holds WAV bytes, yet it must load as an AudioClip: the sound's format has to
    /// come from its content and not from its extension.
    /// </summary>
    private static byte[] SampleBundle() => MediaSamples.Bundle(
        ("Images/logo.png", MediaSamples.RedGreenPng),
        ("Sounds/click.ogg", MediaSamples.Wav()),
        ("Texts/readme.txt", MediaSamples.Utf8("hello")));

    [Fact]
    public void Members_load_by_their_path_and_kind()
    {
        AssetBundle? bundle = AssetBundle.LoadFromMemory(SampleBundle());
        Assert.NotNull(bundle);
        // Sorted first, so the test does not depend on the order in which the bundle lists its
        // members.
        Assert.Equal(["Images/logo.png", "Sounds/click.ogg", "Texts/readme.txt"], bundle!.GetAllAssetNames().Order());

        Assert.IsType<Texture2D>(bundle.LoadAsset("Images/logo.png", typeof(Texture2D)));
        // Asking for the base type leaves the choice of kind to the bundle, which must still
        // produce a texture for this member.
        Assert.IsType<Texture2D>(bundle.LoadAsset("Images/logo.png", typeof(EngineObject)));
        Assert.IsType<AudioClip>(bundle.LoadAssetAsync("Sounds/click.ogg", typeof(AudioClip)).Asset);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Texts/readme.txt")!.Text);
        Assert.Equal("readme", bundle.LoadAsset<TextAsset>("Texts/readme.txt")!.Name);
        // A member asked for as the wrong kind gives null, just as a missing path does.
        Assert.Null(bundle.LoadAsset("Images/logo.png", typeof(AudioClip)));
        Assert.Null(bundle.LoadAsset("Images/missing.png", typeof(Texture2D)));
    }

    [Fact]
    public void Unloading_keeps_members_unless_asked_and_forgets_the_bundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        AssetBundle other = AssetBundle.LoadFromMemory(SampleBundle())!;
        Assert.Equal([bundle, other], AssetBundle.GetAllLoadedAssetBundles());
        var kept = bundle.LoadAsset<Texture2D>("Images/logo.png");
        var dropped = other.LoadAsset<Texture2D>("Images/logo.png");

        bundle.Unload(false);
        other.Unload(true);

        // The variable still holds its reference: the call below throws InvalidOperationException,
        // not NullReferenceException. Being equal to null is how an unloaded object presents
        // itself, so these checks must use == and not a pattern such as "is null".
        Assert.True(bundle == null);
        Assert.True(kept != null);
        Assert.True(dropped == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Throws<InvalidOperationException>(() => bundle!.LoadAsset("Images/logo.png", typeof(Texture2D)));
    }

    [Fact]
    public void Bytes_that_are_no_archive_give_no_bundle()
    {
        Assert.Null(AssetBundle.LoadFromMemory(MediaSamples.Utf8("plain text")));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_host.Folder, "missing.engine3d")));
        // One error for each of the two failed loads.
        Assert.Equal(2, _host.Logs.Messages.Count(m => m.Type == LogType.Error));
    }

    // Zeros compress about a thousandfold: a few kilobytes of archive that expand past the limit.
    [Theory]
    [InlineData(new[] { Limit + 1 }, false)]
    [InlineData(new[] { Limit / 2, Limit / 2 + 1 }, false)]
    [InlineData(new[] { 4 * Limit }, false)]
    [InlineData(new[] { Limit / 2, Limit / 2 }, true)]
    public void An_archive_that_expands_past_the_limit_gives_no_bundle(int[] sizes, bool loads)
    {
        // The limit applies to the sum of the members. In the second case 524288 + 524289 =
        // 1048577 bytes, one past the limit though each member fits; the last case adds up to
        // exactly 1048576 and loads.
        AssetBundle.MaxExpandedBytes = Limit;
        byte[] archive = MediaSamples.Bundle([.. sizes.Select((size, i) => ("Data/" + i + ".bytes", new byte[size]))]);
        // Keeps the cases meaningful: the archive itself is under 64 KiB, so a refusal can only
        // come from the expanded size.
        Assert.True(archive.Length < Limit / 16);

        AssetBundle? bundle = AssetBundle.LoadFromMemory(archive);

        Assert.Equal(loads, bundle is not null);
        Assert.Equal(loads ? 0 : 1, _host.Logs.Messages.Count(m => m.Type == LogType.Error && m.Message.Contains("expands past", StringComparison.Ordinal)));
        Assert.Equal(loads ? 1 : 0, AssetBundle.GetAllLoadedAssetBundles().Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_member_that_expands_to_other_than_its_stated_size_gives_no_bundle(int error)
    {
        byte[] archive = MediaSamples.Bundle(("Data/a.bytes", new byte[1000]));
        // The uncompressed size of the member in the central directory, 24 bytes into its record.
        int central = archive.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        // Overwrites the stated 1000 with 999 or 1001 while the compressed data still expands to
        // 1000, so both a short and a long claim are covered.
        BitConverter.GetBytes(1000 + error).CopyTo(archive, central + 24);

        Assert.Null(AssetBundle.LoadFromMemory(archive));
        Assert.Single(_host.Logs.Messages, m => m.Type == LogType.Error);
    }

    [Fact]
    public void Stated_sizes_past_the_limit_are_refused_before_any_member_expands()
    {
        // Three members of 300 MiB of zeros under the default limit of 512 MiB.
        byte[] zeros = new byte[300 << 20];
        byte[] archive = MediaSamples.Bundle(("a.bytes", zeros), ("b.bytes", zeros), ("c.bytes", zeros));
        // Drops the last reference to the 300 MiB array so that it can be collected before the
        // load.
        zeros = [];

        // This counter only grows, whatever the collector frees. Expanding even one member would
        // add about 300 MiB, so staying within 1 MiB shows the refusal came from the stated sizes,
        // 900 MiB in total.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(archive));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }
}
