namespace Framework;

public static partial class Log
{
    /// <summary>
    /// Runs a callback of the game's (an event handler, a hook, a queued action) so that a failure in it is
    /// logged under <paramref name="category"/>, introduced by <paramref name="step"/> when given, and the
    /// caller goes on with its next callback.
    /// </summary>
    internal static void Guarded(string? category, Action callback, string? step = null)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            ExceptionCategory(category, ex, step);
        }
    }
}
