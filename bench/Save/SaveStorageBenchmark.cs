using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.Helpers;
using Framework.IO;
using Framework.SaveManagement;

namespace Tessaro.Bench.Save;

/// <summary>
/// Saving and loading a protected storage of about 1 MB of content, against the floor of the same steps
/// done directly: serialise with System.Text.Json, fingerprint with MD5, encrypt with AES, write the file
/// beside the main one flushed to the device, rotate it in and sync the folder (and the reverse for
/// loading). The storage should stay within 1.3 times the floor.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveStorageBenchmark
{
    private SaveBenchFolder _folder = null!;
    private FileStorage<SaveBenchRecord> _storage = null!;
    private List<SaveBenchRecord> _records = null!;
    private Aes _aes = null!;
    private string _floorPath = null!;
    private int _floorSlot;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new SaveBenchFolder();
        _storage = _folder.CreateStorage("Bench");
        _records = SaveBenchRecord.MakeMany();
        foreach (SaveBenchRecord record in _records)
        {
            _storage.PushData(record);
        }
        _storage.Enable();
        _storage.SetAsDirty();
        _storage.Save(false);
        // Loads happen at start-up, while the storage is disabled and records no change.
        _storage.Disable();

        _aes = Aes.Create();
        byte[] salt = Encoding.ASCII.GetBytes(Encoding.UTF8.GetString(SaveCipherSettings.SaveSalt));
        _aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("Floor.dat" + SaveBenchFolder.Complement), salt, 16,
            HashAlgorithmName.SHA1, 32);
        _floorPath = Path.Combine(_folder.SaveFolder, "Floor.dat");
        FloorSave();
        int contentLength = JsonSerializer.Serialize(_records, SaveJson.ContentOptions).Length;
        Console.WriteLine("// content characters: " + contentLength);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _aes.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Save")]
    public void FloorSave()
    {
        string content = JsonSerializer.Serialize(_records, SaveJson.ContentOptions);
        var envelope = new FloorEnvelope
        {
            Content = content,
            ContentVersion = HashHelper.ComputeMD5Hash(content),
            CreationTime = DateTime.Now,
        };
        byte[] plain = Encoding.Unicode.GetBytes(JsonSerializer.Serialize(envelope, SaveJson.EnvelopeOptions));
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        byte[] file = [16, .. iv, .. _aes.EncryptCbc(plain, iv)];
        string temporary = _floorPath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(file);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(_floorPath))
        {
            _floorSlot = (_floorSlot + 1) % LocalStorage.BackupCount;
            File.Move(_floorPath, Path.Combine(_folder.SaveFolder, "_backup_" + _floorSlot + "_Floor.dat"), overwrite: true);
        }
        File.Move(temporary, _floorPath, overwrite: true);
        DurableFiles.SyncFolder(_folder.SaveFolder);
    }

    [Benchmark]
    [BenchmarkCategory("Save")]
    public void StorageSave()
    {
        _storage.Enable();
        _storage.SetAsDirty();
        _storage.Save(false);
        _storage.Disable();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Load")]
    public List<SaveBenchRecord>? FloorLoad()
    {
        byte[] file = File.ReadAllBytes(_floorPath);
        string text = Encoding.Unicode.GetString(_aes.DecryptCbc(file.AsSpan(17), file.AsSpan(1, 16)));
        FloorEnvelope envelope = JsonSerializer.Deserialize<FloorEnvelope>(text, SaveJson.EnvelopeOptions)!;
        if (!string.Equals(HashHelper.ComputeMD5Hash(envelope.Content!), envelope.ContentVersion, StringComparison.Ordinal))
        {
            throw new InvalidDataException("fingerprint");
        }
        return JsonSerializer.Deserialize<List<SaveBenchRecord>>(envelope.Content!, SaveJson.ContentOptions);
    }

    [Benchmark]
    [BenchmarkCategory("Load")]
    public int StorageLoad()
    {
        // As at start-up, the storage holds nothing before it loads.
        _storage.ClearData();
        _storage.LoadSync();
        return _storage.Data.Count;
    }

    /// <summary>The envelope as a plain record, for the floor.</summary>
    public sealed class FloorEnvelope
    {
        public string? Content { get; set; }

        public string? ContentVersion { get; set; }

        public DateTime CreationTime { get; set; }
    }
}
