namespace QuilScript;

/// <summary>
/// The portable tier's integer operations as type parameters: a closure built for one operation computes
/// it inline instead of choosing it by its code at every run.
/// </summary>
internal static partial class ClosureCompiler
{
    private interface IWrappingOperation
    {
        int Apply(int a, int b);

        long Apply(long a, long b);
    }

    private interface IIntComparison
    {
        bool Holds(int a, int b);
    }

    private readonly struct Plus : IWrappingOperation
    {
        public int Apply(int a, int b) => unchecked(a + b);

        public long Apply(long a, long b) => unchecked(a + b);
    }

    private readonly struct Minus : IWrappingOperation
    {
        public int Apply(int a, int b) => unchecked(a - b);

        public long Apply(long a, long b) => unchecked(a - b);
    }

    private readonly struct Times : IWrappingOperation
    {
        public int Apply(int a, int b) => unchecked(a * b);

        public long Apply(long a, long b) => unchecked(a * b);
    }

    private readonly struct Below : IIntComparison
    {
        public bool Holds(int a, int b) => a < b;
    }

    private readonly struct AtMost : IIntComparison
    {
        public bool Holds(int a, int b) => a <= b;
    }

    private readonly struct Above : IIntComparison
    {
        public bool Holds(int a, int b) => a > b;
    }

    private readonly struct AtLeast : IIntComparison
    {
        public bool Holds(int a, int b) => a >= b;
    }

    private readonly struct Unequal : IIntComparison
    {
        public bool Holds(int a, int b) => a != b;
    }

    // The counting loop for its comparison (the comparisons a counting loop takes, as CompareInt32 computes them).
    private static StatementCode Counting(ForStatement loop, VariableDefinition counter, OperatorCode comparison, int step) => comparison switch
    {
        OperatorCode.Inf => Counting<Below>(loop, counter, step),
        OperatorCode.InfEqual => Counting<AtMost>(loop, counter, step),
        OperatorCode.Sup => Counting<Above>(loop, counter, step),
        OperatorCode.SupEqual => Counting<AtLeast>(loop, counter, step),
        _ => Counting<Unequal>(loop, counter, step),
    };

    // "x = a op b" for op + - or *, with variables or constants a and b.
    private static StatementCode? LeafStore(Affectation store, VariableDefinition slot, Expression value)
    {
        if (value is not QuilScriptBinaryExpression binary || !binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _))
        {
            return null;
        }
        return kernel.Code switch
        {
            OperatorCode.Plus => LeafStore<Plus>(store, slot, value),
            OperatorCode.Minus => LeafStore<Minus>(store, slot, value),
            OperatorCode.Mul => LeafStore<Times>(store, slot, value),
            _ => null,
        };
    }
}
