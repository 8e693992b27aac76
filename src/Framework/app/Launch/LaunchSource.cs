namespace Framework.Core;

/// <summary>Where a launch event came from.</summary>
public enum LaunchSource
{
    /// <summary>A link read from the launch intent, at start or on resume.</summary>
    AppResume = 0,

    /// <summary>A tapped local notification.</summary>
    Notif = 1,
}
