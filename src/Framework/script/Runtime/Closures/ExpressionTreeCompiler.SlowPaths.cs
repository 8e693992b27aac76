using LE = System.Linq.Expressions.Expression;

namespace QuilScript;

// The slots the slow paths write and read back (around tree nodes, at the body's ends, after host code
// that ran the function again). The expression compiler keeps a constant used more than twice in a local
// of the whole delegate, and the processor then keeps that local in a register the loops' values need; so
// each of these uses reads its slot through a holder of its own, from the delegate's constants, where it runs.
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly System.Reflection.FieldInfo HeldSlot = typeof(SlotHolder).GetField(nameof(SlotHolder.Slot))!;

    /// <summary>A slot read where a slow path uses it (see the file's note).</summary>
    internal sealed class SlotHolder(VariableDefinition slot)
    {
        public readonly VariableDefinition Slot = slot;
    }

    // The value field of <slot>, for a slow path.
    private static LE SlowSlotValue(VariableDefinition slot) => LE.Field(LE.Field(LE.Constant(new SlotHolder(slot)), HeldSlot), SlotField);
}
