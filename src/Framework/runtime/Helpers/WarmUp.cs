namespace Framework.Helpers;

/// <summary>The parts of the start-up warm-ups, each run on a background thread ahead of the step that first needs it.</summary>
internal static class WarmUp
{
    /// <summary>
    /// Runs one part; whatever it throws is dropped. Nothing is lost: the step that needs the work does it
    /// itself and reports its own errors, and no error of a warm-up thread may reach the game or its log.
    /// </summary>
    public static void Try(Action part)
    {
        try
        {
            part();
        }
        catch (Exception)
        {
        }
    }
}
