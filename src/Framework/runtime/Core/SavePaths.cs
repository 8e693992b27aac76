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

    /// <summary>
    /// Where an unreadable save file is kept, out of the rotation's way: "_unreadable_{stamp}_{file name}",
    /// the stamp being the time the load gave up (UTC, to the second).
    /// </summary>
    public static string Unreadable(string fileName, DateTime stamp) =>
        Path.Join(Folder, UnreadablePrefix + "_" + stamp.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + "_" + fileName);

    /// <summary>The copy of the main file kept while its backups are tried: "_unreadable_{name}.tmp".</summary>
    public static string HeldMain(string name) => Path.Join(Folder, UnreadablePrefix + "_" + name + ".tmp");

    /// <summary>The prefix of the names of unreadable save files kept aside.</summary>
    public const string UnreadablePrefix = "_unreadable";
}
