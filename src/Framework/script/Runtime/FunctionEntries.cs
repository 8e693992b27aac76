namespace QuilScript;

/// <summary>
/// The calls of one script function that are running. A call that begins while another runs (a host method
/// the function called calling it again) writes the function's slots, which the running call reads from
/// then on; code that keeps variables in locals asks <see cref="Reentered"/> after host code and reads
/// them again when it is set.
/// </summary>
internal sealed class FunctionEntries
{
    private int _running;

    /// <summary>Set when a call that ran inside another call of the function ended; cleared by the code that reads the slots again.</summary>
    internal bool Reentered;

    /// <summary>Opens a call; dispose the answer when it ends.</summary>
    internal Call Enter()
    {
        _running++;
        return new Call(this, _running > 1);
    }

    /// <summary>A call opened by <see cref="Enter"/>.</summary>
    internal readonly struct Call(FunctionEntries entries, bool nested) : IDisposable
    {
        public void Dispose()
        {
            entries._running--;
            if (nested)
            {
                entries.Reentered = true;
            }
        }
    }
}
