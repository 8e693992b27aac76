using System.Text.Json;
using Framework;
using Framework.Helpers;
using Framework.Task;
using Tessaro.Engine;

namespace QuilData;

/// <summary>
/// The start-up step of game data: finds every table manager class, registers one instance of each and
/// reads their data files (JSON lists of rows) from the read-only app data. A file that is missing or
/// malformed is logged and skipped, so the step always finishes.
/// </summary>
public static class GameDataBrokerLoader
{
    public const string TaskName = "QLDs";
    internal const string LogId = "GameDataBroker";
    internal const string LoadFailed = "An error occurred while loading {0}";

    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>The start-up task that registers the managers and loads their files.</summary>
    public static SimpleTask GetInitializeTask() => new(TaskName, Initialize);

    public static void Initialize()
    {
        foreach (var type in TypeDetector.Current.GetTypeByParent<IGameDataManager>(true))
        {
            if (type.GetConstructor(Type.EmptyTypes) is { } constructor)
            {
                GameDataBroker.Instance.Register((IGameDataManager)constructor.Invoke(null));
            }
        }
        foreach (var manager in GameDataBroker.Instance.Managers)
        {
            LoadData(manager, manager.GetDataFilesURI());
        }
    }

    /// <summary>Reloads the tables that own any of <paramref name="files"/>, from scratch.</summary>
    public static void RefreshDataManagers(IEnumerable<string> files)
    {
        var changed = new HashSet<string>(files, StringComparer.Ordinal);
        foreach (var manager in GameDataBroker.Instance.Managers)
        {
            var owned = manager.GetDataFilesURI();
            if (owned.Exists(changed.Contains))
            {
                manager.ResetData();
                LoadData(manager, owned);
            }
        }
    }

    private static void LoadData(IGameDataManager manager, List<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                var text = File.ReadAllText(Path.Combine(AppInfo.StreamingAssetsPath, file));
                if (JsonSerializer.Deserialize(text, manager.SerializedDataType, Options) is { } rows)
                {
                    manager.UpdateData(rows);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.ExceptionCategory(LogId, ex, LoadFailed, file);
            }
        }
    }
}
