using System.Collections;
using System.IO.Compression;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Framework.Core;

namespace Framework.SaveManagement;

/// <summary>
/// Packaging of the cloud-saved files: reading them for an upload (as stored, decoded or compressed) and
/// turning downloaded files back into saved objects.
/// </summary>
public static partial class FileStorageManager
{
    private const string OnlineSaveCategory = "OnlineSave";

    /// <summary>A downloaded file larger than this once decompressed is refused rather than held in memory.</summary>
    internal const int MaxDownloadedContentBytes = 32 * 1024 * 1024;

    private static Dictionary<string, Type>? _savedTypes;
    private static List<string>? _savedFileOrder;

    /// <summary>The cloud-saved file names and their saved classes, in the order the classes were found.</summary>
    public static IReadOnlyDictionary<string, Type> savedTypes
    {
        get
        {
            EnsureSavedTypes();
            return _savedTypes!;
        }
    }

    private static IReadOnlyList<string> SavedFileOrder
    {
        get
        {
            EnsureSavedTypes();
            return _savedFileOrder!;
        }
    }

    private static void EnsureSavedTypes()
    {
        if (_savedTypes != null)
        {
            return;
        }
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (Type type in SaveServices.SavedClasses())
        {
            StorageAttribute? attribute = null;
            foreach (StorageAttribute candidate in type.GetCustomAttributes<StorageAttribute>(inherit: false))
            {
                if (candidate.GetType() == typeof(StorageAttribute))
                {
                    attribute = candidate;
                }
            }
            if (attribute == null || !attribute.CloudSaved)
            {
                continue;
            }
            if (!types.ContainsKey(attribute.File))
            {
                order.Add(attribute.File);
            }
            types[attribute.File] = type;
        }
        _savedFileOrder = order;
        _savedTypes = types;
    }

    /// <summary>Reads every cloud-saved file of the save folder, one per step, converting its bytes into the output.</summary>
    public static IEnumerator ReadRawSaveData<T>(Dictionary<string, T> dataOutput, Func<string, byte[], T> convertFunction)
    {
        ArgumentNullException.ThrowIfNull(dataOutput);
        ArgumentNullException.ThrowIfNull(convertFunction);
        foreach (string name in SavedFileOrder.ToArray())
        {
            string path = Path.Combine(saveFolderFullPath, name);
            try
            {
                byte[] bytes = File.ReadAllBytes(path);
                if (bytes.Length == 0)
                {
                    Log.ErrorCategory(LogId, "Skipping a " + path + " for upload because it had 0 length");
                }
                else
                {
                    string fileName = Path.GetFileName(path);
                    dataOutput.Add(fileName, convertFunction(fileName, bytes));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.ExceptionCategory(LogId, ex, "Exception reading: " + path);
            }
            yield return null;
        }
    }

    /// <summary>Each cloud-saved file's bytes exactly as stored.</summary>
    public static IEnumerator GetAllSaveDataRaw(Dictionary<string, byte[]> outputData) =>
        ReadRawSaveData(outputData, static (_, bytes) => bytes);

    /// <summary>Each cloud-saved file's decoded content.</summary>
    public static IEnumerator GetAllSaveData(Dictionary<string, string> outputData) =>
        ReadRawSaveData(outputData, DecodedContent);

    /// <summary>Each cloud-saved file's decoded content, UTF-8 and gzip-compressed.</summary>
    public static IEnumerator GetAllSaveDataCompressed(Dictionary<string, byte[]> outputData) =>
        ReadRawSaveData(outputData, static (name, bytes) => CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes(DecodedContent(name, bytes))));

    private static string DecodedContent(string name, byte[] bytes) =>
        ConvertToSaveInfo(bytes, name, bypassHashControl: false)?.Content
        ?? throw new InvalidDataException("The save file " + name + " could not be decoded.");

    /// <summary>
    /// Decodes each downloaded file, one per step, appending every saved object that results. A file is
    /// inflated and its first record found on a worker while the frame loop goes on; only that record is
    /// read into an object, on the caller's thread.
    /// </summary>
    public static IEnumerator DecompressSaveData(Dictionary<string, byte[]> rawData, List<SaveData> deserializedData)
    {
        ArgumentNullException.ThrowIfNull(deserializedData, nameof(deserializedData));
        ArgumentNullException.ThrowIfNull(rawData);
        foreach (KeyValuePair<string, byte[]> entry in rawData.ToArray())
        {
            if (entry.Key != null && savedTypes.TryGetValue(entry.Key, out Type? type))
            {
                byte[] raw = entry.Value;
                System.Threading.Tasks.Task<PreparedDownload> prepared = System.Threading.Tasks.Task.Run(() => PrepareDownload(raw));
                while (!prepared.IsCompleted)
                {
                    yield return null;
                }

                SaveData? data = FinishDownload(entry.Key, type, raw, prepared.Result);
                if (data != null)
                {
                    deserializedData.Add(data);
                }
            }
            yield return null;
        }
    }

    /// <summary>Decodes every downloaded file at once; a file that gives nothing leaves a null entry.</summary>
    public static List<SaveData?> DecompressSaveData(Dictionary<string, byte[]> rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        var result = new List<SaveData?>(rawData.Count);
        foreach (KeyValuePair<string, byte[]> entry in rawData)
        {
            result.Add(DecompressSaveDataImpl(entry.Key, entry.Value));
        }
        return result;
    }

    /// <summary>
    /// Decodes one downloaded file: the compressed content form, or, for an older client that sent the
    /// stored file, the save file itself with its ciphers and fingerprint check. Only cloud-saved file names
    /// are read, named exactly as the uploader names them (no folder part, so a second copy under another
    /// path cannot add a second object to a storage); anything that fails is logged and gives none.
    /// </summary>
    public static SaveData? DecompressSaveDataImpl(string filePath, byte[] rawData)
    {
        string name = filePath ?? string.Empty;
        if (!savedTypes.TryGetValue(name, out Type? type))
        {
            return null;
        }
        return FinishDownload(name, type, rawData, PrepareDownload(rawData));
    }

    /// <summary>
    /// What a downloaded file gives before it becomes an object: the first record's JSON, the length of the
    /// whole text in characters, and the failure met on the way (a file that is not gzip is for the caller).
    /// </summary>
    private sealed record PreparedDownload(byte[]? FirstRecord, int? ContentCharacters, Exception? Error);

    /// <summary>Inflates a download (within its bound) and finds its first record; safe on any thread.</summary>
    private static PreparedDownload PrepareDownload(byte[] rawData)
    {
        int? characters = null;
        try
        {
            byte[] content = DecompressBounded(rawData);
            characters = Encoding.UTF8.GetCharCount(content);
            return new PreparedDownload(FirstRecord(content), characters, null);
        }
        catch (Exception ex)
        {
            return new PreparedDownload(null, characters, ex);
        }
    }

    private static SaveData? FinishDownload(string name, Type type, byte[] rawData, PreparedDownload prepared)
    {
        int? characters = prepared.ContentCharacters;
        try
        {
            if (prepared.Error is InvalidDataException && !LooksLikeGzip(rawData))
            {
                Log.WarningCategory(LogId, "retro-compatibility triggered for file " + name);
                string? content = ConvertToSaveInfo(rawData, name, bypassHashControl: false)?.Content;
                characters = content?.Length;
                return content == null ? null : DeserializeSaveInfo(content, type);
            }
            if (prepared.Error != null)
            {
                ExceptionDispatchInfo.Throw(prepared.Error);
            }
            return prepared.FirstRecord == null ? null : DeserializeRecord(prepared.FirstRecord, type);
        }
        catch (Exception ex)
        {
            string reason = string.Format("Processing {0} with type {1}", name, type.Name);
            // The decoded text is the player's save, which can hold the account's token: only its length is told.
            string length = characters == null ? "no text" : characters + " characters";
            Log.ExceptionCategory(OnlineSaveCategory, ex, string.Format("CloudSave Deserialization: {0} with text of {1}\n", reason, length));
            Log.AddContextProp("CloudSaveFailureFileContent", length);
            Log.AddContextProp("CloudSave Deserialization Exception", ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The first saved object of a list of the given class written as JSON, or none. Only that first record
    /// is read: the rest of the list is neither parsed into objects nor checked.
    /// </summary>
    public static SaveData? DeserializeSaveInfo(string saveContent, Type serializedType)
    {
        byte[]? record = FirstRecord(Encoding.UTF8.GetBytes(saveContent));
        return record == null ? null : DeserializeRecord(record, serializedType);
    }

    private static SaveData? DeserializeRecord(byte[] record, Type serializedType) =>
        JsonSerializer.Deserialize(record, serializedType, SaveJson.ContentOptions) as SaveData;

    /// <summary>
    /// The JSON of the first element of the list <paramref name="utf8"/> holds; none for a null list, an
    /// empty one or a null first element. Anything but a list, or a first element that does not end, throws
    /// <see cref="JsonException"/>. Reading stops after that element.
    /// </summary>
    private static byte[]? FirstRecord(ReadOnlySpan<byte> utf8)
    {
        JsonSerializerOptions options = SaveJson.ContentOptions;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.ReadCommentHandling,
            MaxDepth = options.MaxDepth,
        });
        if (!reader.Read() || reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("A cloud save holds a list of records; this one starts with " + reader.TokenType + ".");
        }
        if (!reader.Read())
        {
            throw new JsonException("The list of records ends early.");
        }
        if (reader.TokenType is JsonTokenType.EndArray or JsonTokenType.Null)
        {
            return null;
        }
        int start = (int)reader.TokenStartIndex;
        reader.Skip();
        return utf8[start..(int)reader.BytesConsumed].ToArray();
    }

    private static bool LooksLikeGzip(byte[] data) => data.Length >= 2 && data[0] == 0x1F && data[1] == 0x8B;

    private static byte[] DecompressBounded(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] buffer = new byte[4096];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MaxDownloadedContentBytes)
            {
                throw new InvalidOperationException("The downloaded save content is larger than " + MaxDownloadedContentBytes + " bytes.");
            }
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    internal static void ResetSavedTypesForTests()
    {
        _savedTypes = null;
        _savedFileOrder = null;
    }
}
