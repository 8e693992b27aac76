using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// The number of iterations of a counting loop "for (...; counter OP limit; counter += step)" whose body
/// changes neither the counter nor the limit. A compiled loop whose body takes no steps and runs no host
/// code takes these steps from the budget once, when it starts, instead of one at every iteration, and
/// gives back the ones it did not run when it leaves early (a break, an error); with fewer steps left it
/// counts them one by one, so it stops at the same step as the tree's loop.
/// </summary>
internal static class LoopTrips
{
    /// <summary>
    /// The iterations the loop runs from <paramref name="counter"/>, or -1 when they are not known this way:
    /// the counter would wrap around past the int range (so the loop may run forever), or the comparison is
    /// "==" or "!=" with a counter that does not meet its limit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Count(OperatorCode comparison, int step, int counter, int limit)
    {
        long from = counter;
        long to = limit;
        switch (comparison)
        {
            case OperatorCode.Inf:
                return from >= to ? 0 : step <= 0 ? -1 : Ending(from, step, (to - from + step - 1) / step);
            case OperatorCode.InfEqual:
                return from > to ? 0 : step <= 0 ? -1 : Ending(from, step, ((to - from) / step) + 1);
            case OperatorCode.Sup:
                return from <= to ? 0 : step >= 0 ? -1 : Ending(from, step, (from - to - step - 1) / -(long)step);
            case OperatorCode.SupEqual:
                return from < to ? 0 : step >= 0 ? -1 : Ending(from, step, ((from - to) / -(long)step) + 1);
            case OperatorCode.Diff:
                return from == to ? 0 : step != 0 && (to - from) % step == 0 && (to - from) / step > 0 ? (to - from) / step : -1;
            default:
                return -1;
        }
    }

    // The trips, when the counter's value after the last of them is still an int (it ends the loop);
    // past the int range it would wrap around and the loop go on.
    private static long Ending(long from, int step, long trips)
    {
        long after = from + (trips * step);
        return after is >= int.MinValue and <= int.MaxValue ? trips : -1;
    }

    /// <summary>True for the comparisons <see cref="Count"/> may know the iterations of.</summary>
    public static bool Counts(OperatorCode comparison) =>
        comparison is OperatorCode.Inf or OperatorCode.InfEqual or OperatorCode.Sup or OperatorCode.SupEqual or OperatorCode.Diff;
}
