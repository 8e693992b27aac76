using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The trusted clock: the device time corrected by known offsets, with how far it can be trusted. No time
/// server is configured on this platform, so a network check only clears the online offset and the clock
/// settles at "local checks passed".
/// </summary>
public class TrueClock : Behaviour
{
    public const string SceneObjectName = "TrueClockSingleton";

    /// <summary>Nothing checked yet.</summary>
    public const int Unreliable = 0;

    /// <summary>The device clock passed the local checks.</summary>
    public const int LocalChecksPassed = 1;

    /// <summary>Synchronised with a time server.</summary>
    public const int SynchronisedOnline = 2;

    private static TrueClock? _instance;

    private TimeSpan _onlineOffset;
    private int _clockReliability;
    private bool _started;
    private bool _networkCheckFinished;

    /// <summary>The clock; the first access creates it on a new scene object kept across scene loads.</summary>
    public static TrueClock Instance => _instance != null ? _instance : Instantiate(null);

    /// <summary>0 unreliable, 1 local checks passed, 2 synchronised online; reading 0 starts a network check first.</summary>
    public int ClockReliability
    {
        get
        {
            if (_clockReliability == Unreliable)
            {
                StartNetworkCheck();
            }
            return _clockReliability;
        }
    }

    /// <summary>True once the clock has started and its first network check has finished.</summary>
    public bool IsSessionRunning => _started && _networkCheckFinished;

    /// <summary>
    /// Creates the clock once, on <paramref name="sceneObject"/> or on a new object "TrueClockSingleton",
    /// and keeps that object across scene loads.
    /// </summary>
    public static TrueClock Instantiate(SceneObject? sceneObject)
    {
        if (_instance != null)
        {
            return _instance;
        }
        if (sceneObject == null)
        {
            sceneObject = new SceneObject(SceneObjectName);
        }
        DontDestroyOnLoad(sceneObject);
        _instance = sceneObject.AddComponent<TrueClock>();
        return _instance;
    }

    /// <summary>The trusted local date-time.</summary>
    public DateTime Now() => DateTime.Now + _onlineOffset;

    /// <summary>Asks a time server when one may be asked; with none configured, clears the online offset.</summary>
    public void StartNetworkCheck()
    {
        _onlineOffset = TimeSpan.Zero;
        _clockReliability = LocalChecksPassed;
        _networkCheckFinished = true;
    }

    protected internal override void Start()
    {
        _started = true;
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    internal static void ResetForTests() => _instance = null;
}
