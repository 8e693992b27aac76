using System.Collections;
using System.Globalization;
using Framework.Core;
using Framework.Player;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.DeprecatedVersions;

/// <summary>Answers whether a version of the app is deprecated.</summary>
public abstract class DeprecationSystem
{
    public void UpdateDeprecationInfo(Action? onCheckFinished) => SystemCore.Updater?.StartRoutine(UpdateDeprecationInfoImpl(onCheckFinished));

    public abstract bool IsGameVersionDeprecated();

    public abstract bool IsVersionDeprecated(RuntimePlatform platform, string version);

    public abstract IEnumerator UpdateDeprecationInfoImpl(Action? onCheckFinished);

    public abstract bool IsUpdatingDeprecationInfo();

    public abstract void DeprecateVersion(RuntimePlatform platform, string version, bool deprecate, Action<RuntimePlatform, string, bool>? onCheckFinished);

    /// <summary>Exactly three non-negative 32-bit parts separated by "."; the outputs change only for a version.</summary>
    public static bool GetVersionFromString(string? version, ref int major, ref int minor, ref int rev)
    {
        if (string.IsNullOrEmpty(version))
        {
            return false;
        }

        string[] parts = version.Split('.');
        if (parts.Length != 3)
        {
            return false;
        }

        var numbers = new int[3];
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] < 0)
            {
                return false;
            }
        }

        (major, minor, rev) = (numbers[0], numbers[1], numbers[2]);
        return true;
    }

    public static int IntLength(int i) =>
        i <= 0 ? throw new ArgumentOutOfRangeException(nameof(i)) : (int)Math.Floor(Math.Log10(i)) + 1;
}

/// <summary>The checker fed by the remote configuration's "deprecation" member.</summary>
public sealed class DeprecationSystemGoogleCloud : DeprecationSystem, IRemoteConfig
{
    public const string LogId = "DeprecationSystemGoogleCloud";

    /// <summary>The platform name sent to the back end (a setting: the desktop sends what the back end knows).</summary>
    public static string? PlatformName;

    public bool isDeprecationUpdating;
    public bool forcedDeprecation;
    public int[] deprecatedVersionMin = [0, 0, 0];
    public int[] deprecatedVersionMax = [0, 0, 0];
    public string[]? deprecatedVersionExceptions;
    public string[]? deprecatedVersionSpecifics;

    // The range applies only once a rule has set both bounds: before that no version is deprecated by it.
    private bool _minKnown;
    private bool _maxKnown;

    public DeprecationSystemGoogleCloud() => RemoteConfig.configs.Add(this);

    public override bool IsGameVersionDeprecated() => IsVersionDeprecated(AppInfo.Platform, AppVersion.VersionName);

    public override bool IsVersionDeprecated(RuntimePlatform platform, string version)
    {
        if (forcedDeprecation)
        {
            return true;
        }

        if (deprecatedVersionSpecifics?.Contains(version) == true)
        {
            return true;
        }

        if (deprecatedVersionExceptions?.Contains(version) == true)
        {
            return false;
        }

        int major = 0, minor = 0, rev = 0;
        if (!GetVersionFromString(version, ref major, ref minor, ref rev) || !_minKnown || !_maxKnown)
        {
            return false;
        }

        int[] v = [major, minor, rev];
        return Compare(deprecatedVersionMin, v) <= 0 && Compare(v, deprecatedVersionMax) <= 0;
    }

    public override bool IsUpdatingDeprecationInfo() => isDeprecationUpdating;

    public override void DeprecateVersion(RuntimePlatform platform, string version, bool deprecate, Action<RuntimePlatform, string, bool>? onCheckFinished) =>
        onCheckFinished?.Invoke(platform, version, IsVersionDeprecated(platform, version));

    public void FillRequest(RemoteConfig.Request request) => FillRequest(request, AppInfo.Platform);

    public void FillRequest(RemoteConfig.Request request, RuntimePlatform platform) =>
        request.deprecation = new DeprecationRequest { platform = PlatformName ?? platform.ToString(), master = AppVersion.IsMaster, version = AppVersion.VersionName };

    public void ParseResponse(RemoteConfig.Response? response)
    {
        DeprecationResponse? rule = response?.deprecation;
        if (rule is null)
        {
            Log.TraceCategory(LogId, "No data fetched");
            return;
        }

        Log.TraceCategory(LogId, string.Join("\n",
            "Fetch Success:",
            "ForcedDeprecation: " + (rule.force ? "True" : "False"),
            "Min: " + (rule.min ?? "null"),
            "Max: " + (rule.max ?? "null"),
            "Exceptions: " + (rule.except is null ? "null" : string.Join(", ", rule.except)),
            "Specifics: " + (rule.specific is null ? "null" : string.Join(", ", rule.specific))));
        forcedDeprecation = rule.force;
        _minKnown |= GetVersionFromString(rule.min, ref deprecatedVersionMin[0], ref deprecatedVersionMin[1], ref deprecatedVersionMin[2]);
        _maxKnown |= GetVersionFromString(rule.max, ref deprecatedVersionMax[0], ref deprecatedVersionMax[1], ref deprecatedVersionMax[2]);
        deprecatedVersionExceptions = rule.except;
        deprecatedVersionSpecifics = rule.specific;
    }

    public override IEnumerator UpdateDeprecationInfoImpl(Action? onCheckFinished)
    {
        yield return UpdateDeprecationInfoImpl(AppInfo.Platform, onCheckFinished);
    }

    public IEnumerator UpdateDeprecationInfoImpl(RuntimePlatform platform, Action? onCheckFinished)
    {
        yield return RemoteConfig.ScheduleCustomUpdateProcess(request => FillRequest(request, platform), ParseResponse);
        onCheckFinished?.Invoke();
    }

    private static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < 3; i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }

        return 0;
    }
}

/// <summary>A checker that reads one flag ("framework/isDeprecated") from a configuration tree.</summary>
public sealed class DeprecationSystemConfigTree : DeprecationSystem
{
    public bool isRefreshing;
    public Dictionary<string, object> onlineTree = new();

    public override bool IsGameVersionDeprecated() =>
        onlineTree is not null && ContainerHelper.GetPathValue(onlineTree, "framework/isDeprecated", false);

    public override bool IsVersionDeprecated(RuntimePlatform platform, string version) =>
        platform == AppInfo.Platform && version == AppVersion.VersionName && IsGameVersionDeprecated();

    public override bool IsUpdatingDeprecationInfo() => isRefreshing;

    public override IEnumerator UpdateDeprecationInfoImpl(Action? onCheckFinished)
    {
        yield break;
    }

    public override void DeprecateVersion(RuntimePlatform platform, string version, bool deprecate, Action<RuntimePlatform, string, bool>? onCheckFinished) =>
        SystemCore.Updater?.StartRoutine(Report(platform, version, deprecate, onCheckFinished));

    private static IEnumerator Report(RuntimePlatform platform, string version, bool deprecate, Action<RuntimePlatform, string, bool>? onCheckFinished)
    {
        onCheckFinished?.Invoke(platform, version, deprecate);
        yield break;
    }
}
