using System.Collections;
using System.IO.Compression;
using System.Reflection;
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
            catch (Exception ex)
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

    /// <summary>Decodes each downloaded file, one per step, appending every saved object that results.</summary>
    public static IEnumerator DecompressSaveData(Dictionary<string, byte[]> rawData, List<SaveData> deserializedData)
    {
        ArgumentNullException.ThrowIfNull(deserializedData, nameof(deserializedData));
        ArgumentNullException.ThrowIfNull(rawData);
        foreach (KeyValuePair<string, byte[]> entry in rawData.ToArray())
        {
            SaveData? data = DecompressSaveDataImpl(entry.Key, entry.Value);
            if (data != null)
            {
                deserializedData.Add(data);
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
        string? content = null;
        try
        {
            try
            {
                content = Encoding.UTF8.GetString(DecompressBounded(rawData));
            }
            catch (InvalidDataException) when (!LooksLikeGzip(rawData))
            {
                Log.WarningCategory(LogId, "retro-compatibility triggered for file " + name);
                content = ConvertToSaveInfo(rawData, name, bypassHashControl: false)?.Content;
            }
            return content == null ? null : DeserializeSaveInfo(content, type);
        }
        catch (Exception ex)
        {
            string reason = string.Format("Processing {0} with type {1}", name, type.Name);
            // The decoded text is the player's save, which can hold the account's token: only its length is told.
            string length = content == null ? "no text" : content.Length + " characters";
            Log.ExceptionCategory(OnlineSaveCategory, ex, string.Format("CloudSave Deserialization: {0} with text of {1}\n", reason, length));
            Log.AddContextProp("CloudSaveFailureFileContent", length);
            Log.AddContextProp("CloudSave Deserialization Exception", ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The first saved object of a list of the given class written as JSON, or none.</summary>
    public static SaveData? DeserializeSaveInfo(string saveContent, Type serializedType)
    {
        Type listType = typeof(List<>).MakeGenericType(serializedType);
        var list = JsonSerializer.Deserialize(saveContent, listType, SaveJson.ContentOptions) as IList;
        return list is { Count: > 0 } ? list[0] as SaveData : null;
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
