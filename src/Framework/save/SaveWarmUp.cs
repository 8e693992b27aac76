using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.Helpers;
using Framework.IO;
using static Framework.Helpers.WarmUp;

namespace Framework.SaveManagement;

/// <summary>
/// Pays, on a background thread while start-up runs, the first-use costs of what the task "Saves" and the
/// first save do: the platform's AES, PBKDF2 and MD5, the C library calls of durable writes, the reading of
/// the storage declarations, the change records' collections, and the JSON library's reading and writing
/// of the envelope's and a saved record's kinds of values, under the same settings. Apart from the
/// declarations it works on throw-away values of its own: no save file is read, no saved object is made
/// and no setting is read or changed, so the task runs the same whether or not this has run or is still
/// running.
/// </summary>
internal static class SaveWarmUp
{
    /// <summary>How often the declarations are read, so that every attribute setter's invoker gets built.</summary>
    private const int InvokerPasses = 4;

    private const string EnvelopeText = "{\"Content\":\"[]\",\"ContentVersion\":\"-\",\"CreationTime\":\"2000-01-01T00:00:00\"}";

    private const string RecordText =
        "[{\"Text\":\"a\",\"Flag\":true,\"Whole\":1,\"Long\":2,\"Single\":1.5,\"Double\":2.5,\"Date\":\"2000-01-01T00:00:00\","
        + "\"Texts\":[\"b\"],\"Map\":{\"c\":\"d\"},\"Numbers\":{\"e\":1.0}}]";

    /// <summary>Runs the warm-up on the calling thread; a failure only means that the task pays the cost itself.</summary>
    public static void Prepare()
    {
        Try(PrepareCiphers);
        Try(DurableFiles.Prepare);
        Try(PrepareDeclarations);
        Try(PrepareChangeRecords);
        Try(() =>
        {
            var options = new JsonSerializerOptions(SaveJson.EnvelopeOptions) { TypeInfoResolver = SaveWarmUpJson.Default };
            JsonSerializer.Serialize(JsonSerializer.Deserialize<WarmUpEnvelope>(EnvelopeText, options), options);
        });
        Try(() =>
        {
            JsonSerializerOptions options = SaveJson.CreateContentOptions([SaveWarmUpJson.Default]);
            JsonSerializer.Serialize(JsonSerializer.Deserialize<List<WarmUpRecord>>(RecordText, options), options);
        });
    }

    private static void PrepareCiphers()
    {
        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Rfc2898DeriveBytes.Pbkdf2("warm-up"u8, new byte[16], 16, HashAlgorithmName.SHA1, 32);
        byte[] iv = new byte[aes.BlockSize / 8];
        byte[] cipher = aes.EncryptCbc(Encoding.Unicode.GetBytes(EnvelopeText), iv);
        Encoding.Unicode.GetString(aes.DecryptCbc(cipher, iv));
        HashHelper.ComputeMD5Hash(EnvelopeText);
        RandomNumberGenerator.GetBytes(iv.Length);
    }

    /// <summary>
    /// Reading the storage declarations builds the attribute's setters' invokers once for the process; they
    /// are read a few times, as the platform builds an invoker only after its first calls (a setter used by
    /// one declaration alone would otherwise get its invoker on the main thread).
    /// </summary>
    private static void PrepareDeclarations()
    {
        List<Type> declared = AssemblyHelper.GetTypeByAttribute(typeof(StorageAttribute));
        for (int pass = 0; pass < InvokerPasses; pass++)
        {
            foreach (Type type in declared)
            {
                type.GetCustomAttributes<StorageAttribute>(inherit: false);
            }
        }
    }

    /// <summary>
    /// The platform's collections over the save layer's own value types are compiled at their first use (no
    /// precompiled image holds them): the change records' list and queue and the online storages' map by
    /// provider are used once here, empty.
    /// </summary>
    private static void PrepareChangeRecords()
    {
        var records = new List<SaveChangesInfo> { default };
        foreach (SaveChangesInfo _ in records)
        {
        }
        records.Clear();
        var queue = new BasicQueue<SaveChangesInfo>();
        queue.Enqueue(default);
        queue.Dequeue();
        queue.Clear();
        var online = new Dictionary<OnlineStorageProvider, OnlineStorage>();
        foreach (OnlineStorage _ in online.Values)
        {
        }
    }

    internal sealed class WarmUpEnvelope
    {
        public string? Content { get; set; }

        public string? ContentVersion { get; set; }

        public DateTime CreationTime { get; set; }
    }

    internal sealed class WarmUpRecord
    {
        public string? Text;
        public bool Flag;
        public int Whole;
        public long Long;
        public float Single;
        public double Double;
        public DateTime Date;
        public List<string>? Texts;
        public Dictionary<string, string>? Map;

        public Dictionary<string, double>? Numbers { get; set; }
    }
}

/// <summary>The build-time readers of the warm-up's throw-away values.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(SaveWarmUp.WarmUpEnvelope))]
[JsonSerializable(typeof(List<SaveWarmUp.WarmUpRecord>))]
internal sealed partial class SaveWarmUpJson : JsonSerializerContext
{
}
