using System.Collections;
using Framework.Collections;
using Framework.Core;
using Framework.Helpers;
using Framework.Online;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The analytics front every subsystem reports through. A call becomes an event record handed to the
/// online tracking service; duration events are pooled and pushed every 10 seconds; bug reports are
/// logged at once and sent from the main thread. Priorities from the online configuration answer whether
/// an event is blocked; every event is queued whatever its priority.
/// </summary>
public partial class TrackingManager : Singleton<TrackingManager>
{
    public const string LogIdBug = "Bug";

    public const string BugEventKind = "[BUG]";

    public const string ConfigurationPath = "system/tracking";

    /// <summary>Seconds between two pushes of the duration pool.</summary>
    public const float FlushInterval = 10f;

    /// <summary>How many duration events the pool keeps while nothing flushes it; older ones are dropped.</summary>
    public static int MaxPooledEvents { get; set; } = 10000;

    public enum EventPriority
    {
        Highest = 0,
        Lowest = 665,
        Forbidden = 666,
        Default = 667,
    }

    public enum EventAttribution
    {
        None = -2,
        Default = -1,
        Lowest = 0,
        All = 665,
    }

    public delegate void FillPropertiesDel(Dictionary<string, object> properties);

    private FillPropertiesDel? _fillCustomProperties;
    private readonly ListNotReleased<TrackingEvent> eventsPool = new();
    private readonly Dictionary<string, object?> clientProperties = new();
    private Routine? _flushRoutine;

    /// <summary>When false, every event counts as blocked.</summary>
    public bool AuthorizeEvents = true;

    /// <summary>Per-event priorities from the online configuration.</summary>
    public Dictionary<string, int> eventPriorities = new();

    public Dictionary<string, object?> UserProperties = new();

    internal EventPriority defaultEventPriority = EventPriority.Lowest;
    internal EventAttribution defaultEventAttribution = EventAttribution.All;
    internal EventAttribution localEventAttribution = EventAttribution.Default;

    /// <summary>The online analytics service, once the online services provide it.</summary>
    public static ITrackingService? Service { get; set; } = OnlineTracking.Shared;

    /// <summary>True when online access is on and a tracking service is registered.</summary>
    public static bool ServiceAvailable =>
        OnlineCore.OnlineEnabled && Service != null && (!ReferenceEquals(Service, OnlineTracking.Shared) || OnlineTracking.Available);

    public TrackingManager()
    {
        ReadConfiguration();
        FillClientProperties();
        StartFlushWhenAvailable();
    }

    /// <summary>Property fillers registered by the game.</summary>
    public event FillPropertiesDel FillCustomProperties
    {
        add => AtomicDelegate.Add(ref _fillCustomProperties, value);
        remove => AtomicDelegate.Remove(ref _fillCustomProperties, value);
    }

    /// <summary>The effective attribution level: the local override, or the configured level while the override is Default.</summary>
    public EventAttribution LocalPriorityAttribution
    {
        get => localEventAttribution == EventAttribution.Default ? defaultEventAttribution : localEventAttribution;
        set => localEventAttribution = value;
    }

    /// <summary>True between <see cref="StartSession"/> and <see cref="EndSession"/>; the session calls do nothing else.</summary>
    public bool SessionStarted { get; private set; }

    public void StartSession() => SessionStarted = true;

    public void EndSession() => SessionStarted = false;

    /// <summary>Removes every registered property filler.</summary>
    public void Reset() => _fillCustomProperties = null;

    /// <summary>Whether an event is blocked by its priority and the attribution level.</summary>
    public bool IsEventBlocked(string eventKind)
    {
        if (!AuthorizeEvents)
        {
            return true;
        }
        var priority = eventPriorities.TryGetValue(eventKind, out var own) && own != (int)EventPriority.Default
            ? own
            : (int)defaultEventPriority;
        return (int)LocalPriorityAttribution < priority;
    }

    public void LogEvent(string eventKind) => Queue(new TrackingEvent { Kind = eventKind });

    /// <summary>Queues an event built from the pairs whose name is not empty, in order.</summary>
    /// <exception cref="ArgumentException">A name is given twice.</exception>
    public void LogEvent(string eventKind, string? name0, object? value0, string? name1 = null, object? value1 = null,
        string? name2 = null, object? value2 = null, string? name3 = null, object? value3 = null, string? name4 = null, object? value4 = null)
    {
        var map = new Dictionary<string, object?>();
        AddPair(map, name0, value0);
        AddPair(map, name1, value1);
        AddPair(map, name2, value2);
        AddPair(map, name3, value3);
        AddPair(map, name4, value4);
        LogEvent(eventKind, map);
    }

    /// <summary>Queues an event whose properties are the map as compact JSON with the shared settings.</summary>
    public void LogEvent(string eventKind, IDictionary<string, object?>? properties) =>
        Queue(new TrackingEvent { Kind = eventKind, Properties = properties == null ? null : JsonUtils.SerializeShared(properties) });

    /// <summary>
    /// Logs a bug at once on the calling thread and sends "[BUG]" with the error type and the pairs from
    /// the main thread. Callable from any thread.
    /// </summary>
    /// <exception cref="ArgumentException">A name is given twice, or a pair is named "type".</exception>
    public static void LogBug(string errorType, string? name0 = null, object? value0 = null, string? name1 = null, object? value1 = null,
        string? name2 = null, object? value2 = null)
    {
        var text = errorType;
        foreach (var (name, value) in new[] { (name0, value0), (name1, value1), (name2, value2) })
        {
            if (!string.IsNullOrEmpty(name))
            {
                text += "\n" + name + ": " + value;
            }
        }
        Log.ErrorCategory(LogIdBug, text.Replace("{", "{{").Replace("}", "}}"));
        var map = new Dictionary<string, object?> { ["type"] = errorType };
        AddPair(map, name0, value0);
        AddPair(map, name1, value1);
        AddPair(map, name2, value2);
        Threadwick.QueueOnMainThread(() => Instance.LogEvent(BugEventKind, map));
    }

    /// <summary>Pools a duration event; the pool is pushed to the tracking service every 10 seconds.</summary>
    public void TrackDuration(string eventName, double durationSeconds)
    {
        var map = new Dictionary<string, object?>(clientProperties.Count + 1);
        foreach (var pair in clientProperties)
        {
            map.Add(pair.Key, pair.Value);
        }
        var whole = Math.Truncate(durationSeconds);
        map["duration"] = TimeSpan.FromSeconds(whole) + TimeSpan.FromMilliseconds((long)(durationSeconds * 1000 % 1000));
        var created = CreationTime();
        if (eventsPool.Count >= MaxPooledEvents && eventsPool.Count > 0)
        {
            eventsPool.RemoveAt(0);
        }
        eventsPool.Add(new TrackingEvent { Kind = eventName, CreationTime = created, Properties = JsonUtils.SerializeShared(map) });
    }

    /// <summary>The name the profiling sessions use for <see cref="TrackDuration"/>.</summary>
    public void TrackFrameworkDuration(string eventName, double durationSeconds) => TrackDuration(eventName, durationSeconds);

    /// <summary>Reports the price in the currency as a purchase to the social-network SDK when it is initialised.</summary>
    public void LogRevenue(string productId, int quantity, double price, string? transactionDetails, string currencyCode,
        string? revenueType, IDictionary<string, object?>? eventProperties)
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.LogPurchase((float)price, currencyCode);
        }
    }

    internal int PooledEventCount => eventsPool.Count;

    // The server's expected time when the server-time service has one, else the trusted clock.
    private static DateTime CreationTime()
    {
        var expected = TrueClock.ServerTime?.Available == true ? TrueClock.ServerTime.CurrentExpectedServerTime : null;
        return expected ?? TrueClock.Instance.Now();
    }

    private static void AddPair(Dictionary<string, object?> map, string? name, object? value)
    {
        if (!string.IsNullOrEmpty(name))
        {
            map.Add(name, value);
        }
    }

    private static void Queue(TrackingEvent trackingEvent) => Service?.QueueEvent(trackingEvent);

    private void FillClientProperties()
    {
        clientProperties["cli_version"] = AppVersion.VersionName;
        clientProperties["cli_device"] = AppInfo.DeviceModel;
        clientProperties["os_family"] = AppVersion.RuntimePlatform;
        clientProperties["os_version"] = AppInfo.OperatingSystem;
    }

    // The flush routine runs on the online core's host only when the service is there at build time.
    private void StartFlushWhenAvailable()
    {
        if (ServiceAvailable)
        {
            StartFlush();
        }
    }

    internal void StartFlush()
    {
        var host = SystemUpdaterComponent.Instance;
        if (host != null && _flushRoutine == null)
        {
            _flushRoutine = host.StartRoutine(FlushRoutine());
        }
    }

    private IEnumerator FlushRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(FlushInterval);
            if (eventsPool.Count > 0)
            {
                var batch = new List<TrackingEvent>(eventsPool.Count);
                for (var i = 0; i < eventsPool.Count; i++)
                {
                    batch.Add(eventsPool[i]);
                }
                eventsPool.Clear();
                Service?.PushEvents(batch);
            }
        }
    }

    internal void ResetForTests()
    {
        _fillCustomProperties = null;
        SessionStarted = false;
        eventsPool.Clear();
        _flushRoutine = null;
        AuthorizeEvents = true;
        eventPriorities = new Dictionary<string, int>();
        defaultEventPriority = EventPriority.Lowest;
        defaultEventAttribution = EventAttribution.All;
        localEventAttribution = EventAttribution.Default;
        Service = OnlineTracking.Shared;
        MaxPooledEvents = 10000;
        FillClientProperties();
    }
}
