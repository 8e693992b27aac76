using System.Collections;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// Turns the ways the app is opened (a link in the launch intent at start or on resume, a tapped
/// notification) into <see cref="AppLaunchEvent"/>s for the game. Links without parameters are dropped,
/// a link event that repeats the last accepted one is dropped, and events that arrive before the framework
/// is initialised are held until it is. The last accepted event stays available until it is consumed.
/// Each trigger runs its own routine on the updater hub. Main thread only.
/// </summary>
public static class AppLaunch
{
    public const string LogId = "AppLaunch";

    /// <summary>Frames a link event waits before its duplicate test, so that a notification of the same launch wins.</summary>
    private const int SettlingFrames = 3;

    private static readonly OnPauseHandler PauseHandler = OnPause;
    private static Action<AppLaunchEvent>? _onOpenEvent;

    internal static AppLaunchEvent? lastLaunchEvent;
    internal static string? lastUrlTrigger;

    /// <summary>
    /// The game's handlers, given each accepted event once the framework is initialised. Subscribing the same
    /// handler again leaves one subscription. The event's parameters are outside input: plain data only.
    /// </summary>
    public static event Action<AppLaunchEvent> onOpenEvent
    {
        add => AtomicDelegate.AddUnique(ref _onOpenEvent, value);
        remove => AtomicDelegate.Remove(ref _onOpenEvent, value);
    }

    /// <summary>Reads the intent link once, then again each time the app resumes or regains focus.</summary>
    public static void Initialize()
    {
        CheckIntentUri();
        Hub.OnPauseEvent += PauseHandler;
    }

    /// <summary>An event for a tapped notification; without a link it gets the app's bare link.</summary>
    public static void TriggerNotifEvent(string? id, string? url, IDictionary? additionalData)
    {
        var launchEvent = new AppLaunchEvent(id, url, additionalData) { source = LaunchSource.Notif };
        if (string.IsNullOrEmpty(url))
        {
            launchEvent.url = LaunchArgumentHelper.DefaultAppLinkUrl;
        }
        TriggerOpenEvent(launchEvent);
    }

    public static void TriggerCommandLineEvent(string? url) =>
        TriggerOpenEvent(new AppLaunchEvent(url) { source = LaunchSource.AppResume });

    /// <summary>Starts the event's routine on the updater hub; its first step runs inside this call.</summary>
    public static void TriggerOpenEvent(AppLaunchEvent newEvent)
    {
        ArgumentNullException.ThrowIfNull(newEvent);
        Hub.StartRoutine(TriggerOpenEventImpl(newEvent));
    }

    /// <summary>The last accepted event while it is not consumed, otherwise none.</summary>
    public static AppLaunchEvent? GetPendingUnconsumedEvent() =>
        lastLaunchEvent is { isConsumed: false } ? lastLaunchEvent : null;

    public static void ConsumeEvent(AppLaunchEvent _event)
    {
        ArgumentNullException.ThrowIfNull(_event);
        Log.TraceCategory(LogId, LaunchMessages.Consuming, _event);
        _event.isConsumed = true;
    }

    /// <summary>Only the last accepted event is kept.</summary>
    public static int GetStoredEventsCount() => 1;

    public static int GetUnconsumedEventsCount() => GetPendingUnconsumedEvent() != null ? 1 : 0;

    /// <summary>Makes an event of the intent link unless it is empty or the link already turned into one.</summary>
    public static void CheckIntentUri()
    {
        string? url = LaunchArgumentHelper.GetAppLinkUrl();
        if (string.IsNullOrEmpty(url) || string.Equals(url, lastUrlTrigger, StringComparison.Ordinal))
        {
            return;
        }
        lastUrlTrigger = url;
        TriggerCommandLineEvent(url);
    }

    private static SystemUpdaterComponent Hub => SystemCore.Updater != null
        ? SystemCore.Updater
        : throw new InvalidOperationException(LaunchMessages.NoUpdater);

    private static bool IsInitialized => SystemCore.Instance?.IsInitialized == true;

    private static void OnPause(bool pause)
    {
        if (!pause)
        {
            CheckIntentUri();
        }
    }

    private static IEnumerator TriggerOpenEventImpl(AppLaunchEvent newEvent)
    {
        Dictionary<string, string> newParams = newEvent.GetParameters();
        if (newEvent.url != null && newEvent.url.Contains(AppInfo.Identifier, StringComparison.Ordinal) && newParams.Count == 0)
        {
            Log.TraceCategory(LogId, LaunchMessages.Discarding, newEvent);
            yield break;
        }

        if (newEvent.source != LaunchSource.Notif)
        {
            for (var frame = 0; frame < SettlingFrames; frame++)
            {
                yield return null;
            }
            AppLaunchEvent? last = lastLaunchEvent;
            if (last != null && IsDuplicate(last, newEvent, newParams))
            {
                Log.TraceCategory(LogId, LaunchMessages.Duplicate, last, newEvent);
                yield break;
            }
        }

        lastLaunchEvent = newEvent;
        if (IsInitialized)
        {
            Log.TraceCategory(LogId, LaunchMessages.Handled, newEvent);
            _onOpenEvent?.Invoke(newEvent);
            yield break;
        }

        Log.TraceCategory(LogId, LaunchMessages.Held, newEvent);
        while (!IsInitialized)
        {
            yield return null;
        }
        Log.TraceCategory(LogId, LaunchMessages.Released);
        _onOpenEvent?.Invoke(newEvent);
    }

    /// <summary>
    /// Same base link (when both have one) and every new parameter present in the last event with the same
    /// value; an event without parameters is therefore a duplicate of any event with the same base link.
    /// </summary>
    private static bool IsDuplicate(AppLaunchEvent last, AppLaunchEvent newEvent, Dictionary<string, string> newParams)
    {
        if (!string.IsNullOrEmpty(last.url) && !string.IsNullOrEmpty(newEvent.url)
            && !string.Equals(BaseLink(last.url), BaseLink(newEvent.url), StringComparison.Ordinal))
        {
            return false;
        }
        Dictionary<string, string> lastParams = last.GetParameters();
        foreach (KeyValuePair<string, string> pair in newParams)
        {
            if (!lastParams.TryGetValue(pair.Key, out string? value) || !string.Equals(value, pair.Value, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private static string BaseLink(string url)
    {
        int mark = url.IndexOf('?', StringComparison.Ordinal);
        return mark < 0 ? url : url[..mark];
    }

    internal static void ResetForTests()
    {
        if (SystemCore.Updater != null)
        {
            SystemCore.Updater.OnPauseEvent -= PauseHandler;
        }
        _onOpenEvent = null;
        lastLaunchEvent = null;
        lastUrlTrigger = null;
    }
}
