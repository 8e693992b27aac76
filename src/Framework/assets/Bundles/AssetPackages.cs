namespace Framework.AssetManagement;

/// <summary>
/// What the bundle side asks of the package system (patch manager and package manager), which plugs
/// itself in here when it starts. Until then no package is known: nothing is erased or removed and
/// every package's progress is 0. The platform folder of shipped bundles is "Android" unless set.
/// </summary>
internal static class AssetPackages
{
    internal const string DefaultRuntimePlatform = "Android";

    /// <summary>Erases the named packages from the asset index, with one index write at the end.</summary>
    internal static Action<string[]>? ErasePackages;

    /// <summary>A package's download progress, 0 to 1.</summary>
    internal static Func<string, float>? GetProgress;

    /// <summary>Erases one downloaded package and its files.</summary>
    internal static Action<string>? Remove;

    /// <summary>The platform name that picks the folder of published packages and shipped bundles.</summary>
    internal static Func<string>? RuntimePlatform;

    internal static string Platform => RuntimePlatform?.Invoke() ?? DefaultRuntimePlatform;

    internal static float Progress(string package) => GetProgress?.Invoke(package) ?? 0f;

    internal static void ResetForTests()
    {
        ErasePackages = null;
        GetProgress = null;
        Remove = null;
        RuntimePlatform = null;
    }
}
