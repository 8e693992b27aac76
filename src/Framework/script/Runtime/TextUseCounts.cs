namespace QuilScript;

/// <summary>
/// The uses of a text variable counted while the program is built: every node naming it, and among them
/// the appends to itself ("s += x"), its plain assignments and its length reads. A variable named by no
/// other node never lets a text it is building reach anything else, so the compiled tiers can build it in a
/// builder kept from run to run.
/// </summary>
internal struct TextUseCounts
{
    public int References;
    public int SelfAppends;
    public int PlainWrites;
    public int LengthReads;

    /// <summary>True when every node naming the variable is one of the three harmless uses.</summary>
    public readonly bool OnlyAppendsWritesAndLengths => SelfAppends > 0 && References == SelfAppends + PlainWrites + LengthReads;
}
