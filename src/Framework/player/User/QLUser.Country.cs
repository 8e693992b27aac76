using System.Collections;
using System.Text.Json;
using Tessaro.Engine;

namespace Framework.Player;

public partial class QLUser
{
    public const string CountryPath = "/api/freegeoip/json/";
    public const int CountryTimeoutSeconds = 30;

    /// <summary>The back end's ingress host that answers the country lookup; none skips it.</summary>
    public static string? IngressHost { get; set; }

    /// <summary>Asks the back end for the device's country and stores it in the profile from the main thread; any failure stores nothing.</summary>
    public IEnumerator CheckOnlineCountry()
    {
        if (!PlayerOnline.Enabled || string.IsNullOrEmpty(IngressHost))
        {
            yield break;
        }
        using var request = WebRequest.Get("https://" + IngressHost + CountryPath);
        request.Timeout = CountryTimeoutSeconds;
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.Handler.LogFormat(LogType.Log, null, "{0}", request.Error ?? "country lookup failed");
            yield break;
        }
        var country = ReadCountry(request.DownloadedBytes);
        if (!string.IsNullOrEmpty(country))
        {
            Threadwick.QueueOnMainThread(() =>
            {
                if (UserData != null)
                {
                    UserData.geolocalizedCountry = country;
                }
            });
        }
    }

    private static string? ReadCountry(byte[]? body)
    {
        try
        {
            using var document = JsonDocument.Parse(body ?? []);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("country_code", out var code) && code.ValueKind == JsonValueKind.String
                ? code.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
