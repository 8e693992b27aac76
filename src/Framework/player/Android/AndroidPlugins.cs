using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The desktop's stand-ins for the app's own Android plug-ins: a running activity with an empty launch
/// intent, a time plug-in with no offset, a backup agent, a screen recorder that never records and a
/// battery that reports -1. Each is registered only when a test or the game has not registered its own.
/// </summary>
public static class AndroidPlugins
{
    public static void EnsureDesktopDefaults()
    {
        if (!AndroidClasses.IsRegistered(QuilloryAndroidActivity.activityClassName))
        {
            var activity = NewActivity();
            AndroidClasses.Register(QuilloryAndroidActivity.activityClassName, new JavaStandIn(QuilloryAndroidActivity.activityClassName).Field("currentActivity", activity));
            AndroidClasses.RegisterDefault(AndroidClasses.PlayerClassName, () => new JavaStandIn(AndroidClasses.PlayerClassName).Field("currentActivity", activity));
        }
        AndroidClasses.RegisterDefault(TrueClock.TimePluginClass, () => new JavaStandIn(TrueClock.TimePluginClass)
            .Returns("vtcOnSessionStart", null).Returns("vtcTimestampOffset", 0L).Returns("vtcOnSessionEnd", null));
        AndroidClasses.RegisterDefault(QuilloryBackupAgent.BackupAgentClass, () => new JavaStandIn(QuilloryBackupAgent.BackupAgentClass).Returns("requestBackup", null));
        AndroidClasses.RegisterDefault(QuilloryScreenRecorderAndroid.screenRecordClass, () => new JavaStandIn(QuilloryScreenRecorderAndroid.screenRecordClass)
            .Returns("IsRecording", false).Returns("StartRecording", null).Returns("StopRecording", null).Returns("GetLastVideoPath", string.Empty));
        AndroidClasses.RegisterDefault(AndroidBatteryInfo.BatteryClass, () => new JavaStandIn(AndroidBatteryInfo.BatteryClass), _ => NewBattery());
    }

    /// <summary>An activity of the app's own class whose launch intent carries no data.</summary>
    public static JavaStandIn NewActivity(string className = QuilloryAndroidActivity.activityClassName)
    {
        var classObject = new JavaStandIn("java.lang.Class").Returns("getName", className);
        var intent = new JavaStandIn("android.content.Intent").Returns("getData", null);
        return new JavaStandIn(className).Returns("getClass", classObject).Returns("getIntent", intent).Returns("ShareMedia", null);
    }

    private static JavaStandIn NewBattery() => new JavaStandIn(AndroidBatteryInfo.BatteryClass)
        .Returns("AttachContext", null).Returns("GetTemperature", -1).Returns("GetPercent", -1).Returns("OnPause", null).Returns("OnDestroy", null);
}
