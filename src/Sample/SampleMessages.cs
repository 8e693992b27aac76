namespace Sample;

/// <summary>The sample's own messages on the console and in the log.</summary>
internal static class SampleMessages
{
    /// <summary>The one line of a window run without a display; {0} says why.</summary>
    public const string NoWindow = "The window cannot open: {0}. Run with --headless to start the game without a window.";

    public const string LoggedIn = "Online check: logged in as {0}";

    public const string LoginEndedWithout = "Online check: the login ended without logging in (see the online warnings above)";

    /// <summary>{0}: the wait in whole seconds.</summary>
    public const string LoginTimedOut = "Online check: the login did not end within {0} s";

    /// <summary>{0}: the state line's new text.</summary>
    public const string StateChanged = "State: {0}";
}
