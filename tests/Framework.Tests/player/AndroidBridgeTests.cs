using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly PlayerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    // Installs an activity of the app's own class and returns its stand-in.
    private static JavaStandIn Activity()
    {
        var activity = AndroidPlugins.NewActivity();
        AndroidClasses.Register(QuilloryAndroidActivity.activityClassName,
            new JavaStandIn(QuilloryAndroidActivity.activityClassName).Field("currentActivity", activity));
        return activity;
    }

    [Fact]
    public void The_battery_reports_minus_one_until_its_plugin_exists()
    {
        // The factory argument supplies the plugin instance the component talks to, and the
        // scripted integers 312 and 80 come back through the wrapper as floats.
        AndroidClasses.Register(AndroidBatteryInfo.BatteryClass, null, _ => new JavaStandIn(AndroidBatteryInfo.BatteryClass)
            .Returns("AttachContext", null).Returns("GetTemperature", 312).Returns("GetPercent", 80).Returns("OnPause", null).Returns("OnDestroy", null));
        // This first read has to come before the others: it answers -1, and only afterwards do the
        // next lines find the component in the scene. The same call then returns 312.
        Assert.Equal(-1f, AndroidBatteryInfo.GetTemperature());
        Assert.NotNull(EngineObject.FindObjectOfType<AndroidBatteryInfo>());
        Assert.Equal("AndroidBatteryInfo", AndroidBatteryInfo.Instance!.SceneObject.Name);
        Assert.Equal(312f, AndroidBatteryInfo.GetTemperature());
        Assert.Equal(80f, AndroidBatteryInfo.GetPercent());
    }

    [Fact]
    public void Sharing_passes_its_arguments_to_the_activity_in_order()
    {
        var activity = Activity();
        NativeShareHelper.ShareUrl("S", "U", "C");
        NativeShareHelper.ShareFile("S", "/tmp/a.png", "image/png", "C");
        var calls = activity.CallsOf("ShareMedia").ToList();
        // The third slot is the file array. Sharing a link leaves it null and sends the link as
        // text, while sharing a file sends an empty string in the second slot and wraps the single
        // path in an array.
        Assert.Equal(["S", "U", null, "text/plain", "C"], calls[0]);
        Assert.Equal(("S", "", "image/png", "C"), (calls[1][0], calls[1][1], calls[1][3], calls[1][4]));
        // The array is checked apart from the tuple because tuple equality would compare it by
        // reference and fail on equal contents.
        Assert.Equal(["/tmp/a.png"], (string[])calls[1][2]!);
    }

    [Fact]
    public void The_launch_intent_gives_its_data_as_a_uri()
    {
        var activity = Activity();
        // With no answer scripted for getIntent the result is null. The same activity gets its
        // answer just below, so the second call proves that the earlier null was not remembered.
        Assert.Null(QuilloryAndroidActivity.GetIntentUri());
        var data = new JavaStandIn("android.net.Uri").Returns("toString", "com.tessaro.sample://shop?tab=gems");
        activity.Returns("getIntent", new JavaStandIn("android.content.Intent").Returns("getData", data));
        Assert.Equal("com.tessaro.sample://shop?tab=gems", QuilloryAndroidActivity.GetIntentUri()!.OriginalString);
        // An activity made with the default class name passes the class check, so no error may be
        // logged here.
        Assert.Empty(_scope.LinesWith("Invalid mainActivityType"));
    }

    [Fact]
    public void An_activity_of_another_class_is_still_returned_with_an_error_each_time()
    {
        AndroidClasses.Register(QuilloryAndroidActivity.activityClassName, new JavaStandIn(QuilloryAndroidActivity.activityClassName)
            .Field("currentActivity", AndroidPlugins.NewActivity("com.other.Activity")));
        // Two reads must give two log lines, which the count below relies on: the wrong class is
        // reported on each access and the activity is still handed out.
        Assert.NotNull(QuilloryAndroidActivity.Instance);
        Assert.NotNull(QuilloryAndroidActivity.Instance);
        Assert.Equal(2, _scope.LinesWith("Invalid mainActivityType, please check your AndroidManifest.xml and use com.quillory.AndroidActivity.QuilloryEnginePlayerActivity if you want to access to QuilloryAndroidActivity.instance").Count);
    }

    [Fact]
    public void The_recorder_keeps_the_path_of_the_last_stop()
    {
        AndroidPlugins.EnsureDesktopDefaults();
        var recorder = AndroidClasses.Statics(QuilloryScreenRecorderAndroid.screenRecordClass);
        recorder.Returns("GetLastVideoPath", "/videos/1.mp4");
        Assert.False(QuilloryScreenRecorderAndroid.IsRecording);
        QuilloryScreenRecorderAndroid.StartRecording();
        QuilloryScreenRecorderAndroid.StopRecording();
        Assert.Equal("/videos/1.mp4", QuilloryScreenRecorderAndroid.lastVideoPath);
        // The list is exact, so one extra or reordered bridge call fails the test. IsRecording
        // comes first because the assertion above already reached the Java side, and the path is
        // asked for only after the stop.
        Assert.Equal(["IsRecording", "StartRecording", "StopRecording", "GetLastVideoPath"], recorder.Calls.Select(call => call.Method));
    }

    [Fact]
    public void A_backup_request_names_the_app_and_errors_of_the_android_side_reach_the_caller()
    {
        AppInfo.Identifier = "com.example.game";
        QuilloryBackupAgent.RequestBackup();
        Assert.Equal(["com.example.game"], Assert.Single(AndroidClasses.Statics(QuilloryBackupAgent.BackupAgentClass).CallsOf("requestBackup")));
        Assert.Single(_scope.LinesWith("[QuilloryBackupAgent]</color>: Backup Requested"));

        AndroidClasses.Register(QuilloryBackupAgent.BackupAgentClass, new JavaStandIn(QuilloryBackupAgent.BackupAgentClass));
        var error = Assert.Throws<AndroidJavaException>(QuilloryBackupAgent.RequestBackup);
        Assert.Contains("requestBackup", error.Message);
        // A class name that was never registered fails as soon as the class object is constructed,
        // before any method is called.
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
    }

    [Fact]
    public void The_device_information_callback_runs_the_handlers_on_the_main_thread()
    {
        // Initialized on the test thread, which is the thread the handlers are later expected to
        // run on.
        Threadwick.Initialize();
        var received = new List<(string, int)>();
        var callback = new AndroidInfoCallback
        {
            onGetAdvertisingIdComplete = id => received.Add((id, Environment.CurrentManagedThreadId)),
            onGetAdvertisingIdFail = error => received.Add(("fail " + error, Environment.CurrentManagedThreadId)),
        };
        // Invoke reaches the callback by Java method name from a second thread, as a plugin
        // replying off the main thread would.
        var worker = new Thread(() =>
        {
            callback.Invoke("GetAdvertisingIdComplete", "ad-1");
            callback.Invoke("GetAdvertisingIdFail", "no id");
        });
        worker.Start();
        // Joining first makes the empty check meaningful: both replies have been delivered by
        // then, yet no handler has run until the host steps.
        worker.Join();
        Assert.Empty(received);
        _scope.Host.Step();
        // The thread ids expected here are read on the test thread, so a handler run on the worker
        // would not match. The order of the two replies is kept as well.
        Assert.Equal([("ad-1", Environment.CurrentManagedThreadId), ("fail no id", Environment.CurrentManagedThreadId)], received);
    }

    [Fact]
    public void Native_log_lines_and_the_video_facade()
    {
        // The braces must reach the log unchanged, which shows that the text is not treated as a
        // format string.
        NativeLogHelper.NativeLog("native {0} text");
        VideoRecordingHelper.StartRecording();
        Assert.False(VideoRecordingHelper.isRecording);
        Assert.Single(_scope.LinesWith("native {0} text"));
        Assert.Single(_scope.LinesWith("[VideoRecordingHelper]</color>: StartVideoRecording()"));
    }
}
