using Framework.Data.Serialization;
using Tessaro.Engine;

namespace Framework.SocialManagement;

/// <summary>Raised when a completed achievement has been reported.</summary>
public sealed class AchievementEventArgs : EventArgs
{
    public AchievementEventArgs(string? id, bool unlocked, bool reported)
    {
        Id = id;
        Unlocked = unlocked;
        Reported = reported;
    }

    public string? Id { get; set; }

    public bool Unlocked { get; set; }

    public bool Reported { get; set; }
}

/// <summary>The local store of achievement records.</summary>
public interface IAchievementSource
{
    /// <summary>The stored records, or none when nothing is stored.</summary>
    IEnumerable<Achievement>? ReadAchievements();

    void WriteAchievements(IEnumerable<Achievement> achievements);
}

/// <summary>A platform back-end of the achievements.</summary>
public interface IAchievementPlatform
{
    void Enable();
}

/// <summary>The Android back-end, which has nothing to do on this platform.</summary>
public sealed class AndroidAchievementPlatform : IAchievementPlatform
{
    public AndroidAchievementPlatform(ISocialPlatform platform)
    {
    }

    public void Enable()
    {
    }
}

/// <summary>
/// The achievements file "achievements.dat" in the persistent data folder, in its Protocol Buffers form.
/// A file that does not decode is moved aside as "achievements.dat.bad" and reads as no records, so the
/// next save starts a good file and the bad one stays for inspection.
/// </summary>
public sealed class AchievementsSource : IAchievementSource
{
    public const string Filename = "achievements.dat";

    private static readonly ProtobufSerializer Serializer = new();

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, Filename);

    public IEnumerable<Achievement>? ReadAchievements()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return null;
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0)
        {
            return null;
        }
        try
        {
            return Serializer.Deserialize<Achievement[]>(bytes);
        }
        catch (ProtoException e)
        {
            Log.ExceptionCategory(AchievementsManager.LogId, e, "The achievements file does not decode; it is kept as {0}", Filename + ".bad");
            File.Move(path, path + ".bad", overwrite: true);
            return null;
        }
    }

    /// <summary>Failures reach the caller; the file is written whole or not at all.</summary>
    public void WriteAchievements(IEnumerable<Achievement> achievements)
    {
        var path = FilePath;
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, Serializer.Serialize(achievements.ToArray()));
        File.Move(temporary, path, overwrite: true);
    }
}
