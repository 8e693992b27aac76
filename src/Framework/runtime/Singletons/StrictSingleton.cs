using Framework.Core;

namespace Framework.Helpers;

/// <summary>A singleton created only by <see cref="Instantiate"/> and dropped by <see cref="Release"/>.</summary>
public abstract class StrictSingleton<T>
    where T : class, new()
{
    private static T? _instance;

    // Each closed singleton type joins the framework-wide reset on its first use.
    static StrictSingleton() => FrameworkState.Track(Release);

    public static T? Instance => _instance;

    public static bool Exists => _instance != null;

    public static T Instantiate() => _instance ??= new T();

    /// <summary>Forgets the instance; the released object itself is not touched.</summary>
    public static void Release() => _instance = null;
}
