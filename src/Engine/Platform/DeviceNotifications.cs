namespace Tessaro.Engine;

/// <summary>
/// The device's local-notification service. The desktop shows none: it records what it is asked to
/// schedule and withdraw, and reports the notification that opened the app when a test or the launch
/// sets one.
/// </summary>
public static class DeviceNotifications
{
    /// <summary>One scheduled notification, with everything it was given.</summary>
    public sealed record Scheduled(int Id, long DelaySeconds, string? Title, string? Message, string Ticker, bool Vibrate, bool Sound, bool Light,
        string SmallIcon, Color SmallIconColor, string LargeIcon, string? CallbackData);

    /// <summary>The notification that opened the app: its id and callback data.</summary>
    public readonly record struct OpenedNotification(int Id, string? Data);

    private static readonly Dictionary<int, Scheduled> Pending = new();

    /// <summary>Every call, in order: "schedule {id}", "cancel {id}", "cancel all".</summary>
    public static List<string> Calls { get; } = new();

    public static IReadOnlyDictionary<int, Scheduled> ScheduledNotifications => Pending;

    /// <summary>The notification that opened the app, or none.</summary>
    public static OpenedNotification? OpenedBy { get; set; }

    public static void Schedule(Scheduled notification)
    {
        Pending[notification.Id] = notification;
        Calls.Add("schedule " + notification.Id);
    }

    public static void Cancel(int id)
    {
        Pending.Remove(id);
        Calls.Add("cancel " + id);
    }

    public static void CancelAll()
    {
        Pending.Clear();
        Calls.Add("cancel all");
    }

    internal static void Reset()
    {
        Pending.Clear();
        Calls.Clear();
        OpenedBy = null;
    }
}
