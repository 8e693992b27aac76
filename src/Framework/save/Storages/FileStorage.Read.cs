using System.Text.Json;

namespace Framework.SaveManagement;

public partial class FileStorage<T>
{
    /// <summary>Loads the main file, else restores the newest good backup, else starts with an empty envelope and keeps the list.</summary>
    public override void LoadSync()
    {
        if (LoadData() || ProcessBackupRestoration())
        {
            return;
        }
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
        catch (Exception ex)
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
}
