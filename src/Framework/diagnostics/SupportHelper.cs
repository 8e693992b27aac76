using Framework.Online;

namespace Framework.Diagnostics;

/// <summary>The support window's preference keys; the window itself is not part of the framework.</summary>
public static class SupportHelper
{
    /// <summary>The preference of the support window's production-environment setting.</summary>
    public static string envProd_KEY => OnlineCore.ApplicationId + "-SupportHelperWindow-envProd";

    /// <summary>The preference of the profile id typed into the support window.</summary>
    public static string profileId_KEY => OnlineCore.ApplicationId + "-SupportHelperWindow-profileId";

    public static string profileId => string.Empty;
}
