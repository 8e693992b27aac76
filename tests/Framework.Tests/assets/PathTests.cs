/*
 * Checks how an asset ID becomes an AssetPath: which origin wins, how the source is written for
 * each platform, and which relative paths stay inside their folder. PathHelper is tested mostly
 * through direct calls, while the mapping and file-list tests go through the fixture's manager,
 * which keeps AssetPath records and the packaged list. Several tests change the static
 * AppInfo.Platform, so the order matters: the platform is set first, then the SystemCoreBase
 * singleton is reset where the test depends on it, and then paths are resolved.
 */
using Framework.AssetManagement;
using Framework.Core;
using Framework.Helpers;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.assets;

public sealed class PathTests : IDisposable
{
    private readonly AssetFixture _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The folders are placeholders because they are known only at run time; the test swaps in the
    /// AppInfo values. An ID is cut at its first '#', so "a.engine3d#b.engine3d#c.txt" gives bundle
    /// "a.engine3d" and source "b.engine3d#c.txt". An ID found in neither data folder falls back to
    /// Resources, and a dot in a folder name, as in "Dotted.dir/file", does not count as an
    /// extension.
    /// </summary>
    public static TheoryData<string, AssetOrigin, string, string, string?> Resolutions => new()
    {
        { "Bundles/ui.engine3d#Images/logo.png", AssetOrigin.AssetBundle, "Images/logo.png", ".png", "Bundles/ui.engine3d" },
        { "a.engine3d#b.engine3d#c.txt", AssetOrigin.AssetBundle, "b.engine3d#c.txt", ".txt", "a.engine3d" },
        { "Data/override.txt", AssetOrigin.PersistentDataPath, "file:///{persistent}/Data/override.txt", ".txt", null },
        { "UI/Main.qlw", AssetOrigin.StreamingAssets, "file:///{streaming}/UI/Main.qlw", ".qlw", null },
        { "Textures/icon.png", AssetOrigin.Resources, "Textures/icon.png", ".png", null },
        { "Nowhere/file", AssetOrigin.Resources, "Nowhere/file", "", null },
        { "Dotted.dir/file", AssetOrigin.Resources, "Dotted.dir/file", "", null },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void IDs_resolve_to_their_origin_in_priority_order(string id, AssetOrigin origin, string source, string extension, string? bundle)
    {
        AssetPath path = PathHelper.GetPathInfo(id);

        string expected = source.Replace("{persistent}", AppInfo.PersistentDataPath).Replace("{streaming}", AppInfo.StreamingAssetsPath);
        Assert.Equal((id, origin, expected, extension, bundle), (path.Id, path.Origin, path.Source, path.Extension, path.BundleName));
        Assert.True(path.HasChanged);
        Assert.Null(path.Bundle);
    }

    [Fact]
    public void An_absolute_folder_gives_four_slashes_that_clean_path_undoes()
    {
        string source = PathHelper.GetFullAssetPath("UI/Main.qlw", AssetOrigin.PersistentDataPath);

        Assert.StartsWith("file:////", source);
        Assert.Equal(Path.Join(AppInfo.PersistentDataPath, "UI/Main.qlw"), PathHelper.CleanPath(source));
        Assert.Equal("http://x/a", PathHelper.CleanPath("http://x/a"));
        // AddFileProtocol gives three slashes with or without a leading slash, unlike
        // GetFullAssetPath above, which gives four for an absolute folder.
        Assert.Equal("file:///a/b", PathHelper.AddFileProtocol("/a/b"));
        Assert.Equal("file:///a/b", PathHelper.AddFileProtocol("a/b"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "file:///")]
    [InlineData(RuntimePlatform.Android, "")]
    [InlineData(RuntimePlatform.WebGLPlayer, "")]
    public void Streaming_sources_have_no_file_prefix_on_Android_and_the_web_player(RuntimePlatform platform, string prefix)
    {
        AppInfo.Platform = platform;
        // Reset after the platform changes, so that the lookup below does not use an instance made
        // under the earlier platform.
        LazySingleton<SystemCoreBase>.ResetForTests();
        Assert.Equal(prefix + Path.Join(AppInfo.StreamingAssetsPath, "UI/Main.qlw"), PathHelper.GetFullAssetPath("UI/Main.qlw", AssetOrigin.StreamingAssets));
    }

    [Fact]
    public void The_Android_probe_uses_a_request_and_missing_files_fall_through()
    {
        AppInfo.Platform = RuntimePlatform.Android;
        Assert.True(PathHelper.FileExistAtPath("UI/Main.qlw", AssetOrigin.StreamingAssets));
        Assert.False(PathHelper.FileExistAtPath("UI/Missing.qlw", AssetOrigin.StreamingAssets));
        Assert.Equal(AssetOrigin.StreamingAssets, PathHelper.GetPathInfo("UI/Main.qlw").Origin);
    }

    [Fact]
    public void The_web_player_probes_the_packaged_file_list()
    {
        _assets.Streaming("fileList.txt", "UI/Main.qlw\r\n\r\nConfig/patch.config\r\n \nData/a.txt\n");
        AppInfo.Platform = RuntimePlatform.WebGLPlayer;
        LazySingleton<SystemCoreBase>.ResetForTests();
        // On the web player the probe consults the list, not the disk, so even a packaged file
        // counts as missing until the list has been read.
        Assert.False(PathHelper.FileExistAtPath("UI/Main.qlw", AssetOrigin.StreamingAssets));

        Threadwick.Current!.StartRoutine(_assets.Manager.RegisterStreamingAssetContent());
        _assets.Step();

        Assert.True(PathHelper.FileExistAtPath("UI/Main.qlw", AssetOrigin.StreamingAssets));
        // The blank "\r\n" line leaves a piece holding just "\r", which is not empty when pieces
        // are dropped and becomes empty when trimmed. The empty string is thus an entry of the
        // list.
        Assert.True(_assets.Manager.FileExistsInStreamingAssets(string.Empty));
        // Entries are matched by exact case.
        Assert.False(_assets.Manager.FileExistsInStreamingAssets("ui/main.qlw"));
        Assert.False(PathHelper.FileExistAtPath("Data/b.txt", AssetOrigin.StreamingAssets));
        Assert.Equal(AssetOrigin.Resources, PathHelper.GetPathInfo("Data/b.txt").Origin);
    }

    /// <summary>
    /// Empty pieces are dropped before trimming, not after. Splitting "UI/Main.qlw\r\n\r\n" at "\n"
    /// leaves "UI/Main.qlw\r" and "\r", which trim to the name and an empty entry; with plain
    /// "\n\n" the middle piece is already empty and disappears.
    /// </summary>
    [Theory]
    [InlineData("UI/Main.qlw\r\n\r\nConfig/patch.config\r\n", new[] { "UI/Main.qlw", "", "Config/patch.config" })]
    [InlineData("UI/Main.qlw\n\nConfig/patch.config\n", new[] { "UI/Main.qlw", "Config/patch.config" })]
    [InlineData("\n", new string[0])]
    public void The_file_list_keeps_every_non_empty_piece_trimmed(string content, string[] entries)
    {
        _assets.Streaming("fileList.txt", content);
        Drain(_assets.Manager.RegisterStreamingAssetContent());
        Assert.Equal(entries, _assets.Manager.StreamingAssetContent);
    }

    [Fact]
    public void A_failed_file_list_read_is_logged_and_leaves_an_empty_list()
    {
        // No fileList.txt is written here, so the read fails. The routine still has to finish and
        // set an empty list rather than leave it null, since other code can take a non-null list
        // as the sign that reading is over.
        Drain(_assets.Manager.RegisterStreamingAssetContent());
        Assert.Empty(_assets.Manager.StreamingAssetContent!);
        Assert.Contains(_assets.Logged, line => line.StartsWith("Cannot open file: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Escapes are single bytes, not UTF-8: "é" becomes "%E9", where UTF-8 would give "%C3%A9".
    /// Spaces, '/', '?' and '=' pass through unchanged, as do letters and signs outside the table
    /// such as "ø", so this is no general URL encoder.
    /// </summary>
    [Theory]
    [InlineData("é", "%E9")]
    [InlineData("Ž", "%8E")]
    [InlineData("žŸ¡ª", "%9E%9F%A1%AA")]
    [InlineData("ÀÖÙöùÿ", "%C0%D6%D9%F6%F9%FF")]
    [InlineData("ø × « ÷ Ø   ", "ø × « ÷ Ø   ")]
    [InlineData("a b/c?d=1", "a b/c?d=1")]
    [InlineData("http://x/Café Noël.png", "http://x/Caf%E9 No%EBl.png")]
    public void Escape_URL_replaces_only_its_table(string url, string escaped)
    {
        Assert.Equal(escaped, PathHelper.EscapeURL(url));
        Assert.Equal(73, PathHelper.SpecialChar.Length);
        Assert.Equal(73, PathHelper.SpecialCharASCII.Length);
    }

    [Fact]
    public void Add_asset_path_keeps_the_record_and_registers_a_bundle_once()
    {
        AssetPath first = _assets.Manager.AddAssetPath("UI/Main.qlw", "patch/UI/Main.qlw", AssetOrigin.PersistentDataPath);
        // Cleared by hand so that the next call can be seen to raise it again. Mapping an ID a
        // second time updates the existing record, which lets holders of the old reference see the
        // new source.
        first.HasChanged = false;
        AssetPath again = _assets.Manager.AddAssetPath("UI/Main.qlw", "patch/UI/Other.qlw", AssetOrigin.PersistentDataPath);

        Assert.Same(first, again);
        Assert.True(again.HasChanged);
        Assert.Equal("file:///" + Path.Join(AppInfo.PersistentDataPath, "patch/UI/Other.qlw"), again.Source);
        Assert.Same(again, _assets.Manager.GetPathInfo("UI/Main.qlw"));
        // An ID without a mapping is resolved afresh on each call, so changes made to such a
        // record are not kept.
        Assert.NotSame(_assets.Manager.GetPathInfo("Data/a.txt"), _assets.Manager.GetPathInfo("Data/a.txt"));
        Assert.Null(_assets.Manager.GetPathInfo(null));

        // A source containing '#' overrides the origin passed in: the member becomes AssetBundle,
        // and StreamingAssets goes to the bundle's own record. That record is mapped under the
        // bundle ID and shared by both members.
        AssetPath member = _assets.Manager.AddAssetPath("logo", AssetFixture.BundleId + "#Images/logo.png", AssetOrigin.StreamingAssets);
        AssetPath other = _assets.Manager.AddAssetPath("readme", AssetFixture.BundleId + "#Texts/readme.txt", AssetOrigin.StreamingAssets);
        Assert.Equal((AssetOrigin.AssetBundle, "Images/logo.png", AssetFixture.BundleId), (member.Origin, member.Source, member.BundleName));
        Assert.Same(member.Bundle, other.Bundle);
        Assert.Same(member.Bundle, _assets.Manager.GetMappingPath(AssetFixture.BundleId));
        Assert.Equal(AssetOrigin.StreamingAssets, member.Bundle!.Origin);

        member.Bundle.HasChanged = false;
        // Invalidating a member marks its bundle as changed, because the member's data comes out
        // of that bundle.
        _assets.Manager.Invalidate("logo");
        Assert.True(member.Bundle.HasChanged);

        _assets.Manager.ResetAssetPath();
        Assert.False(_assets.Manager.IsMapped("logo"));
        Assert.NotSame(first, _assets.Manager.AddAssetPath("UI/Main.qlw", "UI/Main.qlw", AssetOrigin.StreamingAssets));
    }

    [Fact]
    public void An_empty_source_keeps_the_extension_and_the_record_prints_its_parts()
    {
        var path = new AssetPath("Images/logo.png") { Source = "Images/logo.png", Origin = AssetOrigin.AssetBundle, BundleName = "b.engine3d" };
        // The extension survives an emptied source, so a record can lose its location and still
        // tell its file type. The empty source also explains the two spaces after "Path :" in the
        // text below.
        path.Source = string.Empty;
        Assert.Equal(".png", path.Extension);
        Assert.Equal("Id : Images/logo.png / Path :  Origin : AssetBundle / Parent : b.engine3d", path.ToString());
    }

    /// <summary>
    /// Runs a routine to its end within the call. Yielded values are ignored and no frame passes
    /// between moves, so it suits only routines that can finish without the engine loop.
    /// </summary>
    private static void Drain(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// Think of a depth that rises with each name and falls with each "..", and must not drop below
    /// zero: "a/../b" goes 1, 0, 1 and passes, while "a/../.." goes 1, 0, -1 and fails. Empty and
    /// "." segments add nothing, so "a//../../x" still fails. Backslashes separate like slashes,
    /// and names such as "..a" or "..." are ordinary. Rooted paths, drives, URLs, control
    /// characters, empty and null are refused outright.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("ab/x", true)]
    [InlineData(".git/config", true)]
    [InlineData("..a/b", true)]
    [InlineData("a../b", true)]
    [InlineData(".../x", true)]
    [InlineData("a/../b", true)]
    [InlineData("a/./b/..", true)]
    [InlineData("a\\..\\b", true)]
    [InlineData("a//b", true)]
    [InlineData("..", false)]
    [InlineData("a/../..", false)]
    [InlineData("a//../../x", false)]
    [InlineData("a/./../../x", false)]
    [InlineData("a\\..\\..", false)]
    [InlineData("../a", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\server\\share", false)]
    [InlineData("C:/Windows", false)]
    [InlineData("http://host/x", false)]
    [InlineData("a/b\u0000c", false)]
    [InlineData("a\nb", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_path_is_confined_only_while_it_never_climbs_above_its_folder(string? path, bool confined) =>
        Assert.Equal(confined, PathHelper.IsConfined(path));
}
