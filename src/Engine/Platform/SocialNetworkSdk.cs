namespace Tessaro.Engine;

/// <summary>A login's outcome: cancelled by the player, an error text (empty on success), the raw reply.</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error, string? RawResult);

/// <summary>A graph reply: cancelled, error text (empty on success), raw text, and the reply read into nested string-keyed maps and lists.</summary>
public sealed record SocialGraphResult(bool Cancelled, string? Error, string? RawResult, IDictionary<string, object>? ResultDictionary);

/// <summary>An app-request dialog's outcome with the recipients chosen.</summary>
public sealed record SocialAppRequestResult(bool Cancelled, string? Error, string? RawResult, IReadOnlyList<string>? To);

/// <summary>A feed-share dialog's outcome: the raw reply and the id of the post made (empty when none).</summary>
public sealed record SocialShareResult(string? RawResult, string? PostId);

/// <summary>The player's current access token on the network.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString);

/// <summary>The social network's SDK: login, graph requests, dialogs and app events. Callbacks come on the main thread.</summary>
public interface ISocialNetworkSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    SocialAccessToken? CurrentAccessToken { get; }

    void Init(Action? onInitComplete);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult>? callback);

    void LogOut();

    void GraphRequest(string query, bool post, Action<SocialGraphResult> callback, IDictionary<string, string>? formData);

    void AppRequest(string? message, IReadOnlyList<string>? to, IReadOnlyList<string>? excludedIds, string? data, string? title,
        Action<SocialAppRequestResult> callback);

    void FeedShare(string? toId, Uri? link, string? linkName, string? linkCaption, string? linkDescription, Uri? picture, string? mediaSource,
        Action<SocialShareResult> callback);

    void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object?>? parameters);

    void LogPurchase(float price, string currency);
}

/// <summary>
/// The social network of this platform. The desktop has none: its SDK initialises at once, every login
/// is answered as cancelled, graph requests and dialogs fail, and events are only recorded. Tests and a
/// demo install SDKs of their own.
/// </summary>
public static class SocialNetworks
{
    public static ISocialNetworkSdk Active { get; set; } = new OfflineSdk();

    internal static void Reset() => Active = new OfflineSdk();

    /// <summary>The desktop's SDK: nobody is ever logged in.</summary>
    public sealed class OfflineSdk : ISocialNetworkSdk
    {
        private const string Offline = "No social network on this platform";

        public bool IsInitialized { get; private set; }

        public bool AppActivated { get; private set; }

        public bool IsLoggedIn => false;

        public SocialAccessToken? CurrentAccessToken => null;

        /// <summary>App events and purchases, in order.</summary>
        public List<(string Name, float? Value)> Events { get; } = new();

        public void Init(Action? onInitComplete)
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        }

        public void ActivateApp() => AppActivated = true;

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
            callback(new SocialLoginResult(true, string.Empty, "{\"cancelled\":true}"));

        public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult>? callback) =>
            callback?.Invoke(new SocialLoginResult(true, string.Empty, "{\"cancelled\":true}"));

        public void LogOut()
        {
        }

        public void GraphRequest(string query, bool post, Action<SocialGraphResult> callback, IDictionary<string, string>? formData) =>
            callback(new SocialGraphResult(false, Offline, null, null));

        public void AppRequest(string? message, IReadOnlyList<string>? to, IReadOnlyList<string>? excludedIds, string? data, string? title,
            Action<SocialAppRequestResult> callback) => callback(new SocialAppRequestResult(false, Offline, null, null));

        public void FeedShare(string? toId, Uri? link, string? linkName, string? linkCaption, string? linkDescription, Uri? picture,
            string? mediaSource, Action<SocialShareResult> callback) => callback(new SocialShareResult(null, string.Empty));

        public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object?>? parameters) => Events.Add((eventName, valueToSum));

        public void LogPurchase(float price, string currency) => Events.Add(("purchase " + currency, price));
    }
}
