namespace QuilScript;

/// <summary>
/// The positions an error collects on its way out of a script, kept on the error itself: each node it
/// passes adds "From '...', line N" (and the facade the script's id). Whoever reports the error hands it to
/// <see cref="QuilScriptManager.DisplayException"/>, which writes them; an error nobody reports takes its
/// positions with it.
/// </summary>
internal static class ScriptErrorTrace
{
    private const string Key = "QuilScript.Trace";

    /// <summary>Adds a line to the error's trace.</summary>
    public static void Add(Exception error, string line)
    {
        if (error.Data[Key] is not List<string> lines)
        {
            lines = [];
            error.Data[Key] = lines;
        }
        lines.Add(line);
    }

    /// <summary>
    /// Moves the trace lines of the error and of the errors inside it into <paramref name="into"/>, innermost
    /// first, which is the order they were added in.
    /// </summary>
    public static void TakeAll(Exception error, List<string> into)
    {
        var chain = new List<Exception>();
        for (Exception? level = error; level != null; level = level.InnerException)
        {
            chain.Add(level);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (chain[i].Data[Key] is List<string> lines)
            {
                into.AddRange(lines);
                chain[i].Data.Remove(Key);
            }
        }
    }
}
