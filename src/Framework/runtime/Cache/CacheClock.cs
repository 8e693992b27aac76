namespace Quillory.Cache;

/// <summary>The wall clock of the expiring caches; tests replace it to move time by hand.</summary>
internal static class CacheClock
{
    internal static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    internal static void ResetForTests() => Provider = TimeProvider.System;
}
