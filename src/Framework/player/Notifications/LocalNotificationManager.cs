using Framework.Core;
using Framework.Helpers;
using Framework.Localization;
using Tessaro.Engine;

namespace Framework.LocalNotifications;

/// <summary>
/// Keeps the game's notifications pending while the app runs, schedules them with the device when the
/// app goes to the background, and withdraws those not marked to survive when it returns. Main thread only.
/// </summary>
public class LocalNotificationManager : LazySingleton<LocalNotificationManager>
{
    public const string LogId = "LocalNotifs";

    // Engine frame numbers of the last handled background and foreground notifications.
    private static int lastNotifExecutionFramePause;
    private static int lastNotifExecutionFrameUnpause;

    private readonly Dictionary<string, LocalNotificationEvent> pendingNotifications = new();
    private Action<LocalNotificationManager>? _onSchedulingRegister;
    private Action<LocalNotificationManager>? _onSchedulingUnregister;

    public LocalNotificationManager()
    {
        adapter = new LocalNotificationAdapter_Android();
        var updater = SystemUpdaterComponent.Instance;
        if (updater != null)
        {
            updater.OnPauseEvent += OnAppPause;
        }
    }

    public LocalNotificationAdapter adapter { get; }

    /// <summary>Raised when the app goes to the background, before the pending notifications are scheduled.</summary>
    public event Action<LocalNotificationManager> onSchedulingRegister
    {
        add => _onSchedulingRegister += value;
        remove => _onSchedulingRegister -= value;
    }

    /// <summary>Raised last when the app returns to the foreground.</summary>
    public event Action<LocalNotificationManager> onSchedulingUnregister
    {
        add => _onSchedulingUnregister += value;
        remove => _onSchedulingUnregister -= value;
    }

    /// <summary>Creates the manager when needed and returns it.</summary>
    public static LocalNotificationManager Initialize() => Instance;

    /// <summary>Withdraws any notification of the same id and keeps the record as pending.</summary>
    public LocalNotificationEvent Send(LocalNotificationEvent notif)
    {
        Cancel(notif.id ?? string.Empty);
        notif.status = LocalNotificationEvent.Status.Pending;
        pendingNotifications[notif.id ?? string.Empty] = notif;
        return notif;
    }

    /// <summary>Sends a record of these texts; its fire time and deep link are set on the returned record.</summary>
    public LocalNotificationEvent Send(string id, string title, string body) => Send(new LocalNotificationEvent(id, title, body));

    /// <summary>The adapter's scheduled records followed by the pending ones.</summary>
    public List<LocalNotificationEvent> GetNotifications()
    {
        var all = adapter.GetSystemNotifications();
        all.AddRange(pendingNotifications.Values);
        return all;
    }

    /// <summary>Schedules every pending record whose fire delay the device can take; the others are dropped.</summary>
    public void SchedulePendingNotifications()
    {
        var now = LocalNotificationEvent.LocalNow();
        var summary = new System.Text.StringBuilder();
        var count = 0;
        foreach (var notif in pendingNotifications.Values)
        {
            var fireDelay = notif.ComputeFireDelay();
            if (fireDelay <= 0 || fireDelay >= int.MaxValue)
            {
                Log.TraceCategory(LogId, "Fire date expired: {0} => To: {1}\n{2}", now, fireDelay, notif.title);
                continue;
            }
            summary.Append("- '").Append(notif.id).Append("' in ").Append(fireDelay).Append("s\n");
            count++;
            var texts = LocalizationManager.Instance;
            notif.title = texts.Get(notif.title ?? string.Empty);
            notif.body = texts.Get(notif.body ?? string.Empty);
            if (string.IsNullOrEmpty(notif.body))
            {
                notif.body = notif.title;
            }
            notif.status = LocalNotificationEvent.Status.SystemPending;
            adapter.Schedule(notif, now);
        }
        if (summary.Length > 0)
        {
            Log.DebugCategory(LogId, "Schedule {0} notification(s):\n{1}", count, summary.ToString());
        }
        pendingNotifications.Clear();
    }

    public void ClearBadges() => adapter.ClearBadges();

    public void Cancel(string id)
    {
        pendingNotifications.Remove(id);
        adapter.Cancel(id);
    }

    public void Cancel(IReadOnlyCollection<string> ids)
    {
        foreach (var id in ids)
        {
            Cancel(id);
        }
        Log.DebugCategory(LogId, "Cancel {0} notification(s)\n{1}'", ids.Count, string.Join("\n", ids));
    }

    public void CancelAll()
    {
        Log.DebugCategory(LogId, "CancelAll");
        pendingNotifications.Clear();
        adapter.CancelAll();
    }

    // A notification in the same frame as a handled one, or in the two frames after it, is ignored;
    // both marks start at 0, so the first three frames of the process are ignored too.
    internal void OnAppPause(bool pause)
    {
        var frame = EngineTime.FrameCount;
        if (pause)
        {
            if (lastNotifExecutionFramePause <= frame && frame <= lastNotifExecutionFramePause + 2)
            {
                return;
            }
            lastNotifExecutionFramePause = frame;
            _onSchedulingRegister?.Invoke(this);
            SchedulePendingNotifications();
            adapter.OnAppPause(true);
            return;
        }
        if (lastNotifExecutionFrameUnpause <= frame && frame <= lastNotifExecutionFrameUnpause + 2)
        {
            return;
        }
        lastNotifExecutionFrameUnpause = frame;
        adapter.OnAppPause(false);
        var deprecated = adapter.GetSystemNotifications().Where(n => !n.preserveOnAppResume).Select(n => n.id ?? string.Empty).ToList();
        Cancel(deprecated);
        adapter.ClearBadges();
        _onSchedulingUnregister?.Invoke(this);
    }

    internal static void ResetFramesForTests()
    {
        lastNotifExecutionFramePause = 0;
        lastNotifExecutionFrameUnpause = 0;
        LocalNotificationEvent.LocalNow = () => DateTime.Now;
        LocalNotificationAdapter_Android.RandomSource = () => Random.Shared;
    }
}
