using System.Collections;
using System.Globalization;
using System.Text;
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
    public static string AdjustBaseUrl = DefaultAdjustBaseUrl;

    /// <summary>
    /// True only in development builds: launch extras that switch on developer tools are honoured only then,
    /// since any app that can launch this one can set them.
    /// </summary>
    public static bool DevelopmentLaunchArguments;

    /// <summary>The application identifier followed by "://".</summary>
    public static string DefaultAppLinkUrl => AppInfo.Identifier + "://";

    /// <summary>True when the launch intent's extras contain the key; never fails.</summary>
    public static bool GetLaunchArgument(string argumentName)
    {
        try
        {
            IReadOnlyDictionary<string, string>? extras = LaunchIntent.Extras;
            return argumentName != null && extras != null && extras.ContainsKey(argumentName);
        }
        catch (Exception)
        {
            return false;
        }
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

    /// <summary>
    /// The query pairs after the first "?": pieces split on "&amp;", each cut at its first "=" (a piece
    /// without "=" is skipped, a later key replaces an earlier one). None for an empty link, an empty map for
    /// a link without "?". The values are outside input: hand them on as plain data only.
    /// </summary>
    public static Dictionary<string, string>? GetParametersFromUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        int mark = url.IndexOf('?', StringComparison.Ordinal);
        if (mark < 0)
        {
            return parameters;
        }
        foreach (string piece in url[(mark + 1)..].Split('&'))
        {
            int equals = piece.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                parameters[piece[..equals]] = piece[(equals + 1)..];
            }
        }
        return parameters;
    }

    /// <summary>"?k=v&amp;k=v..." in the map's key order; the empty text for none. A value that is none is an error.</summary>
    public static string GetQueryFromParameters(IDictionary? dict)
    {
        if (dict == null)
        {
            return string.Empty;
        }
        var query = new StringBuilder();
        foreach (DictionaryEntry entry in dict)
        {
            if (entry.Value == null)
            {
                throw new ArgumentException($"The query parameter \"{entry.Key}\" has no value.", nameof(dict));
            }
            AppendPair(query, TextOf(entry.Key), TextOf(entry.Value));
        }
        return query.ToString();
    }

    /// <summary>
    /// "?k=v&amp;k=v..." from alternating keys and values; an odd last element is ignored and an element that
    /// is none is written as empty text. Fewer than two elements give the empty text.
    /// </summary>
    public static string GetQueryFromParameters(params string?[]? parameters)
    {
        if (parameters == null || parameters.Length < 2)
        {
            return string.Empty;
        }
        var query = new StringBuilder();
        for (int i = 0; i + 1 < parameters.Length; i += 2)
        {
            AppendPair(query, parameters[i], parameters[i + 1]);
        }
        return query.ToString();
    }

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

    private static void AppendPair(StringBuilder query, string? key, string? value) =>
        query.Append(query.Length == 0 ? '?' : '&').Append(key).Append('=').Append(value);

    private static string? TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture);

    internal static void ResetForTests()
    {
        AdjustBaseUrl = DefaultAdjustBaseUrl;
        DevelopmentLaunchArguments = false;
    }
}
