namespace Sample;

/// <summary>What the sample's scripts write: the master script counts its runs, the welcome row sets the greeting.</summary>
public static class SampleScripts
{
    /// <summary>The id of the script row run once the game's systems are loaded.</summary>
    public const string WelcomeScriptId = "welcome";

#pragma warning disable CA2211 // Scripts assign these fields by name.
    public static int MasterRuns;

    public static string? Greeting;
#pragma warning restore CA2211

    internal static void ResetForTests()
    {
        MasterRuns = 0;
        Greeting = null;
    }
}
