/*
 * Stands in for a social-network SDK in tests, answering from fields that the test fills in
 * beforehand. Callbacks run synchronously inside the call that takes them, so a test can assert as
 * soon as the provider returns. Calls go into lists that keep their order: general calls as text,
 * graph requests with their form data, and app events with their values. Graph replies are looked
 * up by the exact query string, and Reply builds them from JSON.
 */
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

/// <summary>A social-network SDK whose answers a test sets: login outcomes, graph replies by path, and a record of every call.</summary>
internal sealed class ScriptedSocialSdk : ISocialNetworkSdk
{
    public bool Initialized;
    /// <summary>
    /// Set to false, Init is still recorded but neither completes nor calls back, which imitates an
    /// SDK that hangs. A test can then set Initialized itself.
    /// </summary>
    public bool InitCompletes = true;
    public bool LoggedIn;
    public SocialLoginResult LoginAnswer = new(false, string.Empty, "{}");
    /// <summary>
    /// Separate from LoginAnswer: this decides the logged-in state, while LoginAnswer is just what
    /// the callback receives. A test of a cancelled login has to set both.
    /// </summary>
    public bool LoginSucceeds = true;
    public readonly Dictionary<string, SocialGraphResult> Graph = new();
    public readonly List<string> Calls = new();
    public readonly List<(string Query, bool Post, IDictionary<string, string>? Form)> GraphCalls = new();
    public readonly List<(string Name, float? Value, IDictionary<string, object?>? Parameters)> Events = new();
    public SocialAppRequestResult AppRequestAnswer = new(false, string.Empty, "{}", ["a", "b"]);

    public bool IsInitialized => Initialized;

    public bool IsLoggedIn => LoggedIn;

    /// <summary>
    /// The token exists just while logged in, so code reading the user id after a logout gets null
    /// here.
    /// </summary>
    public SocialAccessToken? CurrentAccessToken => LoggedIn ? new SocialAccessToken("fb-42", "access-token") : null;

    public void Init(Action? onInitComplete)
    {
        Calls.Add("init");
        if (InitCompletes)
        {
            Initialized = true;
            onInitComplete?.Invoke();
        }
    }

    public void ActivateApp() => Calls.Add("activate");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        Calls.Add("login read " + string.Join(",", permissions));
        // The state changes before the callback runs, because a callback may check IsLoggedIn or
        // read the token.
        LoggedIn = LoginSucceeds;
        callback(LoginAnswer);
    }

    /// <summary>
    /// Unlike the read login, this leaves LoggedIn untouched and accepts a null callback.
    /// </summary>
    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult>? callback)
    {
        Calls.Add("login publish " + string.Join(",", permissions));
        callback?.Invoke(LoginAnswer);
    }

    public void LogOut()
    {
        Calls.Add("logout");
        LoggedIn = false;
    }

    public void GraphRequest(string query, bool post, Action<SocialGraphResult> callback, IDictionary<string, string>? formData)
    {
        GraphCalls.Add((query, post, formData));
        // An unscripted query does not throw. It gets a reply with an error text and no data, so a
        // mistyped key in Graph shows up as a failed request.
        callback(Graph.TryGetValue(query, out var reply) ? reply : new SocialGraphResult(false, "no reply for " + query, null, null));
    }

    public void AppRequest(string? message, IReadOnlyList<string>? to, IReadOnlyList<string>? excludedIds, string? data, string? title,
        Action<SocialAppRequestResult> callback)
    {
        Calls.Add("apprequest " + message);
        callback(AppRequestAnswer);
    }

    public void FeedShare(string? toId, Uri? link, string? linkName, string? linkCaption, string? linkDescription, Uri? picture, string? mediaSource,
        Action<SocialShareResult> callback)
    {
        Calls.Add("share " + link);
        callback(new SocialShareResult("{}", "post-1"));
    }

    public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object?>? parameters) => Events.Add((eventName, valueToSum, parameters));

    public void LogPurchase(float price, string currency) => Events.Add(("purchase", price, null));

    /// <summary>A reply read from JSON into string-keyed maps and lists, as the SDK gives it.</summary>
    public static SocialGraphResult Reply(string json) => new(false, string.Empty, json, (IDictionary<string, object>?)Parse(System.Text.Json.JsonDocument.Parse(json).RootElement));

    /// <summary>
    /// Converts recursively. Numbers are read as 64-bit integers, so a fraction such as 1.5 throws.
    /// The root must be an object, or JSON null, because Reply casts the result to a dictionary and
    /// a list would fail that cast.
    /// </summary>
    private static object? Parse(System.Text.Json.JsonElement element) => element.ValueKind switch
    {
        System.Text.Json.JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => Parse(p.Value)!),
        System.Text.Json.JsonValueKind.Array => element.EnumerateArray().Select(Parse).ToList<object?>(),
        System.Text.Json.JsonValueKind.String => element.GetString(),
        System.Text.Json.JsonValueKind.Number => element.GetInt64(),
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        _ => null,
    };
}
