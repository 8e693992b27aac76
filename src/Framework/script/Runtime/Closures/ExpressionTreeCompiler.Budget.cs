using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

// The budget's local and the thread's steps cell it is read from and written to. The outermost counting
// loop reads the cell once; every later read and write of the steps left is a field access on it, with no
// call: a call where the loop's values are live makes the processor's registers that calls do not keep
// useless to them, and the loop then keeps its values in memory.
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly MethodInfo CellOfThread = typeof(CompiledBudget).GetMethod(nameof(CompiledBudget.Cell))!;
    private static readonly FieldInfo CellLeft = typeof(ScriptBudget.StepCell).GetField(nameof(ScriptBudget.StepCell.Left))!;

    // The thread's steps cell, while a loop counts in _budget.
    private ParameterExpression? _cell;

    private LE Left => LE.Field(_cell!, CellLeft);

    private LE ReadCell() => LE.Assign(_cell!, LE.Call(CellOfThread));

    // The run's whole budget into the local, and back.
    private LE LoadLeft() => LE.Assign(_budget!, Left);

    private LE StoreLeft() => LE.Assign(Left, _budget!);

    // Up to one chunk of the run's steps into the local; 0 when none is left.
    private LE TakeChunk()
    {
        LE chunk = LE.Constant((long)ScriptBudget.ChunkSteps);
        return LE.Block(typeof(void),
            LE.Assign(_budget!, Left),
            LE.IfThenElse(LE.GreaterThan(_budget!, chunk),
                LE.Block(typeof(void), LE.Assign(Left, LE.Subtract(_budget!, chunk)), LE.Assign(_budget!, chunk)),
                LE.IfThenElse(LE.GreaterThan(_budget!, LE.Constant(0L)),
                    LE.Block(typeof(void), LE.Assign(Left, LE.Constant(0L))),
                    LE.Block(typeof(void), LE.Assign(_budget!, LE.Constant(0L))))));
    }

    // The steps of the chunk not used go back to the run; nothing once the budget is used up, so that it stays used up.
    private LE GiveBackChunk() =>
        LE.IfThen(LE.GreaterThanOrEqual(Left, LE.Constant(0L)), LE.Block(typeof(void), LE.AddAssign(Left, _budget!)));

    // A step counted in the chunk; the step past it takes the next chunk, or raises the budget error as the
    // tree's loop raises it (a throw, so the path visibly ends and keeps no value of the loop alive).
    private LE CountedInChunk(Expression loop) =>
        LE.IfThen(LE.LessThan(LE.PreDecrementAssign(_budget!), LE.Constant(0L)), LE.Block(
            TakeChunk(),
            LE.IfThen(LE.Equal(_budget!, LE.Constant(0L)), LE.Throw(LE.Call(BudgetStepPast, Left, Node(loop)))),
            LE.PreDecrementAssign(_budget!)));
}
