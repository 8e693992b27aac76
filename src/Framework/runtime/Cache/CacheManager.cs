/*
 * Holds one shared registry; resetting replaces it, so caches handed out earlier become detached.
 */
namespace Quillory.Cache;

/// <summary>The process-wide cache registry.</summary>
public static class CacheManager
{
    public static CacheRegistry Registry = new(30);

    public static CacheRegistry Instance => Registry;

    internal static void ResetForTests() => Registry = new CacheRegistry(30);
}
