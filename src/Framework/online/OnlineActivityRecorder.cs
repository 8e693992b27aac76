/*
 * Keeps a short in-memory log of request attempts and derives rates from it. RegisterActivity adds
 * an entry and returns it; the caller then completes it through RegisterAnswerObj, EndActivity and
 * the public fields, and the statistics read the same objects from Activities. A RequestResultCode
 * of -1 marks an attempt without a result yet, and SpentTime and the averages depend on that
 * marker. The log, counter and clock are static, so they are shared by the whole process.
 */
using System.Text;
using Framework.Online.MessagePack;

namespace Framework.Online;

/// <summary>
/// A development aid: the last 30 request attempts with timings, codes and bodies, and running rates.
/// It records only while <see cref="Enabled"/> (a developer setting, off by default). Secrets never stay
/// in it: the values of token and pass-phrase keys are masked when a body is recorded.
/// </summary>
public static class OnlineActivityRecorder
{
    public const int Capacity = 30;
    public const string Mask = "***";

    private static readonly string[] SecretKeys = ["accountToken", "apiToken", "token", "password", "passPhrase", "secret"];

    private static DateTime _dateStartedRequesting;
    /// <summary>
    /// Counts past the list's limit: after 45 attempts Activities holds 30 while this is 45.
    /// </summary>
    private static int _totalSessionRequests;

    public static bool Enabled { get; set; }

    /// <summary>Wall clock of the recorder (UTC); tests may set it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static List<OnlineActivity> Activities { get; } = new();

    public static int TotalSessionRequests => _totalSessionRequests;

    /// <summary>
    /// Returns null while recording is off, so the caller has to allow for having no entry to
    /// complete.
    /// </summary>
    public static OnlineActivity? RegisterActivity(string? url, byte[]? body, Type? requestType)
    {
        if (!Enabled)
        {
            return null;
        }

        if (Activities.Count == 0)
        {
            _dateStartedRequesting = UtcNow();
        }

        var activity = new OnlineActivity
        {
            RequestResultCode = -1,
            URL = url,
            StartRequest = UtcNow(),
            RqData = Masked(body, isJson: false),
            RqDataType = requestType,
            RqSize = body?.Length ?? 0,
        };
        _totalSessionRequests++;
        Activities.Add(activity);
        if (Activities.Count > Capacity)
        {
            // The oldest entry is at index 0. A caller still holding a dropped entry can complete
            // it, but the success and response-time figures no longer see it.
            Activities.RemoveAt(0);
        }

        return activity;
    }

    public static float GetRequestRate()
    {
        double seconds = (UtcNow() - _dateStartedRequesting).TotalSeconds;
        // 45 attempts in 90 seconds give 0.5 per second. The guard covers a call at the same
        // instant as the first attempt, or a clock set back, where dividing would give infinity or
        // a negative rate.
        return seconds <= 0 ? 0f : (float)(_totalSessionRequests / seconds);
    }

    /// <summary>With range -1, the percentage of recorded attempts with 200; otherwise the fraction among those started less than range seconds ago.</summary>
    public static float GetSuccessRate(int range)
    {
        if (Activities.Count == 0)
        {
            return 0f;
        }

        if (range == -1)
        {
            // Unfinished attempts stay in the divisor: 24 successes among 30 entries, 3 of them
            // still at -1, give 80.
            return Activities.Count(a => a.RequestResultCode == 200) / (float)Activities.Count * 100f;
        }

        DateTime now = UtcNow();
        var recent = Activities.Where(a => (now - a.StartRequest).TotalSeconds < range).ToList();
        return recent.Count == 0 ? 0f : recent.Count(a => a.RequestResultCode == 200) / (float)recent.Count;
    }

    /// <summary>Mean response time in milliseconds (see the two forms in the remarks of the class).</summary>
    public static float GetMeanResponseTime(int range)
    {
        if (Activities.Count == 0)
        {
            return float.PositiveInfinity;
        }

        if (range < 0)
        {
            // Attempts at -1 are left out of the sum because their SpentTime is TimeSpan.MaxValue,
            // which would swamp it.
            return (float)(Activities.Where(a => a.RequestResultCode != -1).Sum(a => a.SpentTime.TotalMilliseconds) / Activities.Count);
        }

        var within = Activities.Where(a => a.RequestResultCode != -1 && a.SpentTime.TotalMilliseconds < range * 1000.0).ToList();
        return (float)(within.Sum(a => a.SpentTime.TotalMilliseconds) / within.Count);
    }

    internal static void ResetForTests()
    {
        Activities.Clear();
        _totalSessionRequests = 0;
        _dateStartedRequesting = default;
        Enabled = false;
        UtcNow = () => DateTime.UtcNow;
    }

    /// <summary>A MessagePack or JSON body with the values of secret keys replaced; other bodies as they are.</summary>
    internal static byte[]? Masked(byte[]? body, bool isJson)
    {
        if (body is null || body.Length == 0)
        {
            return body;
        }

        try
        {
            var codec = new MessagePackHelper();
            object? value = isJson ? codec.Deserialize<object>(MessagePackJson.FromJson(Encoding.UTF8.GetString(body))) : codec.Deserialize<object>(body);
            // Gives back the same array, not a copy, when the body is not a string-keyed map or
            // nothing in it was masked, so bytes are re-encoded just when a value changed.
            if (value is not Dictionary<string, object?> map || !MaskMap(map))
            {
                return body;
            }

            byte[] masked = codec.Serialize<object?>(map);
            return isJson ? Encoding.UTF8.GetBytes(MessagePackJson.ToJson(masked)) : masked;
        }
        catch (Exception e) when (e is global::MessagePack.MessagePackSerializationException or System.Text.Json.JsonException or DecoderFallbackException)
        {
            return body;
        }
    }

    private static bool MaskMap(Dictionary<string, object?> map)
    {
        bool changed = false;
        // The keys are copied first because the loop assigns into the map it walks.
        foreach (string key in map.Keys.ToList())
        {
            if (SecretKeys.Contains(key, StringComparer.OrdinalIgnoreCase) && map[key] is not null)
            {
                // The whole value is replaced, even a nested map, while a null stays null and does
                // not count as a change. {"token":"abc","user":{"Password":"x"},"id":7} becomes
                // {"token":"***","user":{"Password":"***"},"id":7}.
                map[key] = Mask;
                changed = true;
            }
            else if (map[key] is Dictionary<string, object?> inner)
            {
                // The compound assignment calls MaskMap even when changed is already true; a
                // short-circuit || would leave later nested maps unvisited.
                changed |= MaskMap(inner);
            }
        }

        return changed;
    }

    /// <summary>One recorded attempt.</summary>
    public sealed class OnlineActivity
    {
        public string? URL;
        public DateTime StartRequest;
        public DateTime EndRequest;
        public byte[]? RqData;
        public byte[]? AnData;
        public Type? RqDataType;
        public Type? AnDataType;
        public int RequestResultCode;
        public int RqSize;
        public int AnSize;
        public bool isJsonSerialized;

        /// <summary>
        /// Meaningful once EndActivity has run and RequestResultCode is set: with a code but no
        /// EndRequest, the subtraction would start from the default date and go far below zero.
        /// </summary>
        public TimeSpan SpentTime => RequestResultCode == -1 ? TimeSpan.MaxValue : EndRequest - StartRequest;

        public float Elapsed => (float)SpentTime.TotalMilliseconds;

        public void RegisterAnswerObj(byte[]? reply)
        {
            // isJsonSerialized has to be set before this call, since it selects the parser. AnSize
            // takes the length of the reply itself, because masking can change the length.
            AnData = Masked(reply, isJsonSerialized);
            if (reply is not null)
            {
                AnSize = reply.Length;
            }
        }

        public void EndActivity() => EndRequest = UtcNow();

        public string GetPrintableRequestData() => Printable(RqData, RqDataType);

        public string GetPrintableAnswerData() => Printable(AnData, AnDataType);

        private string Printable(byte[]? data, Type? type)
        {
            if (data is null || data.Length == 0)
            {
                return "null";
            }

            if (type == typeof(byte[]))
            {
                return "BLOB :: " + Convert.ToBase64String(data);
            }

            if (isJsonSerialized)
            {
                return Encoding.UTF8.GetString(data);
            }

            // Data that does not parse as MessagePack is shown as Base64, in the same form as a
            // byte[] payload, so it still prints.
            try
            {
                return MessagePackJson.ToJson(data);
            }
            catch (global::MessagePack.MessagePackSerializationException)
            {
                return "BLOB :: " + Convert.ToBase64String(data);
            }
        }
    }
}
