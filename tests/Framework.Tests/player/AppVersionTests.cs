/*
 * Checks version comparison, the parsing of operating system strings and the device information
 * table of AppVersion. The comparison and format cases pass both versions in, while the other
 * tests first set static AppInfo values that AppVersion reads when called. HeadlessHost is created
 * and disposed around each test.
 */
using Framework.Player;
using Tessaro.Tests.Support;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class AppVersionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parts compare as numbers and a missing part counts as zero: 1.10 is above 1.9 because 10
    /// &gt; 9, and 1.2 equals 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("1.2.1", "1.2", 1)]
    [InlineData("2", "1.9.9", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("0.9", "1", -1)]
    public void Dotted_versions_compare_part_by_part(string version0, string version1, int expected) =>
        Assert.Equal(expected, AppVersion.CompareVersion(version0, version1));

    /// <summary>
    /// An empty part between two dots is rejected just like a letter, not read as zero.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData("1..2")]
    public void A_part_that_is_not_a_number_is_a_format_error(string version) =>
        Assert.Throws<FormatException>(() => AppVersion.CompareVersion(version, "1.0"));

    [Fact]
    public void The_one_argument_forms_compare_with_the_installed_version()
    {
        AppInfo.Version = "2.3.4";
        // The argument is the left operand: 2.4 against 2.3.4 is decided at the second part, 4 >
        // 3, giving 1. Further down, [2, 3] is read as 2.3.0 and gives -1.
        Assert.Equal(1, AppVersion.CompareVersion("2.4"));
        Assert.Equal(0, AppVersion.CompareVersion([2, 3, 4]));
        Assert.Equal(-1, AppVersion.CompareVersion([2, 3]));
    }

    /// <summary>
    /// Both the word Android and digits after API- are needed; lacking either gives 0 instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("Android OS 9 / API-28 (PKQ1)", 28)]
    [InlineData("Android OS 9 / API- (PKQ1)", 0)]
    [InlineData("Linux 6.1 API-28", 0)]
    [InlineData("Windows 11", 0)]
    public void The_api_level_follows_api_after_the_word_android(string os, int expected)
    {
        AppInfo.OperatingSystem = os;
        Assert.Equal(expected, AppVersion.AndroidApiLevel);
    }

    /// <summary>
    /// Text that is still not a number once the prefix is gone gives version 0.0, so the second
    /// case does not yield 28.
    /// </summary>
    [Theory]
    [InlineData("Android OS API-30", 30)]
    [InlineData("Android OS 9 / API-28", 0)]
    public void The_os_version_is_the_text_without_its_prefix_read_as_a_number(string os, int major)
    {
        AppInfo.OperatingSystem = os;
        Assert.Equal(new Version(major, 0), AppVersion.GetOSVersion());
    }

    [Fact]
    public void Device_info_gives_two_columns_of_equal_length()
    {
        AppInfo.VersionCode = 42;
        var (labels, values) = AppVersion.GetDeviceInfo();
        var labelLines = labels.Split('\n');
        var valueLines = values.Split('\n');
        Assert.Equal(19, labelLines.Length);
        Assert.Equal(labelLines.Length, valueLines.Length);
        Assert.Equal(("AppVersion.Environment", "TEST"), (labelLines[14], valueLines[14]));
        Assert.Equal(("AppVersion.VersionBuild", "42"), (labelLines[16], valueLines[16]));
        // Blank spacer rows must sit at the same index in both columns, otherwise labels and
        // values drift apart.
        Assert.Equal((string.Empty, string.Empty), (labelLines[4], valueLines[4]));
    }
}
