using System.Collections;
using System.Text.Json;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The crash-report filter strings the developers keep on the device: a JSON array of strings in the file
/// "fabric_cloud_filters.json" of the persistent data folder, read and written by routines of a given
/// component (both finish within the call).
/// </summary>
public static class FabricCloudFilters
{
    public const string FileName = "fabric_cloud_filters.json";
    public const string Category = "FabricCloudFilters";

    /// <summary>A filter file larger than this is not read (a list of strings needs far less).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The filters; empty until the first successful read, absent when the file holds the JSON null.</summary>
    public static List<string>? filters = new();

    /// <summary>The read routine has run to its end since the last read began.</summary>
    public static bool fetchSuccess;

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    public static void Fetch(Behaviour launcher, Action? onFetchEnd) => launcher.StartRoutine(FetchRoutine(onFetchEnd));

    public static void Save(Behaviour launcher, Action? onSaveEnd) => launcher.StartRoutine(SaveRoutine(onSaveEnd));

    private static IEnumerator FetchRoutine(Action? onFetchEnd)
    {
        fetchSuccess = false;
        try
        {
            var file = new FileInfo(FilePath);
            if (file.Exists && file.Length > MaxFileBytes)
            {
                throw new InvalidDataException("The file is larger than " + MaxFileBytes + " bytes.");
            }

            filters = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidDataException)
        {
            Log.ExceptionCategory(Category, e, "Could not read from " + FilePath);
        }

        fetchSuccess = true;
        onFetchEnd?.Invoke();
        yield break;
    }

    private static IEnumerator SaveRoutine(Action? onSaveEnd)
    {
        if (!fetchSuccess)
        {
            Log.ErrorCategory(Category, "Cannot post while fetch have not succeeded");
            yield break;
        }

        // Written beside the file and moved over it, so a failed write never leaves half a list.
        string temporary = FilePath + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(filters));
        File.Move(temporary, FilePath, overwrite: true);
        EngineLog.Log(LogType.Log, "Saved at " + FilePath);
        onSaveEnd?.Invoke();
    }

    internal static void ResetForTests()
    {
        filters = new List<string>();
        fetchSuccess = false;
    }
}
