using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jint;
using Jint.Native;
using Jint.Runtime.Interop;
using QuilScript;
using JsEngine = Jint.Engine;

namespace Tessaro.Bench;

/// <summary>
/// The same five programs in QuilScript, in JavaScript run by Jint and as native C# static methods: a
/// summing loop, nested loops over a grid, a string built by appends, static host calls and host property
/// reads. Each engine is created and each script prepared once, in the set-up; a measured call runs one
/// whole program. The loops of the first two allocate nothing per iteration.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptVsJintBenchmark
{
    internal const string QuilScriptSource = """
        long sum() { long s = 0; for (int i = 0; i < 1000000; i++) s += i; return s; }
        int grid() { int acc = 0; for (int x = 0; x < 300; x++) for (int y = 0; y < 300; y++) acc = (acc + x * y + 7) % 100003; return acc; }
        int build() { string s = ''; for (int i = 0; i < 1000; i++) s += 'ab'; return s.Length; }
        int calls() { int t = 0; for (int i = 0; i < 100000; i++) t = QsBenchHost.Add(t, i) % 1000; return t; }
        int reads(QsBenchHost h) { int t = 0; for (int i = 0; i < 100000; i++) t += h.Value; return t; }
        """;

    private const string JavaScriptSource = """
        function sum() { var s = 0; for (var i = 0; i < 1000000; i++) s += i; return s; }
        function grid() { var acc = 0; for (var x = 0; x < 300; x++) for (var y = 0; y < 300; y++) acc = (acc + x * y + 7) % 100003; return acc; }
        function build() { var s = ''; for (var i = 0; i < 1000; i++) s += 'ab'; return s.length; }
        function calls() { var t = 0; for (var i = 0; i < 100000; i++) t = QsBenchHost.Add(t, i) % 1000; return t; }
        function reads(h) { var t = 0; for (var i = 0; i < 100000; i++) t += h.Value; return t; }
        """;

    /// <summary>The QuilScript execution tier of the run (Jint's figures do not depend on it).</summary>
    [Params(ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic)]
    public ScriptTier Tier { get; set; }

    private readonly QsBenchHost _host = new();
    private readonly object?[] _noArguments = [];
    private object?[] _hostArgument = null!;
    private QuilScriptProgram _program = null!;
    private JsEngine _engine = null!;
    private JsValue _jsHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptCompilerSettings.ExecutionTier = Tier;
        _program = new QuilScriptProgram(QuilScriptSource);
        _hostArgument = [_host];

        _engine = new JsEngine();
        _engine.SetValue("QsBenchHost", TypeReference.CreateTypeReference(_engine, typeof(QsBenchHost)));
        _engine.Execute(JsEngine.PrepareScript(JavaScriptSource));
        _jsHost = JsValue.FromObject(_engine, _host);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1 sum loop")]
    public long QuilScriptSum() => _program.ExecWithDefaultResult("sum", 0L, _noArguments);

    [Benchmark, BenchmarkCategory("1 sum loop")]
    public long NativeSumRun() => NativeSum();

    [Benchmark, BenchmarkCategory("1 sum loop")]
    public double JintSum() => _engine.Invoke("sum").AsNumber();

    [Benchmark(Baseline = true), BenchmarkCategory("2 grid loops")]
    public int QuilScriptGrid() => _program.ExecWithDefaultResult("grid", 0, _noArguments);

    [Benchmark, BenchmarkCategory("2 grid loops")]
    public int NativeGridRun() => NativeGrid();

    [Benchmark, BenchmarkCategory("2 grid loops")]
    public double JintGrid() => _engine.Invoke("grid").AsNumber();

    [Benchmark(Baseline = true), BenchmarkCategory("3 string appends")]
    public int QuilScriptBuild() => _program.ExecWithDefaultResult("build", 0, _noArguments);

    [Benchmark, BenchmarkCategory("3 string appends")]
    public int NativeBuildRun() => NativeBuild();

    [Benchmark, BenchmarkCategory("3 string appends")]
    public double JintBuild() => _engine.Invoke("build").AsNumber();

    [Benchmark(Baseline = true), BenchmarkCategory("4 static host calls")]
    public int QuilScriptCalls() => _program.ExecWithDefaultResult("calls", 0, _noArguments);

    [Benchmark, BenchmarkCategory("4 static host calls")]
    public int NativeCallsRun() => NativeCalls();

    [Benchmark, BenchmarkCategory("4 static host calls")]
    public double JintCalls() => _engine.Invoke("calls").AsNumber();

    [Benchmark(Baseline = true), BenchmarkCategory("5 host property reads")]
    public int QuilScriptReads() => _program.ExecWithDefaultResult("reads", 0, _hostArgument);

    [Benchmark, BenchmarkCategory("5 host property reads")]
    public int NativeReadsRun() => NativeReads(_host);

    [Benchmark, BenchmarkCategory("5 host property reads")]
    public double JintReads() => _engine.Invoke("reads", _jsHost).AsNumber();

    // The programs written as C# the way the scripts write them.
    private static long NativeSum()
    {
        long s = 0;
        for (int i = 0; i < 1000000; i++)
        {
            s += i;
        }
        return s;
    }

    private static int NativeGrid()
    {
        int acc = 0;
        for (int x = 0; x < 300; x++)
        {
            for (int y = 0; y < 300; y++)
            {
                acc = (acc + (x * y) + 7) % 100003;
            }
        }
        return acc;
    }

    // Text concatenation as the script writes it (each append copies the text; the script keeps a builder).
    private static int NativeBuild()
    {
        string s = string.Empty;
        for (int i = 0; i < 1000; i++)
        {
            s += "ab";
        }
        return s.Length;
    }

    private static int NativeCalls()
    {
        int t = 0;
        for (int i = 0; i < 100000; i++)
        {
            t = QsBenchHost.Add(t, i) % 1000;
        }
        return t;
    }

    private static int NativeReads(QsBenchHost h)
    {
        int t = 0;
        for (int i = 0; i < 100000; i++)
        {
            t += h.Value;
        }
        return t;
    }
}
