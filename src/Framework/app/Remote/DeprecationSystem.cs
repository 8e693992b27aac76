using Framework.Core;
using System.Collections;
using System.Globalization;
using Tessaro.Engine;

namespace Framework.DeprecatedVersions;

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

    /// <summary>
    /// Reads exactly three "."-separated non-negative 32-bit numbers (white space around each and a leading
    /// sign allowed). The outputs are written only when the whole text is a version.
    /// </summary>
    public static bool GetVersionFromString(string? version, ref int major, ref int minor, ref int rev)
    {
        if (string.IsNullOrEmpty(version))
        {
            return false;
        }
        var parts = version.Split('.');
        if (parts.Length != 3)
        {
            return false;
        }
        var numbers = new int[3];
        for (var i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] < 0)
            {
                return false;
            }
        }
        major = numbers[0];
        minor = numbers[1];
        rev = numbers[2];
        return true;
    }

    /// <summary>The number of decimal digits of a positive number.</summary>
    public static int IntLength(int i)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(i);
        var length = 1;
        for (var rest = i / 10; rest > 0; rest /= 10)
        {
            length++;
        }
        return length;
    }

}
