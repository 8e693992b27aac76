/*
 * Builds the texts of the exceptions PoolContextManager throws from AddObject and FlagObjectFree;
 * a null item formats as empty text.
 */
namespace Framework.Pool;

/// <summary>The messages of the pool errors.</summary>
internal static class PoolMessages
{
    public static string NoCurrentContext(object? item) => string.Format("Failed to pool item {0}, no current context", item);

    public static string NotAssociated(object? item, string poolName) => string.Format("Pool item {0}, is not associated to pool {1}", item, poolName);
}
