using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// Loops compiled twice: a promoted variable changes kind only where the compiled code writes it (with a
/// kind fixed at compile time) or where a tree node runs (its slot is read back after it). So a loop that
/// runs no tree node, and whose writes keep every variable in the kinds its reads take, checks the kinds
/// once at its entry and then reads its variables with no check. When the entry check fails, the loop runs
/// as compiled with its checks.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    // How many loops deep, counted from the function's outermost one, a checked loop still gets a version
    // without checks: each version is a copy of the loop, so deeper nests would grow the code quadratically.
    private const int VersionedDepth = 2;

    // The tree nodes the code built so far runs (each reads the promoted variables back).
    private int _treeNodes;

    // While a loop's checked version is built: the kinds each promoted variable is written with there and
    // the kinds every read of it there takes.
    private Dictionary<Promoted, int>? _written;
    private Dictionary<Promoted, int>? _taken;

    // While a loop's unchecked version is built: the kinds each of its promoted variables holds.
    private Dictionary<Promoted, int>? _assumed;

    private int _checkedVersions;

    /// <summary>Kinds as bits of a mask.</summary>
    private static class KindMask
    {
        public const int Int32 = 1 << (int)ValueKind.Int32;
        public const int Int64 = 1 << (int)ValueKind.Int64;
        public const int Double = 1 << (int)ValueKind.Double;
        public const int Integer = Int32 | Int64;
    }

    // A read of a promoted variable taking the kinds of <accepted>; true when the loop's entry checked them.
    private bool Reads(Promoted variable, int accepted)
    {
        if (_taken != null)
        {
            _taken[variable] = _taken.GetValueOrDefault(variable, -1) & accepted;
        }
        return _assumed != null && _assumed.TryGetValue(variable, out int held) && (held & ~accepted) == 0;
    }

    // A compiled write of a value of <kind> into a promoted variable's locals.
    private void Writes(Promoted variable, ValueKind kind)
    {
        if (_written != null)
        {
            _written[variable] = _written.GetValueOrDefault(variable) | (1 << (int)kind);
        }
    }

    private LE Versioned(Func<LE> loopCode)
    {
        if (_collecting || _promoted.Count == 0 || _assumed != null || _checkedVersions >= VersionedDepth)
        {
            return loopCode();
        }
        Dictionary<Promoted, int>? outerWritten = _written;
        Dictionary<Promoted, int>? outerTaken = _taken;
        _written = [];
        _taken = [];
        _checkedVersions++;
        LE checkedLoop;
        Dictionary<Promoted, int> written = _written;
        Dictionary<Promoted, int> taken = _taken;
        try
        {
            checkedLoop = loopCode();
        }
        finally
        {
            _checkedVersions--;
            _written = outerWritten;
            _taken = outerTaken;
        }
        foreach ((Promoted variable, int kinds) in written)
        {
            _written?[variable] = _written.GetValueOrDefault(variable) | kinds;
        }
        foreach ((Promoted variable, int kinds) in taken)
        {
            _taken?[variable] = _taken.GetValueOrDefault(variable, -1) & kinds;
        }

        // Every variable the loop reads is checked at its entry for the kinds its reads take, which its
        // writes must keep.
        var assumed = new Dictionary<Promoted, int>();
        foreach ((Promoted variable, int kinds) in taken)
        {
            if (kinds == 0 || (written.GetValueOrDefault(variable) & ~kinds) != 0)
            {
                return checkedLoop;
            }
            assumed[variable] = kinds;
        }
        if (assumed.Count == 0)
        {
            return checkedLoop;
        }
        int treeNodes = _treeNodes;
        _assumed = assumed;
        LE uncheckedLoop;
        try
        {
            uncheckedLoop = loopCode();
        }
        finally
        {
            _assumed = null;
        }
        if (_treeNodes != treeNodes)
        {
            _treeNodes = treeNodes;
            return checkedLoop;
        }
        LE? entry = null;
        foreach ((Promoted variable, int kinds) in assumed)
        {
            LE test = HoldsKinds(variable, kinds);
            entry = entry == null ? test : LE.AndAlso(entry, test);
        }
        return LE.IfThenElse(entry!, uncheckedLoop, checkedLoop);
    }

    private static LE HoldsKinds(Promoted variable, int kinds)
    {
        LE? test = null;
        for (int kind = 0; kind < 32; kind++)
        {
            if ((kinds & (1 << kind)) != 0)
            {
                LE equal = LE.Equal(variable.Kind, LE.Constant((long)kind));
                test = test == null ? equal : LE.OrElse(test, equal);
            }
        }
        return test!;
    }

    // A promoted variable's slot where it is written and read back (around tree nodes, at the body's ends):
    // read from the code's constants there, as its class is sealed the read costs no checked cast, and no
    // register holds it through the loops between.
    private static LE SlowPathSlot(VariableDefinition slot) => LE.Constant(slot, typeof(VariableDefinition));

    // A return whose value is computed by a typed part: stored into the function's result, then the body
    // is left (which writes the promoted variables back); a loop counting its steps in a local writes it
    // back first.
    private LE? Return(ReturnExpression result, System.Linq.Expressions.LabelTarget leave)
    {
        LE? store = StoreOf(result);
        if (store == null)
        {
            return null;
        }
        LE done = LE.Return(leave, LE.Constant(FlowControl.Return));
        return _budget == null ? LE.Block(store, done) : LE.Block(store, _chunked ? AroundCall(GiveBackChunk()) : StoreLeft(), done);
    }
}
