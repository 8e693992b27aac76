using Framework.Core;
using System.Collections;
using System.Globalization;
using Framework.Player;
using Tessaro.Engine;

namespace Framework.DeprecatedVersions;

/// <summary>
/// The deprecation checker fed by remote configuration: it sends the app's platform, master flag and
/// version with every request and keeps the rule of the last reply (forced flag, version range, exceptions,
/// specific versions). Creating one registers it as a participant.
/// </summary>
public sealed class DeprecationSystemGoogleCloud : DeprecationSystem, IRemoteConfig
{
    public const string LogId = "DeprecationSystemGoogleCloud";

    internal const string NoDataFetched = "No data fetched";

    /// <summary>The platform name sent to the back end; none sends the engine's name of the running platform.</summary>
    public static string? PlatformName { get; set; }

    private readonly bool isDeprecationUpdating = false;
    private bool forcedDeprecation;
    private readonly int[] deprecatedVersionMin;
    private readonly int[] deprecatedVersionMax;
    private string[]? deprecatedVersionExceptions;
    private string[]? deprecatedVersionSpecifics;

    // No range is known until a reply (or its local copy) has set both bounds; until then the range
    // deprecates nothing, so a build named "0.0.0" is not reported deprecated before any rule arrived.
    private bool hasMin;
    private bool hasMax;

    public DeprecationSystemGoogleCloud()
    {
        deprecatedVersionMin = [0, 0, 0];
        deprecatedVersionMax = [0, 0, 0];
        RemoteConfig.configs.Add(this);
    }

    public override bool IsGameVersionDeprecated() => IsVersionDeprecated(AppInfo.Platform, AppVersion.VersionName);

    /// <summary>
    /// First match wins: forced; listed as specific; listed as exception; not a version; within the range
    /// (both ends included, compared number by number). <paramref name="platform"/> is not used: the kept
    /// rule is the one the back end sent for the platform named in the request.
    /// </summary>
    public override bool IsVersionDeprecated(RuntimePlatform platform, string? version)
    {
        if (forcedDeprecation)
        {
            return true;
        }
        if (deprecatedVersionSpecifics != null && version != null && Array.IndexOf(deprecatedVersionSpecifics, version) >= 0)
        {
            return true;
        }
        if (deprecatedVersionExceptions != null && version != null && Array.IndexOf(deprecatedVersionExceptions, version) >= 0)
        {
            return false;
        }
        int major = 0, minor = 0, rev = 0;
        if (!GetVersionFromString(version, ref major, ref minor, ref rev))
        {
            return false;
        }
        if (!hasMin || !hasMax)
        {
            return false;
        }
        return Compare(deprecatedVersionMin, major, minor, rev) <= 0 && Compare(deprecatedVersionMax, major, minor, rev) >= 0;
    }

    public override bool IsUpdatingDeprecationInfo() => isDeprecationUpdating;

    /// <summary>Changes nothing: reports the current decision, whatever <paramref name="deprecate"/> says.</summary>
    public override void DeprecateVersion(RuntimePlatform platform, string? version, bool deprecate, Action<RuntimePlatform, string?, bool>? onCheckFinished) =>
        onCheckFinished?.Invoke(platform, version, IsVersionDeprecated(platform, version));

    public void FillRequest(RemoteConfig.Request request) => FillRequest(request, AppInfo.Platform);

    public void FillRequest(RemoteConfig.Request request, RuntimePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.deprecation = new DeprecationRequest
        {
            platform = PlatformName ?? platform.ToString(),
            master = AppVersion.IsMaster,
            version = AppVersion.VersionName,
        };
    }

    public void ParseResponse(RemoteConfig.Response? response)
    {
        var rule = response?.deprecation;
        if (rule == null)
        {
            Log.TraceCategory(LogId, "{0}", NoDataFetched);
            return;
        }
        Log.TraceCategory(LogId, "{0}", string.Join("\n",
            "Fetch Success:",
            "ForcedDeprecation: " + (rule.force ? "True" : "False"),
            "Min: " + (rule.min ?? "null"),
            "Max: " + (rule.max ?? "null"),
            "Exceptions: " + (rule.except == null ? "null" : string.Join(", ", rule.except)),
            "Specifics: " + (rule.specific == null ? "null" : string.Join(", ", rule.specific))));
        forcedDeprecation = rule.force;
        hasMin |= GetVersionFromString(rule.min, ref deprecatedVersionMin[0], ref deprecatedVersionMin[1], ref deprecatedVersionMin[2]);
        hasMax |= GetVersionFromString(rule.max, ref deprecatedVersionMax[0], ref deprecatedVersionMax[1], ref deprecatedVersionMax[2]);
        deprecatedVersionExceptions = rule.except;
        deprecatedVersionSpecifics = rule.specific;
    }

    public override IEnumerator UpdateDeprecationInfoImpl(Action? onCheckFinished)
    {
        yield return UpdateDeprecationInfoImpl(AppInfo.Platform, onCheckFinished);
    }

    /// <summary>
    /// Sends a custom update with this checker's request. The routine ends once the call is sent, so
    /// <paramref name="onCheckFinished"/> runs before the reply is parsed.
    /// </summary>
    public IEnumerator UpdateDeprecationInfoImpl(RuntimePlatform platform, Action? onCheckFinished)
    {
        yield return RemoteConfig.ScheduleCustomUpdateProcess(
            request => FillRequest(request, platform),
            ParseResponse);
        onCheckFinished?.Invoke();
    }

    private static int Compare(int[] bound, int major, int minor, int rev)
    {
        var c = bound[0].CompareTo(major);
        if (c != 0)
        {
            return c;
        }
        c = bound[1].CompareTo(minor);
        return c != 0 ? c : bound[2].CompareTo(rev);
    }
}
