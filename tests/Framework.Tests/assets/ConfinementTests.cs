/*
 * Checks that asset ids, path mappings and streaming reads stay inside the content folders. The
 * constructor puts bait files in the host folder, one level above those roots, and the tests try
 * to reach them through the fixture's manager. Ids that only look odd but normalise to a path
 * inside must still load.
 */
using Framework.AssetManagement;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.assets;

public sealed class ConfinementTests : IDisposable
{
    private readonly AssetFixture _assets = new();

    public ConfinementTests()
    {
        // A file next to every content root, which no id may reach.
        File.WriteAllText(Path.Combine(_assets.Host.Folder, "secret.txt"), "secret");
        // Holds bundle bytes, so that the ids with "#" have a bundle to reach outside the roots.
        File.WriteAllBytes(Path.Combine(_assets.Host.Folder, "evil.engine3d"), AssetFixture.Bundle());
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Covers steps upward with either slash, rooted and drive paths, URLs, a bundle path before
    /// "#", and an embedded NUL character.
    /// </summary>
    public static TheoryData<string> EscapingIds => new()
    {
        "../secret.txt",
        "Data/../../secret.txt",
        "Data/./../../secret.txt",
        "..\\secret.txt",
        "Data\\..\\..\\secret.txt",
        "/etc/hostname",
        "\\etc\\hostname",
        "C:/Windows/win.ini",
        "C:secret.txt",
        "file:///etc/hostname",
        "http://127.0.0.1/secret.txt",
        "../evil.engine3d#Texts/readme.txt",
        "Bundles/../../evil.engine3d#Texts/readme.txt",
        "Data/a.txt\0.png",
    };

    [Theory]
    [MemberData(nameof(EscapingIds))]
    public void An_id_that_leaves_the_content_folders_loads_nothing_and_is_logged_once(string id)
    {
        Assert.Null(_assets.Manager.TryGetAsset(id, true));
        Assert.Null(_assets.Manager.GetAsset(id, true));

        Assert.False(_assets.Manager.IsLoaded(id));
        // A line may repeat the requested id, even one containing "secret", but may not show that
        // word in any other way, such as through the file's content.
        Assert.DoesNotContain(_assets.Logged, line => line.Contains("secret", StringComparison.Ordinal) && !line.Contains(id, StringComparison.Ordinal));
        // One line for each of the two calls above.
        Assert.Equal(2, _assets.Logged.Count(line => line.Contains("leaves the content folders", StringComparison.Ordinal)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData("Data/a.txt", "text a")]
    [InlineData("Data/../Data/a.txt", "text a")]
    [InlineData("./Data/b.txt", "text b")]
    public void An_id_that_stays_inside_after_normalising_loads(string id, string text)
    {
        Assert.Equal(text, _assets.Manager.TryGetAsset<string>(id));
        Assert.DoesNotContain(_assets.Logged, line => line.Contains("leaves the content folders", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mapping_that_leaves_its_folder_is_not_added()
    {
        _assets.Manager.AddAssetPath("Data/a.txt", "../secret.txt", AssetOrigin.StreamingAssets);

        Assert.False(_assets.Manager.IsMapped("Data/a.txt"));
        // The refused mapping leaves no trace, so the id still resolves to its ordinary file.
        Assert.Equal("text a", _assets.Manager.TryGetAsset<string>("Data/a.txt"));
        Assert.Single(_assets.Logged, line => line.Contains("'../secret.txt' leaves the content folders", StringComparison.Ordinal));
    }

    [Fact]
    public void A_streaming_file_read_outside_the_folder_is_refused()
    {
        Assert.Throws<FileNotFoundException>(() => AssetManager.ReadFastStreamingAsset("../secret.txt"));
    }
}
