using System.Collections.ObjectModel;
using System.Text;
using Framework.Core;

namespace Framework.SaveManagement;

/// <summary>
/// The list of saved objects of one class in one file of the save folder. A save serialises the list,
/// wraps it in an envelope, encrypts it when protected, keeps the previous file in one of five rotating
/// backup slots and replaces the main file; a load that fails falls back to the backups.
/// </summary>
public partial class FileStorage<T> : LocalStorage
    where T : SaveData
{
    private readonly string _fullPath;
    private RijndaelCryptography? _cryptography;
    private ReadOnlyCollection<T> _readOnlyData;
    private SaveInfo? _saveInfo = new();
    private string? _lastSerializedData;
    private List<T> _data = new();
    private HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private int _currentBackupIndex = -1;

    public FileStorage(string name, string file)
        : this(name, file, false)
    {
    }

    public FileStorage(string name, string file, bool protect)
        : base(name, file)
    {
        _fullPath = SavePaths.File(file);
        _readOnlyData = _data.AsReadOnly();
        Protect = protect;
    }

    public string FullPath => _fullPath;

    /// <summary>A read-only view of the list, rebuilt after each load.</summary>
    public IReadOnlyList<T> Data => _readOnlyData;

    public override IReadOnlyList<SaveData> GetData() => _readOnlyData;

    internal override Type DataType => typeof(T);

    internal int CurrentBackupIndex => _currentBackupIndex;

    internal override bool LacksCipher => Protect && _cryptography == null;

    public override void Initialize()
    {
        base.Initialize();
        if (Protect)
        {
            _cryptography = FileStorageManager.RegisterStorageCryptographies(Filename);
        }
    }

    public void Push(T data) => base.Push(data);

    public bool Remove(T data) => base.Remove(data, true);

    public override void ClearData()
    {
        using LockHolder hold = HoldData("ClearData");
        _data.Clear();
        _members.Clear();
    }

    /// <summary>Adds the object once; an object of another class raises an invalid-cast error.</summary>
    public override void PushData(SaveData data)
    {
        var item = (T)data;
        using LockHolder hold = HoldData("PushData");
        if (_members.Add(item))
        {
            _data.Add(item);
        }
    }

    public override bool RemoveData(SaveData data)
    {
        using LockHolder hold = HoldData("RemoveData");
        return data is T item && _members.Remove(item) && _data.Remove(item);
    }

    /// <summary>Deletes the main file; its backups stay, so a later load restores from them.</summary>
    public override void Delete()
    {
        using LockHolder hold = HoldFile("Delete");
        File.Delete(_fullPath);
    }

    internal override void DeleteBackups()
    {
        using LockHolder hold = HoldFile("DeleteBackups");
        for (int slot = 0; slot < BackupCount; slot++)
        {
            File.Delete(GetFilePath(slot));
        }
        File.Delete(LegacyBackupPath());
    }

    /// <summary>True when the file exists and holds no text (nothing, or only a byte-order mark).</summary>
    public bool IsFileEmpty()
    {
        using LockHolder hold = HoldFile("IsFileEmpty");
        if (!File.Exists(_fullPath))
        {
            return false;
        }
        using var reader = new StreamReader(_fullPath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.Read() == -1;
    }

    /// <summary>The content of the file as it is on disk, decoded and checked, or none.</summary>
    public override string? GetSave()
    {
        using LockHolder hold = HoldFile("PrepareDataForRead");
        if (!File.Exists(_fullPath))
        {
            return null;
        }
        return FileStorageManager.ConvertToSaveInfo(File.ReadAllBytes(_fullPath), Filename, false)?.Content;
    }

    /// <summary>
    /// Replaces the list with the objects of a known-good envelope text, skipping its fingerprint check; the
    /// dropped objects are detached from the storage. Nothing is written until the next save.
    /// </summary>
    public override void ReplaceData(string content)
    {
        lock (_lockData)
        {
            foreach (T item in _data)
            {
                item.RootStorage = null;
            }
            _data.Clear();
            _members.Clear();
        }
        lock (_lockFile)
        {
            _saveInfo = FileStorageManager.ConvertToSaveInfo(Encoding.UTF8.GetBytes(content), Filename, true);
        }
        ReadData();
    }

    private string GetFilePath(int slot) => SavePaths.Backup(Filename, slot);

    private string LegacyBackupPath() => SavePaths.LegacyBackup(Filename);
}
