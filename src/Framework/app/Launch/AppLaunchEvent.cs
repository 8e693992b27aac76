using System.Collections;
using System.Text;
using System.Text.Json;

namespace Framework.Core;

/// <summary>
/// One way the app was opened: a link from the launch intent or a tapped notification with its extra data.
/// The link's query and the extras come from outside the app: they are plain, unchecked data, never to be
/// used as a path, a command or a script without validating them first.
/// </summary>
public class AppLaunchEvent
{
    /// <summary>Set by <see cref="AppLaunch.ConsumeEvent"/>.</summary>
    public bool isConsumed;

    public LaunchSource source;

    /// <summary>The notification's id; none for link events.</summary>
    public string? id;

    public string? url;

    /// <summary>The notification's extra data, keys and values as text.</summary>
    public Dictionary<string, string> additionalParams = new(StringComparer.Ordinal);

    public AppLaunchEvent()
    {
    }

    public AppLaunchEvent(string? _url)
    {
        url = _url;
    }

    /// <summary>
    /// Copies the extra data: a text key or value stays as it is, anything else (a number, a nested map,
    /// none) becomes its JSON text; a later key with the same text replaces an earlier one.
    /// </summary>
    public AppLaunchEvent(string? _id, string? _url, IDictionary? _additionalParams)
        : this(_url)
    {
        id = _id;
        if (_additionalParams == null)
        {
            return;
        }
        foreach (DictionaryEntry entry in _additionalParams)
        {
            additionalParams[TextOf(entry.Key)] = TextOf(entry.Value);
        }
    }

    /// <summary>The extras, then the link's query pairs (a query pair wins over an extra of the same name).</summary>
    public Dictionary<string, string> GetParameters()
    {
        var parameters = new Dictionary<string, string>(additionalParams, StringComparer.Ordinal);
        Dictionary<string, string>? query = LaunchArgumentHelper.GetParametersFromUrl(url);
        if (query != null)
        {
            foreach (KeyValuePair<string, string> pair in query)
            {
                parameters[pair.Key] = pair.Value;
            }
        }
        return parameters;
    }

    public bool HasParameters() => additionalParams.Count > 0 || LaunchArgumentHelper.HasUrlParameters(url);

    /// <summary>"Source - url - k=v, k=v", leaving out an empty url and empty extras.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(source.ToString());
        if (!string.IsNullOrEmpty(url))
        {
            text.Append(" - ").Append(url);
        }
        if (additionalParams.Count > 0)
        {
            text.Append(" - ");
            var first = true;
            foreach (KeyValuePair<string, string> pair in additionalParams)
            {
                text.Append(first ? "" : ", ").Append(pair.Key).Append('=').Append(pair.Value);
                first = false;
            }
        }
        return text.ToString();
    }

    private static string TextOf(object? value) =>
        value as string ?? JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object));
}
