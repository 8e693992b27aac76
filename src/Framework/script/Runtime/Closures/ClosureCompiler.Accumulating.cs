using System.Reflection;

namespace QuilScript;

/// <summary>
/// The portable tier's accumulating loop: a counting loop whose whole body is "x = x op p" with x an int
/// variable, op + - or *, and p an int property whose getter only returns its field (see
/// <see cref="BackingFields"/>), of an object held by a script variable ("for (...) t += h.Value"). Nothing
/// in such a loop runs host code or reads x, the counter or the object's variable but the loop itself, so
/// one method keeps them in locals for the whole loop, calls the getter through its delegate and writes the
/// slots when the loop ends, however it ends. Values of other kinds, or an object the getter does not take
/// (null included), when the loop starts send it to the loop's general code, which runs its tree nodes.
/// </summary>
internal static partial class ClosureCompiler
{
    private static readonly MethodInfo AccumulatingMethod = typeof(ClosureCompiler).GetMethod(nameof(Accumulating), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The accumulating loop for the counting loop's parts, or null when its body is not of that shape.
    private static StatementCode? AccumulatingLoop<TComparison>(ForStatement loop, StatementCode initialization, StatementCode general,
        VariableDefinition counter, VariableDefinition? limitSlot, int fixedLimit, int step)
        where TComparison : struct, IIntComparison
    {
        Expression? body = loop.Body is StatementList { Statements: [Expression only] } ? only : loop.Body;
        if (body is not Affectation { TargetSlot: VariableDefinition slot, AssignedValue: QuilScriptBinaryExpression binary } store
            || store is ReturnExpression || store.ReusesBuilder || slot == counter || slot == limitSlot
            || !binary.TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right) || kernel.Kind != OperandKind.Int32
            || left is not ScriptVariableReference { Variable: VariableDefinition accumulated } || accumulated != slot
            || right is not PropertyReference property || property.BackingField(typeof(int)) == null
            || property.TargetVariable is not VariableDefinition holder || holder == slot || holder == counter
            || property.Property?.GetMethod is not MethodInfo getter || getter.DeclaringType is not Type owner)
        {
            return null;
        }
        Type? operation = kernel.Code switch
        {
            OperatorCode.Plus => typeof(Plus),
            OperatorCode.Minus => typeof(Minus),
            OperatorCode.Mul => typeof(Times),
            _ => null,
        };
        if (operation == null)
        {
            return null;
        }
        try
        {
            var parts = new AccumulatingParts(loop, initialization, general, counter, limitSlot, fixedLimit, step, slot, holder);
            return (StatementCode?)AccumulatingMethod.MakeGenericMethod(typeof(TComparison), operation, owner).Invoke(null, [parts, getter]);
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            // A getter the platform cannot bind to a delegate keeps the loop's other code.
            return null;
        }
    }

    private sealed record AccumulatingParts(ForStatement Loop, StatementCode Initialization, StatementCode General, VariableDefinition Counter,
        VariableDefinition? LimitSlot, int FixedLimit, int Step, VariableDefinition Slot, VariableDefinition Holder);

    private static StatementCode Accumulating<TComparison, TOperation, T>(AccumulatingParts parts, MethodInfo getter)
        where TComparison : struct, IIntComparison
        where TOperation : struct, IWrappingOperation
        where T : class
    {
        // The getter bound to the loop's object: a call through a delegate closed over its object costs
        // less than one through an open delegate. Kept for the next run, which mostly reads the same object.
        Func<int>? bound = null;
        bool counted = ScriptBudget.Enabled;
        parts.Loop.TryGetCounting(out _, out OperatorCode comparison, out _);
        (ForStatement loop, StatementCode initialization, StatementCode general, VariableDefinition counter, VariableDefinition? limitSlot,
            int fixedLimit, int step, VariableDefinition slot, VariableDefinition holder) = parts;
        return () =>
        {
            initialization();
            int last = fixedLimit;
            if (!counter.TryReadInt32(out int current) || !counter.StoresInline(ValueKind.Int32) || (limitSlot != null && !limitSlot.TryReadInt32(out last))
                || !slot.TryReadInt32(out int sum) || !slot.StoresInline(ValueKind.Int32) || Receiver<T>(holder) is not T target)
            {
                return general();
            }
            Func<int> read = bound is { } kept && ReferenceEquals(kept.Target, target) ? kept : (bound = getter.CreateDelegate<Func<int>>(target));
            if (!counted || (LoopTrips.Count(comparison, step, current, last) is long trips && trips >= 0 && CompiledBudget.TryTake(trips)))
            {
                (sum, current) = Summed<TComparison, TOperation>(read, sum, current, last, step);
                slot.StoreInt32(sum);
                counter.StoreInt32(current);
                return FlowControl.Run;
            }
            return ByStep<TComparison, TOperation>(loop, read, slot, counter, sum, current, last, step);
        };
    }

    // The loop's turns, in a method of its own: nothing it holds lives across a call, so every value stays
    // in a register, and the platform's compiler, seeing the same getter at every call, inlines it there.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Sum, int Counter) Summed<TComparison, TOperation>(Func<int> read, int sum, int current, int last, int step)
        where TComparison : struct, IIntComparison
        where TOperation : struct, IWrappingOperation
    {
        while (default(TComparison).Holds(current, last))
        {
            sum = default(TOperation).Apply(sum, read());
            current = unchecked(current + step);
        }
        return (sum, current);
    }

    // Fewer steps left than the loop takes: counted one by one, so the budget's error comes at the step the
    // tree's loop raises it, with the variables as they are at that step. A method of its own, so that the
    // loop above has no handler, which would keep its locals in memory.
    private static FlowControl ByStep<TComparison, TOperation>(ForStatement loop, Func<int> read, VariableDefinition slot, VariableDefinition counter,
        int sum, int current, int last, int step)
        where TComparison : struct, IIntComparison
        where TOperation : struct, IWrappingOperation
    {
        var steps = default(CompiledSteps);
        try
        {
            while (default(TComparison).Holds(current, last))
            {
                steps.Step(loop);
                sum = default(TOperation).Apply(sum, read());
                current = unchecked(current + step);
            }
            return FlowControl.Run;
        }
        finally
        {
            slot.StoreInt32(sum);
            counter.StoreInt32(current);
            steps.Release();
        }
    }
}
