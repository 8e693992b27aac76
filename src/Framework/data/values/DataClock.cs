namespace Framework.Data;

/// <summary>The local date and time the value records compute from; tests put a fixed clock in.</summary>
internal static class DataClock
{
    internal static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    internal static void ResetForTests() => LocalNow = () => DateTime.Now;
}
