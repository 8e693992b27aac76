using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The app's Android screen recorder, reached through static methods of its manager class.</summary>
public static class QuilloryScreenRecorderAndroid
{
    public const string screenRecordClass = "com.quillory.ScreenRecorder.ScreenRecordManager";

    private static AndroidJavaClass? _screenRecordClassObject;

    /// <summary>The path the recorder reported at the last stop; none before.</summary>
    public static string? lastVideoPath { get; private set; }

    public static bool IsRecording => Recorder.CallStatic<bool>("IsRecording");

    public static void StartRecording() => Recorder.CallStatic("StartRecording");

    public static void StopRecording()
    {
        Recorder.CallStatic("StopRecording");
        lastVideoPath = Recorder.CallStatic<string>("GetLastVideoPath");
    }

    private static AndroidJavaClass Recorder
    {
        get
        {
            AndroidPlugins.EnsureDesktopDefaults();
            return _screenRecordClassObject ??= new AndroidJavaClass(screenRecordClass);
        }
    }

    internal static void ResetForTests()
    {
        _screenRecordClassObject = null;
        lastVideoPath = null;
    }
}
