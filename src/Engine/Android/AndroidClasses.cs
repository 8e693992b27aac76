namespace Tessaro.Engine;

/// <summary>
/// The registry of the Java classes that the Android bridge can open on this platform, by full name: each
/// has a stand-in for its static members and, optionally, a factory for new objects. Opening a class that
/// is not registered fails as it would on Android. Main thread only.
/// </summary>
public static class AndroidClasses
{
    /// <summary>The engine's own player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.tessaro.engine.TessaroPlayer";

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>Registers or replaces a class.</summary>
    public static JavaStandIn Register(string className, JavaStandIn? statics = null, Func<object?[], JavaStandIn>? create = null)
    {
        statics ??= new JavaStandIn(className);
        Entries[className] = new Entry(statics, create);
        return statics;
    }

    /// <summary>Registers a class only when no class of that name is registered yet.</summary>
    public static void RegisterDefault(string className, Func<JavaStandIn> statics, Func<object?[], JavaStandIn>? create = null)
    {
        if (!Entries.ContainsKey(className))
        {
            Register(className, statics(), create);
        }
    }

    public static bool IsRegistered(string className) => Entries.ContainsKey(className);

    /// <summary>The stand-in of a registered class's static members.</summary>
    public static JavaStandIn Statics(string className) => Find(className).Statics;

    /// <summary>The running activity as the engine's player class reports it; none when it reports none.</summary>
    public static AndroidJavaObject? CurrentActivity =>
        Entries.TryGetValue(PlayerClassName, out var player) && player.Statics.Read("currentActivity") is JavaStandIn activity
            ? new AndroidJavaObject(activity)
            : null;

    internal static Entry Find(string className) =>
        Entries.TryGetValue(className, out var entry)
            ? entry
            : throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);

    internal static void Reset() => Entries.Clear();

    internal sealed record Entry(JavaStandIn Statics, Func<object?[], JavaStandIn>? Create);
}
