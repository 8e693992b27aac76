using System.Collections;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// Answers whether a version of the app is deprecated, so that the game can ask the player to update.
/// The framework never asks it for a decision itself: the game does.
/// </summary>
public abstract class DeprecationSystem
{
    /// <summary>Starts <see cref="UpdateDeprecationInfoImpl"/> on the updater hub.</summary>
    public void UpdateDeprecationInfo(Action? onCheckFinished) => SystemCore.Updater?.StartRoutine(UpdateDeprecationInfoImpl(onCheckFinished));

    /// <summary>The decision for the running app.</summary>
    public abstract bool IsGameVersionDeprecated();

    /// <summary>The decision for a platform and a version name.</summary>
    public abstract bool IsVersionDeprecated(RuntimePlatform platform, string? version);

    public abstract IEnumerator UpdateDeprecationInfoImpl(Action? onCheckFinished);

    public abstract bool IsUpdatingDeprecationInfo();

    public abstract void DeprecateVersion(RuntimePlatform platform, string? version, bool deprecate, Action<RuntimePlatform, string?, bool>? onCheckFinished);
}
