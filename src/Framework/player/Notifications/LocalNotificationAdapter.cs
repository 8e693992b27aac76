using System.Collections;
using Framework.Player;

namespace Framework.LocalNotifications;

/// <summary>The base of platform adapters: what the manager asks of the device. Its own operations do nothing.</summary>
public class LocalNotificationAdapter
{
    public const string LogId = "LocalNotif_Adapter";

    public virtual List<LocalNotificationEvent> GetSystemNotifications() => new();

    public virtual List<LocalNotificationEvent> GetSystemNotifications(LocalNotificationEvent.Status type) => new();

    public virtual void Schedule(LocalNotificationEvent notif, DateTime now)
    {
    }

    public virtual void OnAppPause(bool pause)
    {
    }

    public virtual void ClearBadges()
    {
    }

    public virtual void Cancel(string id)
    {
    }

    public virtual void CancelAll()
    {
    }

    /// <summary>Reports a tapped notification: the tracking event, then the app-opened event when there is a url or extra data.</summary>
    public void TriggerClickedNotif(string id, string? url, IDictionary? additionalData)
    {
        Log.TraceCategory(LogId, "Trigger callback: {0} - {1} - {2}", id, url, JsonUtils.Serialize(additionalData));
        TrackingManager.Instance.LogEvent("LocalNotifClicked", "id", id);
        if (additionalData != null || !string.IsNullOrEmpty(url))
        {
            PlayerServices.NotificationOpened?.Invoke(id, url, additionalData);
        }
    }
}
