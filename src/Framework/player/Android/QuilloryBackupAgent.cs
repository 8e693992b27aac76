using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The app's Android backup agent.</summary>
public static class QuilloryBackupAgent
{
    public const string BackupAgentClass = "com.quillory.backupagent.QuilloryBackupAgent";

    public const string LogId = "QuilloryBackupAgent";

    /// <summary>Asks Android to back the app's data up. Errors of the Android side reach the caller.</summary>
    public static void RequestBackup()
    {
        AndroidPlugins.EnsureDesktopDefaults();
        using var agent = new AndroidJavaClass(BackupAgentClass);
        agent.CallStatic("requestBackup", AppInfo.Identifier);
        Log.TraceCategory(LogId, "Backup Requested");
    }
}
