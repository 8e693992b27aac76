using System.Text.Json;
using Framework.Core;
using Framework.IO;

namespace Framework.SaveManagement;

public partial class FileStorage<T>
{
    /// <summary>
    /// Loads the main file, else restores the newest good backup, else starts with an empty envelope and
    /// keeps the list. When saves were there and none could be read, they are moved aside (see
    /// <see cref="LocalStorage.UnreadableFiles"/>) and reported, so that no later save overwrites them.
    /// </summary>
    public override void LoadSync()
    {
        UnreadableFiles = [];
        if (LoadData())
        {
            return;
        }
        // A folder in the main file's place would make every restore and every later save fail.
        MoveAsideFolderInPlaceOfMainFile();
        // The restore copies backups over the main file: a copy of the main file as it was is held first.
        string? held = HoldMainFile();
        if (ProcessBackupRestoration())
        {
            DeleteQuietly(held);
            return;
        }
        KeepUnreadableFiles(held);
        lock (_lockFile)
        {
            _saveInfo = new SaveInfo();
        }
    }

    /// <summary>Loads synchronously, then calls the callback.</summary>
    public override void LoadAsync(Action? callback)
    {
        LoadSync();
        callback?.Invoke();
    }

    private bool LoadData()
    {
        PrepareDataForRead();
        return _saveInfo != null && ReadData();
    }

    private void PrepareDataForRead()
    {
        using LockHolder hold = HoldFile("PrepareDataForRead");
        _saveInfo = null;
        if (!File.Exists(_fullPath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugTracking("PrepareDataForRead", "context", Filename, "details", Log.FormatInnerException(ex));
            return;
        }
        _saveInfo = FileStorageManager.ConvertToSaveInfo(bytes, Filename, false);
    }

    private bool ReadData()
    {
        List<T>? list;
        using (HoldFile("ReadData"))
        {
            string? content = _saveInfo?.Content;
            if (string.IsNullOrEmpty(content))
            {
                list = new List<T>();
            }
            else
            {
                try
                {
                    list = JsonSerializer.Deserialize<List<T>>(content, SaveJson.ContentOptions);
                }
                catch (Exception ex)
                {
                    DebugTracking("ReadData Exception", "context", Filename, "details", Log.FormatInnerException(ex));
                    return false;
                }
                if (list == null)
                {
                    return false;
                }
            }
        }
        var members = new HashSet<T>(list, ReferenceEqualityComparer.Instance);
        using (HoldData("ReadData"))
        {
            _data = list;
            _members = members;
        }
        foreach (T item in list)
        {
            item.FromSave = true;
            item.JoinLoadedStorage(this);
        }
        using (HoldData("ReadData readonly"))
        {
            _readOnlyData = _data.AsReadOnly();
        }
        return true;
    }

    /// <summary>Moves a folder found where the main file belongs out of the way, kept under an unreadable-file name.</summary>
    private void MoveAsideFolderInPlaceOfMainFile()
    {
        using LockHolder hold = HoldFile("MoveAsideFolder");
        if (!Directory.Exists(_fullPath))
        {
            return;
        }
        try
        {
            string target = UniqueUnreadablePath(Filename, SaveServices.Now());
            Directory.Move(_fullPath, target);
            DurableFiles.SyncFolder(SavePaths.Folder);
            DebugTracking("LoadSync Folder", "context", Filename, "details", Path.GetFileName(target));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugTracking("MoveAsideFolder Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex));
            SaveManager.CheckException(ex);
        }
    }

    private string? HoldMainFile()
    {
        using LockHolder hold = HoldFile("HoldMainFile");
        if (!File.Exists(_fullPath))
        {
            return null;
        }
        string held = SavePaths.HeldMain(Filename);
        try
        {
            File.Copy(_fullPath, held, overwrite: true);
            return held;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugTracking("HoldMainFile Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex));
            return null;
        }
    }

    /// <summary>
    /// Moves the main file as it was and every backup present to names the rotation never touches, removes
    /// the main file's last copy of a failed backup, and reports what was kept.
    /// </summary>
    private void KeepUnreadableFiles(string? heldMain)
    {
        using LockHolder hold = HoldFile("KeepUnreadableFiles");
        DateTime stamp = SaveServices.Now();
        var kept = new List<string>();
        try
        {
            if (heldMain != null)
            {
                kept.Add(MoveAside(heldMain, Filename, stamp));
            }
            for (int slot = 0; slot < BackupCount; slot++)
            {
                string backup = GetFilePath(slot);
                if (File.Exists(backup))
                {
                    kept.Add(MoveAside(backup, Path.GetFileName(backup), stamp));
                }
            }
            string legacy = LegacyBackupPath();
            if (File.Exists(legacy))
            {
                kept.Add(MoveAside(legacy, Path.GetFileName(legacy), stamp));
            }
            if (kept.Count > 0)
            {
                File.Delete(_fullPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugTracking("KeepUnreadableFiles Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex));
            SaveManager.CheckException(ex);
        }
        if (kept.Count == 0)
        {
            return;
        }
        DurableFiles.SyncFolder(SavePaths.Folder);
        UnreadableFiles = kept;
        DebugTracking("LoadSync Unreadable", "context", Filename, "details", string.Join(", ", kept));
    }

    private static string MoveAside(string path, string fileName, DateTime stamp)
    {
        string target = UniqueUnreadablePath(fileName, stamp);
        File.Move(path, target, overwrite: false);
        return Path.GetFileName(target);
    }

    /// <summary>The unreadable-file name for the stamp, numbered when taken: two loads giving up within one second keep both sets.</summary>
    private static string UniqueUnreadablePath(string fileName, DateTime stamp)
    {
        string target = SavePaths.Unreadable(fileName, stamp);
        for (int n = 2; Path.Exists(target); n++)
        {
            target = SavePaths.Unreadable(fileName, stamp) + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return target;
    }

    private static void DeleteQuietly(string? path)
    {
        if (path == null)
        {
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
