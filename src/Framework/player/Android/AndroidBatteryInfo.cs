using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The app's Android battery plug-in: temperature and charge, told of pauses and destruction.</summary>
public sealed class AndroidBatteryInfo : Behaviour
{
    public const string BatteryClass = "com.quillory.BatteryPlugin.BatteryInfo";

    public const string SceneObjectName = "AndroidBatteryInfo";

    private AndroidJavaObject? heatClass;

    /// <summary>The single component; none before <see cref="Init"/>.</summary>
    public static AndroidBatteryInfo? Instance { get; private set; }

    /// <summary>Creates the component on a new scene object "AndroidBatteryInfo" when there is none.</summary>
    public static void Init()
    {
        if (Instance == null)
        {
            Instance = new SceneObject(SceneObjectName).AddComponent<AndroidBatteryInfo>();
        }
    }

    /// <summary>The plug-in's temperature; -1 before the component exists, which this call creates.</summary>
    public static float GetTemperature() => Read("GetTemperature");

    /// <summary>The plug-in's charge percentage; -1 before the component exists, which this call creates.</summary>
    public static float GetPercent() => Read("GetPercent");

    private static float Read(string method)
    {
        if (Instance == null)
        {
            Init();
            return -1;
        }
        return Instance.heatClass?.Call<int>(method) ?? -1;
    }

    protected internal override void Awake()
    {
        AndroidPlugins.EnsureDesktopDefaults();
        using var activity = AndroidClasses.CurrentActivity;
        heatClass = new AndroidJavaObject(BatteryClass);
        heatClass.Call("AttachContext", activity);
    }

    protected internal override void OnApplicationPause(bool paused) => heatClass?.Call("OnPause", paused);

    protected internal override void OnDestroy() => heatClass?.Call("OnDestroy");

    internal static void ResetForTests() => Instance = null;
}
