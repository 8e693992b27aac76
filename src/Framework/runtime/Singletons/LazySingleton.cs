using Framework.Core;

namespace Framework.Helpers;

/// <summary>A singleton created on the first read of <see cref="Instance"/>; it lives for the rest of the process.</summary>
public abstract class LazySingleton<T>
    where T : class, new()
{
    private static T? _instance;

    // Each closed singleton type joins the framework-wide reset on its first use.
    static LazySingleton() => FrameworkState.Track(ResetForTests);

    public static T Instance => _instance ??= new T();

    /// <summary>Does not create.</summary>
    public static bool Exists => _instance != null;

    internal static void ResetForTests() => _instance = null;
}
