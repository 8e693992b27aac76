using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The running build's version facts.</summary>
public static class AppVersion
{
    /// <summary>Every build of this system is a master build.</summary>
    public static bool IsMaster => true;

    /// <summary>The app's version name, as the platform reports it.</summary>
    public static string VersionName => AppInfo.Version;

    /// <summary>The platform the build's content was made for; it names the folders of published packages and shipped bundles.</summary>
    public static string RuntimePlatform => AppInfo.BuildPlatform;
}
