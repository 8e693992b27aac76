namespace Tessaro.Engine;

/// <summary>The active platform's signed-in player.</summary>
public interface ILocalUser
{
    bool authenticated { get; }
}

/// <summary>The platform's progress record of one achievement.</summary>
public interface IPlatformAchievement
{
    string? id { get; set; }

    double percentCompleted { get; set; }

    /// <summary>Sends the progress; the callback hears whether the platform accepted it.</summary>
    void ReportProgress(Action<bool> callback);
}

/// <summary>An achievement the platform declares.</summary>
public interface IAchievementDescription
{
    string id { get; }
}

/// <summary>The active social platform's achievements service.</summary>
public interface ISocialPlatform
{
    ILocalUser? localUser { get; }

    void LoadAchievements(Action<IPlatformAchievement[]?> callback);

    void LoadAchievementDescriptions(Action<IAchievementDescription[]?> callback);

    /// <summary>A blank achievement record of this platform.</summary>
    IPlatformAchievement CreateAchievement();
}

/// <summary>
/// The social platforms. The desktop has none signed in: its local user is never authenticated, it
/// holds no achievements and declares none. Tests install a platform of their own.
/// </summary>
public static class SocialPlatforms
{
    public static ISocialPlatform Active { get; set; } = new DesktopPlatform();

    internal static void Reset() => Active = new DesktopPlatform();

    private sealed class DesktopPlatform : ISocialPlatform, ILocalUser
    {
        public ILocalUser? localUser => this;

        public bool authenticated => false;

        public void LoadAchievements(Action<IPlatformAchievement[]?> callback) => callback([]);

        public void LoadAchievementDescriptions(Action<IAchievementDescription[]?> callback) => callback([]);

        public IPlatformAchievement CreateAchievement() => new Blank();

        private sealed class Blank : IPlatformAchievement
        {
            public string? id { get; set; }

            public double percentCompleted { get; set; }

            public void ReportProgress(Action<bool> callback) => callback(false);
        }
    }
}
