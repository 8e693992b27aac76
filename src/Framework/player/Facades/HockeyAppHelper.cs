using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The second crash-report and feedback service's front; not part of this build, so it does nothing.</summary>
public static class HockeyAppHelper
{
    public const string NotAvailable = "Not available";

    public static string VersionCode => string.Empty;

    public static string SdkVersion => NotAvailable;

    public static string SdkName => NotAvailable;

    /// <summary>Called during start-up with the main scene object and an empty URL.</summary>
    public static void Initialize(SceneObject? targetObj, string serverURL)
    {
    }

    public static void ShowFeedBackInterface()
    {
    }
}
