namespace Framework.Helpers;

/// <summary>
/// A singleton created by the type initialiser, at the first use of any static member: reading
/// <see cref="Exists"/> creates it too, so it answers true from its first read.
/// </summary>
public abstract class Singleton<T>
    where T : class, new()
{
    private static readonly T? _instance;

    // An explicit static constructor pins the creation to the first use of a static member.
    static Singleton()
    {
        _instance = new T();
    }

    public static T Instance => _instance!;

    public static bool Exists => _instance != null;
}
