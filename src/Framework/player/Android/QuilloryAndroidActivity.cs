using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The app's main Android activity: its launch intent and the running activity object.</summary>
public static class QuilloryAndroidActivity
{
    public const string activityClassName = "com.quillory.AndroidActivity.QuilloryEnginePlayerActivity";

    public const string LogId = "QuilloryAndroidActivity";

    private static AndroidJavaObject? _instance;
    private static bool _cached;
    private static bool verifiedActivityType;

    /// <summary>
    /// The running activity, read once and cached. While it is of another class than the app's own, every
    /// use logs an error and still returns it.
    /// </summary>
    public static AndroidJavaObject? Instance
    {
        get
        {
            if (!_cached)
            {
                _instance = GetActivity();
                _cached = true;
            }
            if (!verifiedActivityType)
            {
                Log.ErrorCategory(LogId, "Invalid mainActivityType, please check your AndroidManifest.xml and use " + activityClassName
                    + " if you want to access to QuilloryAndroidActivity.instance");
            }
            return _instance;
        }
    }

    /// <summary>Reads the running activity and checks its class. Errors of the Android side reach the caller.</summary>
    public static AndroidJavaObject? GetActivity()
    {
        AndroidPlugins.EnsureDesktopDefaults();
        using var activityClass = new AndroidJavaClass(activityClassName);
        var activity = activityClass.GetStatic<AndroidJavaObject?>("currentActivity");
        using var type = activity?.Call<AndroidJavaObject>("getClass");
        verifiedActivityType = type?.Call<string>("getName") == activityClassName;
        return activity;
    }

    public static AndroidJavaObject? GetIntent() => Instance?.Call<AndroidJavaObject?>("getIntent");

    /// <summary>The launch intent's data as a URI; none without intent, data or text.</summary>
    public static Uri? GetIntentUri()
    {
        using var intent = GetIntent();
        using var data = intent?.Call<AndroidJavaObject?>("getData");
        var text = data?.Call<string?>("toString");
        return string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.RelativeOrAbsolute, out var uri) ? null : uri;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _cached = false;
        verifiedActivityType = false;
    }
}
