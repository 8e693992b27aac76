using Framework.Core;
using System.Collections;
using Framework.Helpers;
using Framework.Player;
using Tessaro.Engine;

namespace Framework.DeprecatedVersions;

/// <summary>
/// A checker that reads one flag, "framework/isDeprecated", from a configuration tree. The framework does
/// not create it; a game that keeps its rule in a tree fills <see cref="onlineTree"/> itself.
/// </summary>
public sealed class DeprecationSystemConfigTree : DeprecationSystem
{
    private const string DeprecatedPath = "framework/isDeprecated";

    private readonly bool isRefreshing = false;

    public Dictionary<string, object>? onlineTree = new();

    public override bool IsGameVersionDeprecated() =>
        onlineTree != null && ContainerHelper.GetPathValue(onlineTree, DeprecatedPath, false);

    public override bool IsVersionDeprecated(RuntimePlatform platform, string? version) =>
        platform == AppInfo.Platform && string.Equals(version, AppVersion.VersionName, StringComparison.Ordinal) && IsGameVersionDeprecated();

    public override bool IsUpdatingDeprecationInfo() => isRefreshing;

    public override IEnumerator UpdateDeprecationInfoImpl(Action? onCheckFinished)
    {
        yield break;
    }

    public override void DeprecateVersion(RuntimePlatform platform, string? version, bool deprecate, Action<RuntimePlatform, string?, bool>? onCheckFinished) =>
        SystemCore.Updater?.StartRoutine(Report(platform, version, deprecate, onCheckFinished));

    private static IEnumerator Report(RuntimePlatform platform, string? version, bool deprecate, Action<RuntimePlatform, string?, bool>? onCheckFinished)
    {
        onCheckFinished?.Invoke(platform, version, deprecate);
        yield break;
    }
}
