/*
 * Schedules, cancels and reports device notifications under the game's text ids, while the device
 * knows them by random integers. Two maps keyed by the game's id hold the device id and the full
 * record; the constructor loads both from preferences, and each change is written back through
 * SavePrefs. On the return to the foreground, OnAppPause passes the notification that opened the
 * app to the base class's TriggerClickedNotif.
 */
using System.Globalization;
using Framework.Helpers;
using Framework.Player;
using Tessaro.Engine;

namespace Framework.LocalNotifications;

/// <summary>
/// The adapter over the device's local-notification service. It keeps its own record of what it
/// scheduled in the device preferences, so the ids survive a restart of the app.
/// </summary>
public class LocalNotificationAdapter_Android : LocalNotificationAdapter
{
    public new const string LogId = "LocalNotif_Android";
    public const string PlayerPrefsKey_Ids = "LocalNotifAndroid.ScheduledIds";
    public const string PlayerPrefsKey_Content = "LocalNotifAndroid.ScheduledContent";
    public const string Ticker = "Ticker";
    public const string SmallIcon = "notification_icon";
    public const string LargeIcon = "app_icon";

    /// <summary>
    /// Starts outside the range Schedule draws from (0 to 2147483646), so the first opened
    /// notification is not taken for a repeat. The value is held in memory only.
    /// </summary>
    private int lastCallBackId = int.MinValue;
    private readonly Dictionary<string, int> dictScheduledNotifIds;
    private readonly Dictionary<string, LocalNotificationEvent> dictScheduledNotifs;

    /// <summary>Draws device ids; tests seed it.</summary>
    internal static Func<Random> RandomSource { get; set; } = () => Random.Shared;

    public LocalNotificationAdapter_Android()
    {
        dictScheduledNotifIds = Read<Dictionary<string, int>>(PlayerPrefsKey_Ids);
        dictScheduledNotifs = Read<Dictionary<string, LocalNotificationEvent>>(PlayerPrefsKey_Content);
    }

    public override List<LocalNotificationEvent> GetSystemNotifications() => dictScheduledNotifs.Values.ToList();

    /// <summary>
    /// Gives the whole list whatever the type; status is left out of the stored JSON, so a reloaded
    /// record reads as Pending.
    /// </summary>
    public override List<LocalNotificationEvent> GetSystemNotifications(LocalNotificationEvent.Status type) => GetSystemNotifications();

    public override void Schedule(LocalNotificationEvent notif, DateTime now)
    {
        var id = notif.id ?? string.Empty;
        if (dictScheduledNotifIds.TryGetValue(id, out var previous))
        {
            // The old device id is cancelled before its map entry is replaced; otherwise Cancel
            // could no longer reach that notification by its game id.
            DeviceNotifications.Cancel(previous);
            dictScheduledNotifIds.Remove(id);
        }
        var random = RandomSource();
        int deviceId;
        do
        {
            deviceId = random.Next(0, int.MaxValue);
        }
        while (dictScheduledNotifIds.ContainsValue(deviceId));
        dictScheduledNotifIds[id] = deviceId;
        dictScheduledNotifs[id] = notif;
        SavePrefs();
        // The delay is computed again from the record, and the cast drops the fraction: 90.7
        // seconds become 90.
        DeviceNotifications.Schedule(new DeviceNotifications.Scheduled(deviceId, (long)notif.ComputeFireDelay(), notif.title, notif.body, Ticker,
            Vibrate: true, Sound: !string.IsNullOrEmpty(notif.soundName), Light: true, SmallIcon, new Color(0, 0, 0, 1), LargeIcon, notif.customInfo));
    }

    public override void Cancel(string id)
    {
        // An id without a device entry ends here with no device call and no write; the manager's
        // Send comes this way for a new id.
        if (!dictScheduledNotifIds.TryGetValue(id, out var deviceId))
        {
            return;
        }
        DeviceNotifications.Cancel(deviceId);
        dictScheduledNotifIds.Remove(id);
        dictScheduledNotifs.Remove(id);
        SavePrefs();
    }

    public override void CancelAll()
    {
        DeviceNotifications.CancelAll();
        dictScheduledNotifIds.Clear();
        dictScheduledNotifs.Clear();
        SavePrefs();
    }

    /// <summary>On the return to the foreground, reports the notification that opened the app, once per device id.</summary>
    public override void OnAppPause(bool pause)
    {
        if (pause)
        {
            return;
        }
        Log.TraceCategory(LogId, "Checking callback data");
        if (DeviceNotifications.OpenedBy is not { } opened)
        {
            return;
        }
        Log.TraceCategory(LogId, "Checking callback data with id {0} with lastCallBackId {1}", opened.Id, lastCallBackId);
        if (opened.Id == lastCallBackId)
        {
            return;
        }
        Log.TraceCategory(LogId, "Using callback data: {1} - {0}", opened.Id, opened.Data);
        lastCallBackId = opened.Id;
        // The id reported below is the device's number, not the game's id. As no url is passed,
        // the app-opened event depends on extra being non-null.
        var extra = UrlQuery.GetParametersFromUrl(opened.Data);
        TriggerClickedNotif(opened.Id.ToString(CultureInfo.InvariantCulture), null, extra);
    }

    private void SavePrefs()
    {
        Preferences.SetString(PlayerPrefsKey_Ids, JsonUtils.Serialize(dictScheduledNotifIds));
        Preferences.SetString(PlayerPrefsKey_Content, JsonUtils.Serialize(dictScheduledNotifs));
    }

    private static T Read<T>(string key)
        where T : new()
    {
        var text = Preferences.GetString(key);
        // Missing text, malformed JSON and a stored null all give an empty map, so the adapter
        // then starts with no record.
        return string.IsNullOrEmpty(text) ? new T() : JsonUtils.Deserialize<T>(text) ?? new T();
    }
}
