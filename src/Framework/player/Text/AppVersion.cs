using System.Globalization;
using System.Text.RegularExpressions;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The running build's facts: fixed flags of the build profile, the installed version and build number,
/// the operating system's API level, dotted-version comparison and a two-column device text for support
/// screens. The build profile is the Android master one, so the platform branches of the framework run
/// against their desktop stand-ins.
/// </summary>
public static partial class AppVersion
{
    public const string Environment = "TEST";

    public const bool IsIPhone = false;

    public const bool IsAndroid = true;

    public const bool IsMaster = true;

    public const bool IsDebug = false;

    public const bool IsEditor = false;

    public const bool IsPlaying = true;

    public const string Platform = "Android";

    /// <summary>The platform the build's content was made for, from the build profile; it names the folders of published packages and shipped bundles.</summary>
    public static string RuntimePlatform => AppInfo.BuildPlatform;

    private const string OsVersionPrefix = "Android OS API-";

    [GeneratedRegex(@"Android.*API\-(\d*).*")]
    private static partial Regex ApiLevelPattern();

    /// <summary>The installed version text; read from the platform on every call.</summary>
    public static string VersionName => AppInfo.Version;

    /// <summary>The installed build number as decimal text; read from the platform on every call.</summary>
    public static string VersionBuild => AppInfo.VersionCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>The API level written after "API-" in an Android operating-system text; 0 when there is none.</summary>
    public static int AndroidApiLevel
    {
        get
        {
            var match = ApiLevelPattern().Match(AppInfo.OperatingSystem);
            return match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : 0;
        }
    }

    /// <summary>The operating-system text without "Android OS API-", read as a whole number; 0.0 when it is not one.</summary>
    public static Version GetOSVersion()
    {
        var text = AppInfo.OperatingSystem.Replace(OsVersionPrefix, string.Empty, StringComparison.Ordinal);
        return new Version(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var major) && major >= 0 ? major : 0, 0);
    }

    /// <summary>1 when <paramref name="version0"/> is later than <paramref name="version1"/>, -1 when earlier, 0 when equal.</summary>
    /// <exception cref="FormatException">A part of either text is not a whole number.</exception>
    public static int CompareVersion(string version0, string version1) => Compare(Parse(version0), Parse(version1));

    /// <summary>Compares <paramref name="version"/> with the installed <see cref="VersionName"/>.</summary>
    public static int CompareVersion(string version) => CompareVersion(version, VersionName);

    /// <summary>Compares version components with those of the installed <see cref="VersionName"/>.</summary>
    public static int CompareVersion(int[] version) => Compare(version, Parse(VersionName));

    // Missing components count as 0 on both sides, so 1.2 equals 1.2.0 and 1.2.1 is later than 1.2.
    private static int Compare(int[] version, int[] current)
    {
        var length = Math.Max(version.Length, current.Length);
        for (var i = 0; i < length; i++)
        {
            var v = i < version.Length ? version[i] : 0;
            var c = i < current.Length ? current[i] : 0;
            if (v != c)
            {
                return v > c ? 1 : -1;
            }
        }
        return 0;
    }

    private static int[] Parse(string version) =>
        version.Split('.').Select(part => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Labels and values for a support screen, one per line; line n of the first text belongs to line n of
    /// the second. A failure while gathering adds its message and stack trace as a last line.
    /// </summary>
    public static (string Labels, string Values) GetDeviceInfo()
    {
        var labels = new List<string>();
        var values = new List<string>();
        try
        {
            foreach (var (label, read) in DeviceInfoLines)
            {
                labels.Add(label);
                values.Add(read()?.ToString() ?? "null ");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            labels.Add(e.Message);
            values.Add(e.StackTrace ?? string.Empty);
            Log.Exception(e);
        }
        return (string.Join("\n", labels), string.Join("\n", values));
    }

    private static readonly (string Label, Func<object?> Read)[] DeviceInfoLines =
    [
        ("Application.productName", () => AppInfo.ProductName),
        ("Application.platform", () => RuntimePlatform),
        ("Application.version", () => AppInfo.Version),
        ("Application.engineVersion", () => AppInfo.EngineVersion),
        (string.Empty, () => string.Empty),
        ("SystemInfo.deviceName", () => AppInfo.DeviceName),
        ("SystemInfo.deviceModel", () => AppInfo.DeviceModel),
        ("SystemInfo.deviceType", () => AppInfo.DeviceType),
        ("SystemInfo.deviceUniqueIdentifier", () => AppInfo.DeviceUniqueIdentifier),
        ("SystemInfo.operatingSystem", () => AppInfo.OperatingSystem),
        ("SystemInfo.processorCount", () => AppInfo.ProcessorCount),
        ("SystemInfo.processorFrequency", () => AppInfo.ProcessorFrequency),
        ("SystemInfo.processorType", () => AppInfo.ProcessorType),
        (string.Empty, () => string.Empty),
        ("AppVersion.Environment", () => Environment),
        ("AppVersion.IsMaster", () => IsMaster ? "True" : "False"),
        ("AppVersion.VersionBuild", () => VersionBuild),
        ("AppVersion.VersionName", () => VersionName),
        ("AppVersion.OSVersion", () => AndroidApiLevel),
    ];
}
