using Framework.IO;

namespace Framework.SaveManagement;

public partial class FileStorage<T>
{
    /// <summary>
    /// Tries the backup slots from the newest backwards around the ring, then the legacy backup; each attempt
    /// copies the backup over the main file and loads it.
    /// </summary>
    private bool ProcessBackupRestoration()
    {
        var paths = new string[BackupCount];
        for (int slot = 0; slot < BackupCount; slot++)
        {
            paths[slot] = GetFilePath(slot);
        }
        int newest = FindMostRecentBackup(paths);
        lock (_lockFile)
        {
            _currentBackupIndex = newest;
        }
        string? restored = null;
        for (int k = 0; k < BackupCount && restored == null; k++)
        {
            int slot = (newest + BackupCount - k) % BackupCount;
            if (RestoreBackup(paths[slot]) && LoadData())
            {
                restored = paths[slot];
            }
        }
        if (restored == null && _saveInfo == null)
        {
            string legacy = LegacyBackupPath();
            RestoreBackup(legacy);
            if (LoadData())
            {
                restored = legacy;
            }
        }
        if (restored == null)
        {
            return false;
        }
        DebugTrackingInfo("Restored Success", "context", Filename, "details", Path.GetFileNameWithoutExtension(restored));
        return true;
    }

    /// <summary>
    /// The slot with the latest write time among the backups present from slot 0 on (the walk stops at the
    /// first missing slot; a tie keeps the lower slot); -1 when slot 0 is missing.
    /// </summary>
    private int FindMostRecentBackup(string[] paths)
    {
        using LockHolder hold = HoldFile("FindMostRecentBackup");
        int newest = -1;
        DateTime newestTime = default;
        try
        {
            for (int slot = 0; slot < paths.Length; slot++)
            {
                if (!File.Exists(paths[slot]))
                {
                    break;
                }
                DateTime time = File.GetLastWriteTime(paths[slot]);
                if (newest < 0 || time > newestTime)
                {
                    newest = slot;
                    newestTime = time;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugTracking("FindMostRecentBackup Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex));
        }
        return newest;
    }

    /// <summary>Copies an existing backup over the main file (through a temporary file, so the main file is never half written).</summary>
    private bool RestoreBackup(string backupPath)
    {
        using LockHolder hold = HoldFile("RestoreBackup");
        string backupName = Path.GetFileNameWithoutExtension(backupPath);
        try
        {
            if (!File.Exists(backupPath))
            {
                return false;
            }
            string temporary = _fullPath + ".tmp";
            DurableFiles.Copy(backupPath, temporary);
            File.Move(temporary, _fullPath, overwrite: true);
            DurableFiles.SyncFolder(Path.GetDirectoryName(_fullPath)!);
            DebugTrackingInfo("RestoreBackup", "context", Filename, "backupFile", backupName);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugTracking("RestoreBackup Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex), "backupFile", backupName);
            SaveManager.CheckException(ex);
            return false;
        }
    }
}
