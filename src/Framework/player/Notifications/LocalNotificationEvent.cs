using System.Collections;
using System.Text.Json.Serialization;
using Framework.Helpers;

namespace Framework.LocalNotifications;

/// <summary>
/// One reminder the device shows while the app is in the background. Its public fields are also its
/// stored form; every setter returns the record so calls chain.
/// </summary>
public class LocalNotificationEvent
{
    public enum Status
    {
        Pending = 0,
        SystemPending = 1,
        SystemReceived = 2,
    }

    /// <summary>The game's id; one pending or scheduled notification per id.</summary>
    public string? id;

    /// <summary>Localisation id of the title; the localised text once scheduled.</summary>
    public string? title;

    /// <summary>Localisation id of the body; the localised text once scheduled (the title when that text is empty).</summary>
    public string? body;

    /// <summary>Device local time the delay counts from.</summary>
    public DateTime registrationDate;

    /// <summary>True: the delay counts from the moment the app goes to the background.</summary>
    public bool isDelayedFromAppPause;

    /// <summary>Seconds before the notification fires.</summary>
    public double delay;

    /// <summary>Carried for platforms with badges.</summary>
    public int badgeCount;

    /// <summary>Carried for other platforms.</summary>
    public bool hideDisplay;

    /// <summary>The notification sounds when this is not empty.</summary>
    public string? soundName;

    [JsonIgnore]
    internal Status status;

    /// <summary>True: the scheduled notification survives the app's return to the foreground.</summary>
    public bool preserveOnAppResume;

    /// <summary>Deep link: an optional path followed by an optional query; the notification's callback data.</summary>
    public string? customInfo;

    public LocalNotificationEvent()
    {
    }

    public LocalNotificationEvent(string id, string title, string body)
    {
        this.id = id;
        this.title = title;
        this.body = body;
    }

    public LocalNotificationEvent(string id, string title, string body, double waitingTimeSeconds)
        : this(id, title, body) => SetFireDelayFromNow(waitingTimeSeconds);

    /// <summary>The device's local time; tests replace it.</summary>
    internal static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    public LocalNotificationEvent SetFireDelayFromNow(double seconds)
    {
        registrationDate = LocalNow();
        isDelayedFromAppPause = false;
        delay = seconds;
        return this;
    }

    public LocalNotificationEvent SetFireDate(DateTime date)
    {
        registrationDate = LocalNow();
        delay = (date - registrationDate).TotalSeconds;
        isDelayedFromAppPause = false;
        return this;
    }

    public LocalNotificationEvent SetFireDelayFromPause(double seconds)
    {
        delay = seconds;
        isDelayedFromAppPause = true;
        return this;
    }

    public LocalNotificationEvent SetPreserveOnAppResume(bool value)
    {
        preserveOnAppResume = value;
        return this;
    }

    public LocalNotificationEvent SetDeepLink(string? path, IDictionary? parameters)
    {
        customInfo = (path ?? string.Empty) + UrlQuery.GetQueryFromParameters(parameters);
        return this;
    }

    public LocalNotificationEvent SetDeepLink(string? path, params string?[]? parameters)
    {
        customInfo = (path ?? string.Empty) + UrlQuery.GetQueryFromParameters(parameters);
        return this;
    }

    public LocalNotificationEvent SetDeepLinkPath(string? path) => SetDeepLink(path, (IDictionary?)null);

    public LocalNotificationEvent SetDeepLinkParameters(IDictionary? parameters) => SetDeepLink(null, parameters);

    public LocalNotificationEvent SetDeepLinkParameters(params string?[]? parameters) => SetDeepLink(null, parameters);

    /// <summary>The app's default link followed by the deep link.</summary>
    public string GetDeepLink() => UrlQuery.DefaultAppLinkUrl + customInfo;

    /// <summary>Seconds until the notification fires, counted from now (from the move to the background for a delay from pause).</summary>
    public double ComputeFireDelay() => isDelayedFromAppPause ? delay : delay - (LocalNow() - registrationDate).TotalSeconds;

    public DateTime ComputeFireDate() => isDelayedFromAppPause ? LocalNow().AddSeconds(delay) : registrationDate.AddSeconds(delay);

    /// <summary>Hands the record to the manager as pending.</summary>
    public LocalNotificationEvent Send() => LocalNotificationManager.Instance.Send(this);

    public override string ToString() => "LocalNotif - " + id;
}
