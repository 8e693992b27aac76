using System.Text;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>The public profanity web service's check, which answers the text with what it considers profane masked.</summary>
public static class OnlineHelper
{
    public const string LogId = "ProfanityManager";
    public const string ServicePath = "/service/plain?text=";

    /// <summary>Seconds the check waits for the service.</summary>
    public const int TimeoutSeconds = 3;

    /// <summary>The longest reply read: the masked text is the input's length, so a longer reply is refused.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>The service's scheme and host, for example "https://profanity.example"; none leaves every check clean.</summary>
    public static string? ProfanityServiceBaseAddress { get; set; }

    /// <summary>
    /// Asks the service for a masked copy of <paramref name="inputText"/>. The callback runs on a worker
    /// thread with (unchanged, result); every failure is logged as a warning and counts as clean, with the
    /// input as the result. Returns true at once.
    /// </summary>
    public static bool FilterText(string? inputText, Action<bool, string>? onResultReceived)
    {
        if (string.IsNullOrEmpty(inputText))
        {
            onResultReceived?.Invoke(true, string.Empty);
            return true;
        }
        var baseAddress = ProfanityServiceBaseAddress;
        if (string.IsNullOrEmpty(baseAddress))
        {
            Log.WarningCategory(LogId, "No profanity service address is set; the text counts as clean");
            onResultReceived?.Invoke(true, inputText);
            return true;
        }
        var url = baseAddress.TrimEnd('/') + ServicePath + Uri.EscapeDataString(inputText);
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            var result = inputText;
            try
            {
                var (status, body) = await PlainHttp.GetAsync(url, TimeSpan.FromSeconds(TimeoutSeconds), MaxReplyBytes).ConfigureAwait(false);
                if (status == 200)
                {
                    result = Encoding.UTF8.GetString(body);
                }
                else
                {
                    Log.WarningCategory(LogId, "The profanity service answered {0}; the text counts as clean", status);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
            {
                Log.WarningCategory(LogId, "The profanity service could not be reached ({0}); the text counts as clean", e.GetType().Name);
            }
            onResultReceived?.Invoke(result == inputText, result);
        });
        return true;
    }
}
