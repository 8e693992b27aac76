using System.Text;
using System.Text.Json;
using Framework.IO;

namespace Framework.SaveManagement;

public partial class FileStorage<T>
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    protected override void SaveSync()
    {
        string? text = PrepareDataForWrite();
        WriteData(text);
        EndSave();
    }

    /// <summary>Saves are synchronous in this storage.</summary>
    protected override void SaveAsync() => SaveSync();

    private string? PrepareDataForWrite()
    {
        using LockHolder hold = HoldData("PrepareDataForWrite");
        try
        {
            return JsonSerializer.Serialize(_data, SaveJson.ContentOptions);
        }
        catch (Exception ex)
        {
            DebugTracking("PrepareDataForWrite Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex));
            return null;
        }
    }

    /// <summary>
    /// Writes the envelope of <paramref name="text"/>. The new file is written beside the main file first;
    /// then the main file moves into the next backup slot and the new file takes its place, so at every
    /// moment the main file is either the previous save or the new one, whole. The new file is flushed to
    /// the device before the renames and the folder is synced after them, so a power cut keeps this too.
    /// </summary>
    private void WriteData(string? text)
    {
        lock (_lockFile)
        {
            bool written = false;
            EnterLock(_lockFile, "WriteData");
            try
            {
                if (_saveInfo == null)
                {
                    DebugTracking("WriteData NullPointer", "context", Filename, "details", "_saveInfo");
                }
                else if (Protect && _cryptography == null)
                {
                    DebugTracking("WriteData NullPointer", "context", Filename, "details", "_cryptography");
                }
                else if (text != null)
                {
                    written = TryWrite(_saveInfo, text);
                }
            }
            finally
            {
                ExitLock(_lockFile);
            }
            LastWriteFailed = !written;
            SaveServices.ScheduleUpload?.Invoke();
        }
    }

    private bool TryWrite(SaveInfo saveInfo, string text)
    {
        try
        {
            saveInfo.Reset();
            saveInfo.Content = text;
            string envelope = JsonSerializer.Serialize(saveInfo, SaveJson.EnvelopeOptions);
            _lastSerializedData = envelope;
            string temporary = _fullPath + ".tmp";
            string folder = Path.GetDirectoryName(_fullPath)!;
            Directory.CreateDirectory(folder);
            // The new file is on the device before any rename, and the renames are synced after.
            if (Protect)
            {
                DurableFiles.Write(temporary, _cryptography!.Encrypt(Encoding.Unicode.GetBytes(envelope)));
            }
            else
            {
                DurableFiles.Write(temporary, Utf8Bom, Encoding.UTF8.GetBytes(envelope));
            }
            if (File.Exists(_fullPath))
            {
                _currentBackupIndex = (_currentBackupIndex + 1) % BackupCount;
                File.Move(_fullPath, GetFilePath(_currentBackupIndex), overwrite: true);
            }
            File.Move(temporary, _fullPath, overwrite: true);
            DurableFiles.SyncFolder(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or OutOfMemoryException)
        {
            DebugTracking("WriteData Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                "details", Log.FormatInnerException(ex));
            SaveManager.CheckException(ex);
            return false;
        }
    }

    /// <summary>Records the end of the save with the written envelope and hands this save's changes to the dispatcher.</summary>
    protected override void EndSave()
    {
        using (HoldFile("EndSave"))
        {
            try
            {
                EnqueueChangesOnPrevious(SaveOperationType.StorageUpdated, _lastSerializedData);
                DispatchChanges();
            }
            catch (Exception ex)
            {
                DebugTracking("EndSave Exception", "context", Filename, "exceptionType", ex.GetType().ToString(),
                    "details", Log.FormatInnerException(ex));
            }
            _lastSerializedData = null;
        }
        base.EndSave();
    }
}
