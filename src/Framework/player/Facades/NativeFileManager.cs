namespace Framework.Player;

/// <summary>Platform file flags. The desktop has no cloud backup to exclude files from.</summary>
public static class NativeFileManager
{
    /// <summary>Answers true without doing anything; the patch manager calls it for its folder.</summary>
    public static bool ExcludeFromCloudBackup(string path) => true;
}
