using LE = System.Linq.Expressions.Expression;
using LabelTarget = System.Linq.Expressions.LabelTarget;

namespace QuilScript;

// A counting loop's copy without kind checks may run the tree node of its body's last statement when that
// is a store of an int or long computation (the slow path of a host read or call in it, taken for a null
// object): after it, when a variable no longer holds the kinds the copy assumes, what is left of the
// iteration (its increment) and the later iterations run in the loop's checked copy, entered at its
// continue point. So a loop whose body ends with a host read or call keeps the copy without checks. Only
// for copies whose variables are all ints and longs: host code that runs the function again has its
// variables read back from their slots after it (see AfterHostCode) with no tree node, and an int or long
// variable's value reads the same from either of the kinds it may then hold, where a double variable may
// come back holding an int.
internal sealed partial class ExpressionTreeCompiler
{
    // The continue point of the latest checked copy of each loop.
    private readonly Dictionary<Expression, LabelTarget> _checkedContinue = new(ReferenceEqualityComparer.Instance);

    // While an unchecked copy's body is built: its last statement and where its tree node goes on.
    private Expression? _leavingStatement;
    private LabelTarget? _leavingTarget;

    private LE LoopBody(ForStatement forLoop, Loop loop, LabelTarget leave)
    {
        if (_collecting)
        {
            return Statement(forLoop.Body, loop, leave);
        }
        if (_assumed == null)
        {
            _checkedContinue[forLoop] = loop.Continue;
            return Statement(forLoop.Body, loop, leave);
        }
        Expression? last = forLoop.Body is StatementList list ? (list.Statements.Count == 0 ? null : list.Statements[^1]) : forLoop.Body;
        if (!StoresNumber(last) || !_checkedContinue.TryGetValue(forLoop, out LabelTarget? target)
            || _assumed.Keys.Any(variable => variable.Slot.varType != typeof(int) && variable.Slot.varType != typeof(long)))
        {
            return Statement(forLoop.Body, loop, leave);
        }
        Expression? outerStatement = _leavingStatement;
        LabelTarget? outerTarget = _leavingTarget;
        _leavingStatement = last;
        _leavingTarget = target;
        try
        {
            return Statement(forLoop.Body, loop, leave);
        }
        finally
        {
            _leavingStatement = outerStatement;
            _leavingTarget = outerTarget;
        }
    }

    // A store of an int or long computation (the typed store's slow path runs the whole statement's node).
    private static bool StoresNumber(Expression? statement) => statement is Affectation { AssignedValue: Expression value } store
        and not ReturnExpression && !store.ReusesBuilder
        && (IsResult(value, OperandKind.Int32, ValueKind.Int32, typeof(int)) || IsResult(value, OperandKind.Int64, ValueKind.Int64, null));

    // The tree node of the last statement of the copy's body: run with the slots written and read back,
    // then, when a variable no longer holds the kinds the copy assumes, on in the checked copy. Null for
    // any other tree node, which keeps the copy from being used.
    private LE? Leaves(LE call)
    {
        if (_leavingStatement == null || _assumed == null
            || call is not System.Linq.Expressions.MethodCallExpression { Arguments: [System.Linq.Expressions.ConstantExpression { Value: object node }] } run
            || run.Method != EvalNode || !ReferenceEquals(node, _leavingStatement))
        {
            return null;
        }
        LE? holds = null;
        foreach ((Promoted variable, int kinds) in _assumed)
        {
            LE test = HoldsKinds(variable, kinds);
            holds = holds == null ? test : LE.AndAlso(holds, test);
        }
        LE ran = LE.Block(typeof(void), Spill(), call, Reload());
        return holds == null ? ran : LE.Block(typeof(void), ran, LE.IfThen(LE.Not(holds), LE.Goto(_leavingTarget!)));
    }
}
