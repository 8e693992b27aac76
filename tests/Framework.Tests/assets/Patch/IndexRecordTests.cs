/*
 * Checks the starting values and derived addresses of the patch index records. The tests only
 * build objects and compare their properties, so they need no fixture.
 */
using Framework.AssetManagement.Patch;

namespace Tessaro.Framework.Tests.assets.Patch;

public class IndexRecordTests
{
    [Fact]
    public void A_new_index_has_three_empty_maps_version_0_and_no_app_version()
    {
        var table = new AssetsIndexTable();

        Assert.Empty(table.Assets);
        Assert.Empty(table.Packages);
        Assert.Empty(table.PackagesByAsset);
        Assert.Equal(0, table.Version);
        Assert.Null(table.AppVersion);
    }

    /// <summary>
    /// The platform address must end in a slash, because resolving a relative name replaces
    /// whatever follows the last slash. The space in "hot fix" stays readable and is not turned
    /// into %20.
    /// </summary>
    [Theory]
    [InlineData("https://bucket.example.com/Android/", "levels", "https://bucket.example.com/Android/levels/")]
    [InlineData("https://bucket.example.com/Android/1.2/", "hot fix", "https://bucket.example.com/Android/1.2/hot fix/")]
    public void Package_addresses_resolve_the_name_then_the_manifest_against_the_platform_address(string platform, string name, string folder)
    {
        var package = new PackageInfo(new Uri(platform), name);

        Assert.Equal(name, package.Name);
        Assert.Equal(folder, package.BucketUrl);
        Assert.Equal(folder + "manifest.patch", package.ManifestUrl);
        // The values of a package known only by address and name.
        Assert.Equal((0, PackageType.Hotfix, 0, false), (package.Version, package.Type, package.generation, package.IsBaseContent));
    }

    [Fact]
    public void A_delete_request_keeps_a_copy_of_its_extensions()
    {
        var extensions = new List<string> { ".qld", ".qlw" };

        var request = new PackageDeleteRequest("core", extensions);
        // Changing the caller's list after construction must not reach the request.
        extensions.Add(".png");

        Assert.Equal("core", request.PackageName);
        // Sorted first, so the test does not depend on the order in which the extensions are held.
        Assert.Equal([".qld", ".qlw"], request.Extensions.Order());
    }
}
