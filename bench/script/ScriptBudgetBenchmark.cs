using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QuilScript;

namespace Tessaro.Bench;

/// <summary>
/// The cost of the step budget: the five QuilScript programs of <see cref="ScriptVsJintBenchmark"/> on each
/// tier, compiled with the budget off (no step in the compiled loops, as before it existed) and on (the
/// default budget, one step per loop iteration and call).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class ScriptBudgetBenchmark
{
    private readonly QsBenchHost _host = new();
    private readonly object?[] _noArguments = [];
    private object?[] _hostArgument = null!;
    private QuilScriptProgram _program = null!;

    [Params(ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic)]
    public ScriptTier Tier { get; set; }

    [Params(false, true)]
    public bool Budget { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ScriptCompilerSettings.ExecutionTier = Tier;
        ScriptCompilerSettings.MaxStepsPerCall = Budget ? ScriptCompilerSettings.DefaultMaxStepsPerCall : 0;
        _program = new QuilScriptProgram(ScriptVsJintBenchmark.QuilScriptSource);
        _hostArgument = [_host];
    }

    [Benchmark, BenchmarkCategory("1 sum loop")]
    public long Sum() => _program.ExecWithDefaultResult("sum", 0L, _noArguments);

    [Benchmark, BenchmarkCategory("2 grid loops")]
    public int Grid() => _program.ExecWithDefaultResult("grid", 0, _noArguments);

    [Benchmark, BenchmarkCategory("3 string appends")]
    public int Build() => _program.ExecWithDefaultResult("build", 0, _noArguments);

    [Benchmark, BenchmarkCategory("4 static host calls")]
    public int Calls() => _program.ExecWithDefaultResult("calls", 0, _noArguments);

    [Benchmark, BenchmarkCategory("5 host property reads")]
    public int Reads() => _program.ExecWithDefaultResult("reads", 0, _hostArgument);
}
