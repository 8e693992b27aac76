using System.Collections;
using System.Globalization;
using System.Text;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// The app's own links and their queries. Nothing is escaped or percent-decoded: keys and values are
/// joined and split as they stand, because the peers that read these links expect exactly that.
/// </summary>
public static class UrlQuery
{
    /// <summary>The application identifier followed by "://".</summary>
    public static string DefaultAppLinkUrl => AppInfo.Identifier + "://";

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

    private static void AppendPair(StringBuilder query, string? key, string? value) =>
        query.Append(query.Length == 0 ? '?' : '&').Append(key).Append('=').Append(value);

    private static string? TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture);
}
