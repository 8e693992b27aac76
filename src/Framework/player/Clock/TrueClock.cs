using Framework.Online;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The trusted clock: the device time corrected by its difference to the back end's server time, and
/// while that is unknown by the Android time plug-in's offset plus the correction saved in the user
/// profile. It keeps a reliability level (0 unreliable, 1 local checks passed, 2 synchronised online),
/// raises events when the device clock is found to have moved, and reports readings that drift a day or
/// more from the server time as bug events. Main thread only.
/// </summary>
public partial class TrueClock : Behaviour
{
    public const string LogId = "TrueClock";

    public const string SceneObjectName = "TrueClockSingleton";

    /// <summary>Nothing checked yet.</summary>
    public const int Unreliable = 0;

    /// <summary>The device clock passed the local checks.</summary>
    public const int LocalChecksPassed = 1;

    /// <summary>Synchronised with the server time.</summary>
    public const int SynchronisedOnline = 2;

    /// <summary>How far ahead of the server the device may be before it counts as moved.</summary>
    public const int AllowedDriftSeconds = 300;

    /// <summary>The first interval between two server-time checks.</summary>
    public const float InitialRequestDelay = 6f;

    /// <summary>How much longer the interval grows after each failed check.</summary>
    public const float RequestDelayGrowth = 1.3f;

    /// <summary>How long a check waits for the server-time service to register while online access is on.</summary>
    public const float ServiceWaitSeconds = 10f;

    /// <summary>How many readings taken before the server time is known are kept for the desync check; older ones are dropped.</summary>
    public static int MaxTrackedReadings { get; set; } = 1000;

    /// <summary>The Android time plug-in's class.</summary>
    public const string TimePluginClass = "com.quillory.TimePlugin.TrueTimePlugin";

    private static TrueClock? instance;

    /// <summary>When set, every server-time check fails at once without asking the server.</summary>
    public bool DebugOnlineDisabled;

    /// <summary>Offset reported by the Android time plug-in at the last session start, in seconds.</summary>
    public long localTimeOffset;

    /// <summary>Device UTC minus server UTC at the last successful check, in whole seconds; none while unknown.</summary>
    public long? onlineTimeOffset;

    // Persistence of the local reliability check; the game may install them, the framework installs none.
    public Action<long>? dSetPreviousUptime;
    public Func<long?>? dGetPreviousUptime;
    public Action<DateTime>? dSetFirstLaunchDate;
    public Func<DateTime>? dGetFirstLaunchDate;
    public Action<long>? dSetPreviousOffset;
    public Func<long>? dGetPreviousOffset;

    private float _httpRequestDelay = InitialRequestDelay;
    private float _httpCounter;
    private bool _httpRequestAvailable = true;
    private bool recursiveNowLock;
    private int clockReliability;
    private DateTime? lastValidNow;
    private double lastCorrectionSeconds;
    private DateTime? lastOnlineUtcNow;
    private int totalNowRequests;
    // Oldest first; a queue, so dropping the oldest reading at the bound costs nothing per reading.
    private readonly Queue<TrackedDate> nonSynchronizedUsages = new();
    private bool trackNextValidSample;
    private double _uptime;
    private bool sessionStarted;
    private bool onlineCheckFinished;

    /// <summary>The device's local time; tests replace it.</summary>
    internal static Func<DateTime> DeviceNow { get; set; } = () => DateTime.Now;

    /// <summary>The device uptime in seconds; tests replace it.</summary>
    internal static Func<double> UptimeSource { get; set; } = () => Environment.TickCount64 / 1000.0;

    /// <summary>The back end's server time, once the online services provide it.</summary>
    public static IServerTimeSource? ServerTime { get; set; } = OnlineServerTime.Shared;

    /// <summary>Raised when the local check finds that the device clock moved.</summary>
    public event EventHandler? ClockChangedEvent;

    /// <summary>Raised when a check's server time shows the device clock more than 300 s ahead.</summary>
    public event EventHandler? InvalidateClockEvent;

    /// <summary>The clock; when none exists, creates it on a new scene object "TrueClockSingleton" kept across scene loads.</summary>
    public static TrueClock Instance => instance != null ? instance : Instantiate(null);

    /// <summary>The minimum interval between two server-time checks, in seconds; never negative.</summary>
    public float HttpRequestDelay
    {
        get => _httpRequestDelay;
        set => _httpRequestDelay = Math.Max(0, value);
    }

    /// <summary>0 unreliable, 1 local checks passed, 2 synchronised online; reading 0 starts a network check first.</summary>
    public int ClockReliability
    {
        get
        {
            if (clockReliability == Unreliable)
            {
                StartNetworkCheck();
            }
            return clockReliability;
        }
    }

    public bool IsUsingInternetClock => onlineTimeOffset.HasValue;

    /// <summary>True while the interval allows a server-time check to start.</summary>
    internal bool CheckAllowed => _httpRequestAvailable;

    /// <summary>The device uptime in seconds.</summary>
    public double Uptime => UptimeSource();

    /// <summary>True when a clock session runs and its server-time check has finished.</summary>
    public bool IsSessionRunning => sessionStarted && onlineCheckFinished;

    /// <summary>Creates the clock once, on <paramref name="g"/> or on a new object "TrueClockSingleton", kept across scene loads.</summary>
    public static TrueClock Instantiate(SceneObject? g)
    {
        if (instance != null)
        {
            return instance;
        }
        g ??= new SceneObject(SceneObjectName);
        DontDestroyOnLoad(g);
        instance = g.AddComponent<TrueClock>();
        return instance;
    }

    /// <summary>Runs the local reliability check and the plug-in's session start, then asks for the server time.</summary>
    public void SessionStart()
    {
        LocalReliabilityCheck();
        PluginSessionStart();
        StartNetworkCheck();
        sessionStarted = true;
    }

    /// <summary>Starts a server-time check when the interval allows one; otherwise only forgets the online offset.</summary>
    public void StartNetworkCheck()
    {
        if (_httpRequestAvailable)
        {
            _httpRequestAvailable = false;
            StartRoutine(ServerTimeRoutine());
        }
        else
        {
            onlineTimeOffset = null;
        }
    }

    /// <summary>Saves the online offset minus the plug-in offset into the user profile, when both are known.</summary>
    public void UpdateLocalOffsetFix()
    {
        var profile = QLUserData.Instance;
        if (profile != null && onlineTimeOffset.HasValue)
        {
            profile.TrueClockLocalOffset = onlineTimeOffset.Value - localTimeOffset;
        }
    }

    protected internal override void Awake()
    {
        instance ??= this;
        SessionStart();
        _httpCounter = _httpRequestDelay;
    }

    protected internal override void Update()
    {
        if (_httpRequestAvailable)
        {
            return;
        }
        _httpCounter -= EngineTime.DeltaTime;
        if (_httpCounter <= 0)
        {
            _httpRequestAvailable = true;
            _httpCounter = _httpRequestDelay;
        }
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SessionEnd();
        }
        else
        {
            SessionStart();
        }
    }

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            SessionStart();
        }
        else
        {
            SessionEnd();
        }
    }

    protected internal override void OnApplicationQuit() => SessionEnd();

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void SessionEnd()
    {
        sessionStarted = false;
        lastOnlineUtcNow = null;
        PluginSessionEnd();
    }

    private static long ProfileOffset() => QLUserData.Instance?.TrueClockLocalOffset ?? 0;

    internal static void ResetForTests()
    {
        instance = null;
        ServerTime = OnlineServerTime.Shared;
        DeviceNow = () => DateTime.Now;
        UptimeSource = () => Environment.TickCount64 / 1000.0;
        MaxTrackedReadings = 1000;
    }
}
