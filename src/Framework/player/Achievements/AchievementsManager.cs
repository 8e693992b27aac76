using System.Collections;
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;

namespace Framework.SocialManagement;

/// <summary>
/// The player's progress on the game's achievements: a local file merged with what the platform holds,
/// every unreported record reported, and <see cref="Unlocked"/> raised whenever a completed one has been
/// reported. Works locally until a platform is enabled. Main thread only.
/// </summary>
public sealed class AchievementsManager
{
    public const string LogId = "AchievementsManager";

    /// <summary>Seconds between two looks at whether the platform's user has signed in.</summary>
    public const float AuthenticationPollInterval = 0.1f;

    private readonly Dictionary<string, Achievement> inProgress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IAchievementDescription> descriptions = new(StringComparer.Ordinal);
    private IAchievementSource? source;
    private bool fetched;

    static AchievementsManager()
    {
        Instance = new AchievementsManager();
    }

    public static AchievementsManager Instance { get; private set; }

    /// <summary>The platform given to <see cref="EnableAchievement"/>; none until then.</summary>
    public ISocialPlatform? socialPlatform { get; private set; }

    /// <summary>True once the load of the platform's achievements has been asked.</summary>
    public bool Enabled { get; private set; }

    public event EventHandler<AchievementEventArgs>? Unlocked;

    /// <summary>Every known record by identifier, completed ones included.</summary>
    public IReadOnlyDictionary<string, Achievement> Achievements => inProgress;

    /// <summary>Keeps the source and loads its records; a source with nothing stored leaves the records in memory as they are.</summary>
    public void Initialize(IAchievementSource? achievementSource)
    {
        source = achievementSource;
        var records = source?.ReadAchievements();
        if (records == null)
        {
            return;
        }
        inProgress.Clear();
        foreach (var record in records)
        {
            if (record.Id != null)
            {
                inProgress[record.Id] = record;
            }
        }
        Log.Debug("{0} achievements in-progress/unlocked found", inProgress.Count);
    }

    public void CompleteAchievement(string id) => CompleteAchievement(id, 100);

    /// <summary>Sets the progress and reports it; a completed achievement never goes back.</summary>
    public void CompleteAchievement(string id, double progress)
    {
        var record = EnsureAchievement(id);
        if (record.Completed)
        {
            Log.DebugCategory(LogId, "CompleteAchievement(" + id + "): already completed");
            return;
        }
        Log.DebugCategory(LogId, "CompleteAchievement(" + id + ")");
        record.PercentCompleted = progress;
        ReportAchievementProgress(record);
    }

    public bool IsAchievementCompleted(string id) => EnsureAchievement(id).Completed;

    /// <summary>Stores the platform and starts waiting for its user, then loads and merges its achievements. Once only.</summary>
    public void EnableAchievement(ISocialPlatform platform)
    {
        if (Enabled || socialPlatform != null)
        {
            return;
        }
        socialPlatform = platform;
        SystemUpdaterComponent.Instance?.StartRoutine(EnableRoutine(platform));
    }

    internal Achievement? GetAchievement(string id) => inProgress.GetValueOrDefault(id);

    internal Achievement EnsureAchievement(string id)
    {
        if (inProgress.TryGetValue(id, out var existing))
        {
            return existing;
        }
        var record = socialPlatform != null ? new Achievement(socialPlatform.CreateAchievement()) : new Achievement();
        record.Id = id;
        inProgress[id] = record;
        return record;
    }

    internal void RemoveAchievement(string? id)
    {
        if (!string.IsNullOrEmpty(id))
        {
            inProgress.Remove(id);
        }
    }

    internal void SaveAchievements() => source?.WriteAchievements(inProgress.Values);

    private void ReportAchievementProgress(Achievement record)
    {
        if (fetched && (record.Id == null || !descriptions.ContainsKey(record.Id)))
        {
            Log.Debug("{0} is not a valid achievements", record.Id);
            RemoveAchievement(record.Id);
            SaveAchievements();
            return;
        }
        Log.DebugCategory(LogId, "ReportAchievementProgress(" + record.Id + "): ReportProgress");
        record.ReportProgress(success =>
        {
            if (success)
            {
                OnProgressUpdated(record);
            }
            else
            {
                Log.DebugCategory(LogId, "ReportAchievementProgress(" + record.Id + "): ReportProgress failed");
            }
        });
    }

    private void OnProgressUpdated(Achievement record)
    {
        Log.Debug("Achievement {0} progressed to {1}% completion", record.Id, record.PercentCompleted);
        if (record.Completed)
        {
            OnUnlocked(new AchievementEventArgs(record.Id, true, record.Reported));
        }
        SaveAchievements();
    }

    private void OnUnlocked(AchievementEventArgs e)
    {
        Unlocked?.Invoke(this, e);
        Log.Debug("Achievement {0} unlocked", e.Id);
    }

    private IEnumerator EnableRoutine(ISocialPlatform platform)
    {
        if (AppVersion.IsAndroid)
        {
            Log.DebugCategory(LogId, "Enable platform achievement");
            new AndroidAchievementPlatform(platform).Enable();
        }
        while (platform.localUser is not { authenticated: true })
        {
            yield return new WaitForSeconds(AuthenticationPollInterval);
        }
        platform.LoadAchievements(achievements =>
            platform.LoadAchievementDescriptions(declared => OnAchievementsFetched(achievements, declared)));
        Enabled = true;
    }

    // The merge: the more advanced of the local and the platform record wins (the platform's on a tie),
    // records the platform does not declare are dropped, and every unreported record is reported.
    internal void OnAchievementsFetched(IPlatformAchievement[]? platformAchievements, IAchievementDescription[]? declared)
    {
        if (platformAchievements == null || declared == null)
        {
            Log.DebugCategory(LogId, "Achievements can only be fetched when the user is authenticated, or able to return in progress achievements");
        }
        foreach (var platformRecord in platformAchievements ?? [])
        {
            if (platformRecord.id == null)
            {
                continue;
            }
            var candidate = new Achievement(platformRecord);
            if (inProgress.TryGetValue(platformRecord.id, out var local) && local.PercentCompleted > platformRecord.percentCompleted)
            {
                candidate = local;
            }
            inProgress[platformRecord.id] = candidate;
            if (candidate.SocialAchievement == null && socialPlatform != null)
            {
                candidate.SocialAchievement = socialPlatform.CreateAchievement();
            }
        }
        // Without a list of declared achievements nothing can be judged invalid, so nothing is pruned and
        // later reports are not tested against an empty list.
        if (declared != null)
        {
            descriptions.Clear();
            foreach (var description in declared)
            {
                descriptions[description.id] = description;
            }
            foreach (var id in inProgress.Keys.Where(id => !descriptions.ContainsKey(id)).ToList())
            {
                inProgress.Remove(id);
            }
            // A record earned here that the platform declares but holds no progress for still gets a
            // platform record, so its report reaches the platform.
            foreach (var record in inProgress.Values.Where(record => record.SocialAchievement == null))
            {
                if (socialPlatform != null)
                {
                    record.SocialAchievement = socialPlatform.CreateAchievement();
                }
            }
        }
        Log.DebugCategory(LogId, "{0} available / {1} In-progress/unlocked", descriptions.Count, inProgress.Count);
        fetched |= declared != null;
        var queue = inProgress.Values.Where(record => !record.Reported).ToList();
        Log.DebugCategory(LogId, "{0} achievements will be sync with servers", queue.Count);
        foreach (var record in queue)
        {
            ReportAchievementProgress(record);
        }
    }

    internal static void ResetForTests() => Instance = new AchievementsManager();
}
