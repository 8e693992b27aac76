using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// Where saves live: the save folder inside the persistent data folder, a save file by name and the
/// rotating backup slots beside it. Names are joined, never combined, so a rooted name stays inside.
/// </summary>
internal static class SavePaths
{
    /// <summary>The name of the save folder inside the persistent data folder.</summary>
    public const string FolderName = "game_save";

    /// <summary>The prefix of a backup file's name.</summary>
    public const string BackupPrefix = "_backup";

    /// <summary>The save folder, read from the persistent data folder at each call.</summary>
    public static string Folder => Path.Join(AppInfo.PersistentDataPath, FolderName);

    /// <summary>The save file called <paramref name="name"/>.</summary>
    public static string File(string name) => Path.Join(Folder, name);

    /// <summary>The backup of file <paramref name="name"/> in <paramref name="slot"/>: "_backup_N_name".</summary>
    public static string Backup(string name, int slot) => Path.Join(Folder, BackupPrefix + "_" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + name);

    /// <summary>The single backup that older versions kept: "_backup_name".</summary>
    public static string LegacyBackup(string name) => Path.Join(Folder, BackupPrefix + "_" + name);
}
