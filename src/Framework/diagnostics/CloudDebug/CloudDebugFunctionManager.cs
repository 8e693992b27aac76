using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.Core;
using Framework.Online;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The debug functions held on the device, kept for every developer in the application blob
/// "&lt;application id&gt;/cloud_debug_functions" (a JSON array). Every change fetches first and posts
/// afterwards, one update at a time. A post follows only a fetch that read the blob or found none, so a
/// failed read never overwrites the developers' shared set with the device's list. Code from the store
/// runs only once a developer allows it, and is asked about again whenever the fetched content changes.
/// </summary>
public static class CloudDebugFunctionManager
{
    public const string LogId = "CloudDebugFunctionManager";
    public const string blobId = "cloud_debug_functions";
    public const StorageDurability storageDurability = StorageDurability.Best;

    /// <summary>Fetched content larger than this is refused as a failed read.</summary>
    public const int MaxContentBytes = 4 << 20;

    // Made when the functions are first read or written: start-up sets the store without touching JSON.
    private static readonly Lazy<JsonSerializerOptions> SharedSettings = new(() => new JsonSerializerOptions
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    public static List<CloudDebugFunction> functions = new();

    /// <summary>A fetch of this run has ended (whatever its read gave).</summary>
    public static bool fetchSuccess;

    private static bool isUpdating;
    private static bool _postAllowed;
    private static bool _questionOpen;
    private static byte[]? _allowedContentHash;
    private static byte[]? _fetchedContentHash;

    /// <summary>The back end's application blobs; none until the online services give theirs (reads and posts then fail).</summary>
    public static ICloudDebugFunctionStore? Store { get; set; }

    public static bool IsUpdating => isUpdating;

    /// <summary>Whether code that came from the store may run: a developer allowed the content fetched last.</summary>
    public static bool StoreCodeAllowed =>
        _allowedContentHash != null && _fetchedContentHash != null && _allowedContentHash.AsSpan().SequenceEqual(_fetchedContentHash);

    public static string BlobName => AppInfo.Identifier + "/" + blobId;

    public static void Fetch(Action? onFetchEnd) => Start(FetchRoutine(onFetchEnd));

    /// <summary>The functions sorted by path (the held list is sorted too).</summary>
    public static CloudDebugFunction[] GetFunctions()
    {
        var comparer = StringComparer.Create(CultureInfo.CurrentCulture, false);
        functions.Sort((a, b) => comparer.Compare(a.path, b.path));
        return functions.ToArray();
    }

    public static CloudDebugFunction? GetFunction(string functionId) => functions.Find(f => f.profileId == functionId);

    public static void AddEmptyFunction(string path) =>
        Start(UpdateOnlineContent(() => functions.Add(new CloudDebugFunction { profileId = NewId(), path = path, codeText = CloudDebugFunction.newFunctionPlaceHolder })));

    public static void AddFunction(string path, string codeText) =>
        Start(UpdateOnlineContent(() =>
        {
            var function = new CloudDebugFunction { profileId = NewId(), path = path, codeText = codeText };
            function.PostLoading();
            functions.Add(function);
        }));

    public static void UpdateFunction(string profileId, string path, string codeText)
    {
        if (string.IsNullOrEmpty(profileId))
        {
            profileId = NewId();
        }
        else if (GetFunction(profileId) is { } held && held.path == path && held.codeText == codeText)
        {
            return;
        }

        Start(UpdateOnlineContent(() =>
        {
            if (GetFunction(profileId) is { } existing)
            {
                existing.path = path;
                existing.codeText = codeText;
                existing.fromStore = false;
                return;
            }

            var function = new CloudDebugFunction { profileId = profileId, path = path, codeText = codeText };
            function.PostLoading();
            functions.Add(function);
        }));
    }

    public static void RemoveFunction(string profileId) =>
        Start(UpdateOnlineContent(() =>
        {
            int index = functions.FindIndex(f => f.profileId == profileId);
            if (index >= 0)
            {
                functions.RemoveAt(index);
            }
        }));

    public static void Save() => Start(PostRoutine());

    /// <summary>The stored form of the functions; none (with "Failed serialization" logged) when it cannot be written.</summary>
    public static string? GetJsonContent()
    {
        try
        {
            return JsonSerializer.Serialize(functions, SharedSettings.Value);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.ExceptionCategory(LogId, e, "Failed serialization");
            return null;
        }
    }

    /// <summary>Replaces the functions with those of <paramref name="jsonContent"/> (code from the store) and prepares them.</summary>
    public static void ApplyJsonContent(string jsonContent)
    {
        ReadStoredForm(jsonContent);
        PrepareAll();
    }

    private static void ReadStoredForm(string content)
    {
        try
        {
            functions = JsonSerializer.Deserialize<List<CloudDebugFunction>>(content, SharedSettings.Value) ?? new List<CloudDebugFunction>();
            functions.RemoveAll(f => f == null);
        }
        catch (JsonException e)
        {
            Log.ExceptionCategory(LogId, e, "Failed deserialization");
            functions = new List<CloudDebugFunction>();
        }

        foreach (CloudDebugFunction function in functions)
        {
            function.fromStore = true;
        }

        _fetchedContentHash = SHA256.HashData(Encoding.UTF8.GetBytes(content));
        if (functions.Count > 0 && !StoreCodeAllowed)
        {
            AskToAllowStoreCode();
        }
    }

    /// <summary>
    /// Asks whether the fetched code may run, showing the paths it brings; one question at a time, in
    /// development builds only (elsewhere code from the store never runs).
    /// </summary>
    private static void AskToAllowStoreCode()
    {
        if (_questionOpen || !DeveloperTools.Enabled)
        {
            return;
        }

        _questionOpen = true;
        byte[]? asked = _fetchedContentHash;
        string paths = string.Join("\n", functions.Select(f => f.path));
        DebugUIMessageBox.PopupYesNo(blobId, paths,
            () =>
            {
                _questionOpen = false;
                _allowedContentHash = asked;
                PrepareAll();
            },
            () => _questionOpen = false);
    }

    private static void PrepareAll()
    {
        foreach (CloudDebugFunction function in functions.ToArray())
        {
            function.PostLoading();
        }
    }

    private static IEnumerator FetchRoutine(Action? onFetchEnd)
    {
        fetchSuccess = false;
        while (!OnlineCore.LoggedIn)
        {
            yield return null;
        }

        var result = new OperationResult<Blob>();
        if (Store != null)
        {
            yield return Store.GetApplicationBlob(BlobName, result);
        }

        if (result.Successful && result.Data?.Content is { Length: <= MaxContentBytes } content)
        {
            ReadStoredForm(Encoding.UTF8.GetString(content));
            _postAllowed = true;
        }
        else
        {
            Log.ErrorCategory(LogId, "Failed fetching " + blobId);
            // A blob that does not exist yet may be created; any other failure must not overwrite it.
            _postAllowed = result.Code == 404;
        }

        fetchSuccess = true;
        onFetchEnd?.Invoke();
        PrepareAll();
    }

    private static IEnumerator UpdateOnlineContent(Action postUpdate)
    {
        while (isUpdating)
        {
            yield return null;
        }

        isUpdating = true;
        try
        {
            yield return FetchRoutine(postUpdate);
            if (_postAllowed)
            {
                yield return PostRoutine();
            }
        }
        finally
        {
            isUpdating = false;
        }
    }

    private static IEnumerator PostRoutine()
    {
        if (!fetchSuccess)
        {
            Log.ErrorCategory(LogId, "Cannot post while fetch have not succeeded");
            yield break;
        }

        if (!_postAllowed)
        {
            Log.ErrorCategory(LogId, "Failed fetching " + blobId + ": not posting over the stored functions");
            yield break;
        }

        while (!OnlineCore.LoggedIn)
        {
            yield return null;
        }

        // A list that cannot be written is kept on the device; nothing is posted.
        string? json = GetJsonContent();
        if (json == null)
        {
            yield break;
        }

        var blob = new Blob { Name = BlobName, ContentType = "application/json", Content = Encoding.UTF8.GetBytes(json) };
        var result = new OperationResult<Blob>();
        if (Store != null)
        {
            yield return Store.PutApplicationBlob(blob, result);
        }

        if (result.Successful)
        {
            Log.TraceCategory(LogId, "Post success");
        }
        else
        {
            Log.ErrorCategory(LogId, "Post FAILED: {0}", (long)result.Code);
        }
    }

    private static void Start(IEnumerator routine)
    {
        Behaviour runner = SystemUpdater.Updater ?? Runner();
        runner.StartRoutine(routine);
    }

    private static Behaviour? _runner;

    /// <summary>Before the framework's updater exists the routines run on a component of their own.</summary>
    private static Behaviour Runner()
    {
        if (_runner == null || _runner.SceneObject.IsDestroyed)
        {
            var holder = new SceneObject(LogId);
            EngineObject.DontDestroyOnLoad(holder);
            _runner = holder.AddComponent<RoutineRunner>();
        }

        return _runner;
    }

    private static string NewId() => Guid.NewGuid().ToString("D");

    internal static void ResetForTests()
    {
        functions = new List<CloudDebugFunction>();
        fetchSuccess = isUpdating = _postAllowed = _questionOpen = false;
        _allowedContentHash = _fetchedContentHash = null;
        Store = null;
        _runner = null;
    }

    private sealed class RoutineRunner : Behaviour
    {
    }
}
