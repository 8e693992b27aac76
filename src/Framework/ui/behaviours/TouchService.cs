namespace QuilWin;

/// <summary>Where the window system finds the live touch input.</summary>
public static class TouchService
{
    /// <summary>The live touch input; none before it is created and after it is gone. Check it before unsubscribing.</summary>
    public static ITouchService? Instance { get; set; }

    internal static void ResetForTests() => Instance = null;
}
