using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using LabelTarget = System.Linq.Expressions.LabelTarget;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

// The budget's local and where its steps come from. A loop that runs no host code holds the run's whole
// budget, read from and written back to the thread's steps cell (read once by the outermost loop) by field
// accesses. A loop that runs host code holds chunks of it, taken and given back by calls; around each call
// the promoted variables and kept objects are written to their slots and read back, as around a tree node,
// so no value of the loop lives across a call: such a value would be kept for the whole loop out of the
// processor's registers that calls do not keep, and the loop would keep it in memory.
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
    private LE TakeChunk() => LE.Assign(_budget!, LE.Call(NextChunk));

    // The steps of the chunk not used go back to the run; nothing once the budget is used up, so that it stays used up.
    private LE GiveBackChunk() => LE.Call(ChunkBack, _budget!);

    private static readonly MethodInfo ChunkBack = typeof(CompiledBudget).GetMethod(nameof(CompiledBudget.GiveBackChunk))!;

    // A call of the budget's where the loop's values are live (a loop's start and end, a return, the next
    // chunk): the promoted variables and kept objects are written before it and read back after it.
    private LE AroundCall(LE call)
    {
        var steps = new List<LE>();
        foreach (Promoted variable in _promoted.Values)
        {
            steps.Add(SpillInline(variable));
        }
        steps.Add(call);
        steps.Add(ReadPromoted());
        steps.Add(ReadReceivers());
        return LE.Block(typeof(void), steps);
    }

    private static readonly MethodInfo NextChunk = typeof(CompiledBudget).GetMethod(nameof(CompiledBudget.TakeChunk))!;
    private static readonly MethodInfo ChunkStepPast = typeof(CompiledBudget).GetMethod(nameof(CompiledBudget.StepPastChunk))!;

    // A step counted in the chunk; the step past it takes the next chunk (every 1,024 steps, so its writes
    // and reads around the call cost little), or raises the budget error as the tree's loop raises it.
    private LE CountedInChunk(Expression loop) =>
        LE.IfThen(LE.LessThan(LE.PreDecrementAssign(_budget!), LE.Constant(0L)), LE.Block(
            AroundCall(LE.Block(typeof(void),
                TakeChunk(),
                LE.IfThen(LE.Equal(_budget!, LE.Constant(0L)), LE.Throw(LE.Call(ChunkStepPast, Node(loop)))))),
            LE.PreDecrementAssign(_budget!)));

    private static readonly MethodInfo TripsOf = typeof(LoopTrips).GetMethod(nameof(LoopTrips.Count))!;

    /// <summary>
    /// A counting loop whose condition, body and increment take no steps and run no host code (see
    /// <see cref="ClosureCompiler.TakesNoSteps"/>), run no tree node and change neither the counter nor the
    /// limit, in a version whose entry checked both to hold ints: it takes the steps of all its iterations
    /// when it starts (<see cref="LoopTrips"/>) and none at each, and a break gives back those of the
    /// iterations not run. With fewer steps left, or iterations not known, the loop counts each step, so it
    /// ends at the step the tree's loop ends at. An error inside ends the run as a step-by-step loop's does:
    /// the steps left are the ones written before the loop. When calls run without a budget, the same loop
    /// takes and counts nothing. Null for any other loop.
    /// </summary>
    private LE? Charged(ForStatement forLoop, LabelTarget leave)
    {
        bool free = !ScriptBudget.Enabled;
        if ((_budget == null && !free) || _assumed == null || !forLoop.TryGetCounting(out VariableDefinition counter, out OperatorCode comparison, out int step)
            || !LoopTrips.Counts(comparison) || !ClosureCompiler.TakesNoSteps(forLoop.Condition) || !ClosureCompiler.TakesNoSteps(forLoop.Body)
            || !ClosureCompiler.TakesNoSteps(forLoop.Increment) || ClosureCompiler.Writes(forLoop.Body, counter) || AssumedInt(counter) is not LE current)
        {
            return null;
        }
        LE? limit = ((QuilScriptBinaryExpression)forLoop.Condition!).RightOperand switch
        {
            TerminalExpression { Value.Kind: ValueKind.Int32 } constant => LE.Constant(constant.Value.Int32Value),
            ScriptVariableReference { Variable: VariableDefinition slot } when !ClosureCompiler.Writes(forLoop.Body, slot) => AssumedInt(slot),
            _ => null,
        };
        if (limit == null)
        {
            return null;
        }
        LE trips(LE from) => LE.Call(TripsOf, LE.Constant(comparison), LE.Constant(step), from, limit);
        int treeNodes = _treeNodes;
        LabelTarget end = LE.Label("end");

        // The loop holds the variables its entry checked to hold ints in int locals of its own, copied from
        // their locals and back: they live in the loop only, so no call elsewhere in the body keeps them out
        // of registers, and their values need no widening at each store. The loop runs no tree node, no host
        // code and no return; an error raised by its compiled code writes the slots from these locals.
        List<Promoted> ints = [.. _assumed.Where(held => held.Value == KindMask.Int32).Select(held => held.Key).Where(variable => variable.Int == null)];
        var own = new List<ParameterExpression>();
        foreach (Promoted variable in ints)
        {
            variable.Int = LE.Variable(typeof(int), variable.Slot.identifier);
            own.Add(variable.Int);
        }
        LE charged;
        try
        {
            charged = ForLoop(forLoop, leave, end, free ? LE.Empty() : LE.AddAssign(_budget!, LE.Decrement(trips(AssumedInt(counter)!))));
        }
        finally
        {
            foreach (Promoted variable in ints)
            {
                variable.Int = null;
            }
        }
        if (_treeNodes != treeNodes)
        {
            return null;
        }
        ParameterExpression taken = LE.Variable(typeof(long), "trips");
        var enter = new List<LE>();
        var leaveLoop = new List<LE>();
        for (int i = 0; i < ints.Count; i++)
        {
            enter.Add(LE.Assign(own[i], LE.Convert(ints[i].Bits, typeof(int))));
            leaveLoop.Add(LE.Assign(ints[i].Bits, LE.Convert(own[i], typeof(long))));
        }
        if (free)
        {
            return LE.Block(typeof(void), own, [.. enter, charged, LE.Label(end), .. leaveLoop]);
        }
        enter.Insert(0, LE.SubtractAssign(_budget!, taken));
        return LE.Block(typeof(void), [taken],
            LE.Assign(taken, trips(current)),
            LE.IfThenElse(LE.AndAlso(LE.GreaterThanOrEqual(taken, LE.Constant(0L)), LE.GreaterThanOrEqual(_budget!, taken)),
                LE.Block(typeof(void), own, [.. enter, charged, LE.Label(end), .. leaveLoop]),
                ForLoop(forLoop, leave, null, null)));
    }

    // A promoted int variable's value, where the loop's entry checked it holds an int and nothing else.
    private LE? AssumedInt(VariableDefinition slot) =>
        _promoted.TryGetValue(slot, out Promoted? variable) && _assumed!.TryGetValue(variable, out int held) && held == KindMask.Int32
            ? variable.Int ?? (LE)LE.Convert(variable.Bits, typeof(int))
            : null;
}
