using Framework.AssetManagement.Patch;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// What the bundle side asks of the package system (patch manager and package manager), which plugs
/// itself in here when it starts. Until then no package is known: nothing is erased or removed, every
/// package's progress is 0 and its status <see cref="PackageStatus.None"/>. The platform folder of
/// published packages and shipped bundles is the build's platform setting.
/// </summary>
public static class AssetPackages
{
    /// <summary>Erases the named packages from the asset index, with one index write at the end.</summary>
    public static Action<string[]>? ErasePackages { get; set; }

    /// <summary>A package's download progress, 0 to 1.</summary>
    public static Func<string, float>? GetProgress { get; set; }

    /// <summary>A package's status in the package manager.</summary>
    public static Func<string, PackageStatus>? GetStatus { get; set; }

    /// <summary>Erases one downloaded package and its files.</summary>
    public static Action<string>? Remove { get; set; }

    /// <summary>The platform name that picks the folder of published packages and shipped bundles.</summary>
    public static string Platform => AppInfo.BuildPlatform;

    internal static float Progress(string package) => GetProgress?.Invoke(package) ?? 0f;

    internal static PackageStatus Status(string package) => GetStatus?.Invoke(package) ?? PackageStatus.None;

    internal static void ResetForTests()
    {
        ErasePackages = null;
        GetProgress = null;
        GetStatus = null;
        Remove = null;
    }
}
