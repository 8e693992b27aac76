using BenchmarkDotNet.Attributes;
using QuilScript;

namespace Tessaro.Bench;

/// <summary>
/// Evaluating compiled script expressions: numbers, comparisons, conditionals and assignments to variable
/// slots run on inline values and allocate nothing per evaluation; a typed result comes back unboxed.
/// </summary>
[MemoryDiagnoser]
public class ScriptExpressionBenchmark
{
    private Expression _assignment = null!;
    private QuilScriptExpression<float> _typed = null!;
    private QuilScriptExpression<bool> _condition = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = new ParsingContext();
        context.TopStack.AddVariable("x", typeof(int)).Initialize(1);
        context.TopStack.AddVariable("y", typeof(float)).Initialize(0.5f);
        _assignment = QuilScriptCompiler.ParseEvalExpression("x = (x * 3 + 7) % 1000 - (x > 500 ? 1 : 0)", context);
        _typed = new QuilScriptExpression<float>("(1.5f * 2 + 3) / 4 - 0.25f");
        _condition = new QuilScriptExpression<bool>("1 < 2 && 2.5 >= 2 || false");
    }

    [Benchmark]
    public int AssignmentToAVariable() => _assignment.Eval().Int32Value;

    [Benchmark]
    public float TypedFloatResult() => _typed.Eval();

    [Benchmark]
    public bool ShortCircuitCondition() => _condition.Eval();
}
