using System.Collections;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The app's links: what the launch intent carries, the app's own deep links (scheme = the application
/// identifier), query parsing and building, and tracker links that forward to a deep link. Nothing is
/// escaped or percent-decoded: keys and values are joined and split as they stand, because the peers that
/// read these links expect exactly that. Main thread only.
/// </summary>
public static class LaunchArgumentHelper
{
    /// <summary>The launch extra that asks for the bot tester.</summary>
    public const string QaBotArgument = "startqabot";

    public const string DefaultAdjustBaseUrl = "https://app.adjust.com/";

    /// <summary>The secure address of the attribution tracker's link host, ending in a slash.</summary>
    public static string AdjustBaseUrl { get; set; } = DefaultAdjustBaseUrl;

    /// <summary>
    /// True only in development builds: launch extras that switch on developer tools are honoured only then,
    /// since any app that can launch this one can set them.
    /// </summary>
    public static bool DevelopmentLaunchArguments { get; set; }

    /// <summary>The application identifier followed by "://".</summary>
    public static string DefaultAppLinkUrl => UrlQuery.DefaultAppLinkUrl;

    /// <summary>True when the launch intent's extras contain the key; never fails.</summary>
    public static bool GetLaunchArgument(string argumentName)
    {
        IReadOnlyDictionary<string, string>? extras = LaunchIntent.Extras;
        return argumentName != null && extras != null && extras.ContainsKey(argumentName);
    }

    /// <summary>True when the launch intent asks for the bot tester and this is a development build.</summary>
    public static bool IsQaBotRequested() => DevelopmentLaunchArguments && GetLaunchArgument(QaBotArgument);

    /// <summary>The launch intent's data link, or none when the intent has no data.</summary>
    public static string? GetAppLinkUrl() => LaunchIntent.Data;

    /// <summary>True when the link has a "?" that is not its last character.</summary>
    public static bool HasUrlParameters(string? url)
    {
        if (url == null)
        {
            return false;
        }
        int mark = url.IndexOf('?', StringComparison.Ordinal);
        return mark >= 0 && mark < url.Length - 1;
    }

    /// <inheritdoc cref="UrlQuery.GetParametersFromUrl"/>
    public static Dictionary<string, string>? GetParametersFromUrl(string? url) => UrlQuery.GetParametersFromUrl(url);

    /// <inheritdoc cref="UrlQuery.GetQueryFromParameters(IDictionary?)"/>
    public static string GetQueryFromParameters(IDictionary? dict) => UrlQuery.GetQueryFromParameters(dict);

    /// <inheritdoc cref="UrlQuery.GetQueryFromParameters(string?[])"/>
    public static string GetQueryFromParameters(params string?[]? parameters) => UrlQuery.GetQueryFromParameters(parameters);

    public static string CreateDeepLink(string param1, string value1) =>
        DefaultAppLinkUrl + GetQueryFromParameters(param1, value1);

    public static string CreateDeepLink(string param1, string value1, string param2, string value2) =>
        DefaultAppLinkUrl + GetQueryFromParameters(param1, value1, param2, value2);

    public static string CreateAdjustUrl(string adjustCampaignId) => AdjustBaseUrl + adjustCampaignId;

    /// <summary>The tracker link that forwards to <paramref name="deepLink"/>, appended as it stands.</summary>
    public static string CreateAdjustDeepLink(string adjustCampaignId, string deepLink) =>
        CreateAdjustUrl(adjustCampaignId) + "?deeplink=" + deepLink;

    public static string CreateAdjustToAppDeepLink(string adjustCampaignId, string param1, string value1) =>
        CreateAdjustDeepLink(adjustCampaignId, CreateDeepLink(param1, value1));

    public static string CreateAdjustToAppDeepLink(string adjustCampaignId, string param1, string value1, string param2, string value2) =>
        CreateAdjustDeepLink(adjustCampaignId, CreateDeepLink(param1, value1, param2, value2));

    internal static void ResetForTests()
    {
        AdjustBaseUrl = DefaultAdjustBaseUrl;
        DevelopmentLaunchArguments = false;
    }
}
