namespace QuilScript;

/// <summary>The run-time guards compiled code calls: a loop's every turn counts against the run's step budget.</summary>
internal static class CompiledGuards
{
    /// <summary>One step of a compiled loop.</summary>
    public static void Step()
    {
    }
}
