using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>A host class of these tests: members that call the running script back, fail on request, or are inherited.</summary>
public class QsTierHost
{
    /// <summary>What <see cref="Reenter"/> and <see cref="Again"/> call: the test's script function.</summary>
    public static Func<int, int>? Callback { get; set; }

    public static int Calls { get; set; }

    public static int Level => 3;

    public static long Total => 5000000000L;

    public static double Rate => 0.25;

    public static int Ticks => ++Calls > 2 ? throw new InvalidOperationException("not ready") : Calls;

    public int Value { get; set; }

    public int FailAfter { get; set; } = int.MaxValue;

    // Counts its reads and fails once it has been read FailAfter times.
    public int Counted => ++Calls > FailAfter ? throw new InvalidOperationException("read " + Calls) : Calls;

    public int Again => Callback!(Value);

    public readonly int Fixed = 9;

    public int Count;

    public long Wide;

    public double Weight = 0.5;

    public float Light = 0.1f;

    private int _positive;

    public long Big { get; set; }

    public int Positive
    {
        get => _positive;
        set => _positive = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "negative");
    }

    public long BigFailing => Value > 1 ? throw new ArgumentException("too big") : Value;

    public double Ratio { get; set; } = 0.5;

    public float Scale { get; set; } = 1.1f;

    public static int Reenter(int n) => Callback!(n);

    public static double Half(double x) => x / 2;

    public static float Third(float x) => x / 3;

    public static int Length(string text) => text.Length;

    public static double Fail(double x) => throw new InvalidOperationException("fail " + x);

    public static void Note(long amount) => Calls += (int)amount * 10;

    public long Times(long x) => x * Value;

    public string Describe(int n) => "n" + (Calls += n);
}

/// <summary>A subclass whose inherited members are read through it.</summary>
public sealed class QsTierHostChild : QsTierHost
{
}

/// <summary>Another class with a member of the same name, held by an object variable.</summary>
public sealed class QsTierOther
{
    public int Value { get; set; } = 40;
}

/// <summary>
/// Host members in compiled code on every tier: each program runs on the interpreter and on both compiled
/// tiers, which must give the interpreter's result, error and report, and the interpreter's result is the
/// expected one.
/// </summary>
public class HostMembersTierTests
{
    public static TheoryData<string, string, string> Programs => new()
    {
        // A host method or getter that calls the running function again: the inner call writes the function's
        // slots, and the outer call goes on with what it left there, as the interpreter's single slots do.
        {
            "host call calling the same function",
            "int f(int d) { int x = d * 10; int y = 0; for (int i = 0; i < 2; i++) { if (d > 0) y = y + QsTierHost.Reenter(d - 1); x = x + 1; } return x * 1000 + y; }",
            "5000"
        },
        {
            "getter calling the same function",
            "int f(int d) { QsTierHost h = new QsTierHost(); h.Value = d - 1; int x = d * 10; int y = 0; for (int i = 0; i < 2; i++) { if (d > 0) y = y + h.Again; x = x + 1; } return x * 1000 + y; }",
            "5000"
        },

        // Receivers: a subclass reads the inherited property, null and another class end as the interpreter ends.
        { "inherited property read through a subclass", "int f(int d) { QsTierHost h = new QsTierHostChild(); h.Value = 4; int t = 0; for (int i = 0; i < 3; i++) t += h.Value; return t; }", "12" },
        { "receiver changing inside the loop", "int f(int d) { QsTierHost a = new QsTierHost(); a.Value = 1; QsTierHost b = new QsTierHostChild(); b.Value = 100; QsTierHost h = a; int t = 0; for (int i = 0; i < 4; i++) { t += h.Value; h = i % 2 == 0 ? b : a; } return t; }", "202" },
        { "null receiver in a loop", "int f(int d) {\n QsTierHost h = null;\n int t = 0;\n for (int i = 0; i < 3; i++) {\n t += h.Value;\n }\n return t; }", "null" },
        { "receiver set to null inside the loop", "int f(int d) {\n QsTierHost h = new QsTierHost();\n h.Value = 2;\n int t = 0;\n for (int i = 0; i < 3; i++) {\n t += h.Value;\n if (i == 1) h = null;\n }\n return t; }", "null" },

        // A failing getter ends the call with the node's error and line; each read calls the getter once.
        { "failing getter inside a sum", "int f(int d) {\n QsTierHost h = new QsTierHost();\n h.FailAfter = 3;\n int t = 0;\n for (int i = 0; i < 5; i++) {\n t = t - h.Counted;\n }\n return t; }", "null" },
        { "failing getter as an operand", "int f(int d) {\n QsTierHost h = new QsTierHost();\n h.FailAfter = 2;\n long t = 0;\n for (int i = 0; i < 5; i++) {\n t = t + h.Counted * 2;\n }\n return (int)t; }", "null" },

        // Wrapping and the operators of a fused read and store.
        { "wrapping sums and products of reads", "int f(int d) { QsTierHost h = new QsTierHost(); h.Value = 2147483647; int t = 5; int m = 3; for (int i = 0; i < 3; i++) { t += h.Value; m *= h.Value; t -= h.Value / 2; } return t + m; }", "1073741826" },

        // Long, double and float properties as operands of long and double computations.
        { "long property in a long sum", "long f(int d) { QsTierHost h = new QsTierHost(); h.Big = 3000000000l; long s = 0; for (int i = 0; i < 3; i++) s = s + i + h.Big * 2; return s; }", "18000000003" },
        { "failing long getter", "long f(int d) {\n QsTierHost h = new QsTierHost();\n long s = 0;\n for (int i = 0; i < 3; i++) {\n h.Value = i;\n s = s + h.BigFailing;\n }\n return s; }", "null" },
        { "double and float properties", "double f(int d) { QsTierHost h = new QsTierHost(); double s = 0.0; for (int i = 0; i < 3; i++) { s = s + h.Ratio * 2.0; s = s + h.Scale; } return s; }", "6.300000071525574" },
        { "double property of a null object", "double f(int d) {\n QsTierHost h = null;\n double s = 1.0;\n for (int i = 0; i < 2; i++) s = s * h.Ratio;\n return s; }", "null" },

        // Host methods whose parameters take wider types than their arguments, texts and null, and whose
        // results are doubles, floats, texts or nothing; failing ones report the arguments as they were.
        { "widened arguments", "double f(int d) { QsTierHost h = new QsTierHost(); h.Value = 3; double s = 0.0; long n = 0; for (int i = 0; i < 4; i++) { s = s + QsTierHost.Half(i); s = s + QsTierHost.Third(i); n = n + h.Times(i); } return s + n; }", "23.000000029802322" },
        { "text constant and null arguments", "int f(int d) {\n int t = 0;\n for (int i = 0; i < 2; i++) {\n t = t + QsTierHost.Length('abc');\n t = t + QsTierHost.Length(null);\n }\n return t; }", "6" },
        { "failing call with a widened argument", "double f(int d) {\n double s = 1.0;\n for (int i = 0; i < 2; i++) {\n s = s + QsTierHost.Fail(i);\n }\n return s; }", "1" },
        { "statement calls dropping any result", "int f(int d) { QsTierHost h = new QsTierHost(); for (int i = 0; i < 3; i++) { h.Describe(i); QsTierHost.Note(i); } return QsTierHost.Calls; }", "33" },

        // Property writes of int, long and double values; a failing setter and a null object end as the
        // interpreter ends; a long variable holding an int stores it widened.
        { "property writes of each type", "long f(int d) { QsTierHost h = new QsTierHost(); long n = 7; for (int i = 0; i < 3; i++) { h.Value = i * 2 + d; h.Big = i * 3000000000l; h.Ratio = i * 0.25; } h.Big = h.Big + n; return h.Value + h.Big + (long)(h.Ratio * 100.0); }", "6000000062" },
        { "long variable holding an int stored into a long property", "long f(int d) { QsTierHost h = new QsTierHost(); long n = 7; for (int i = 0; i < 2; i++) h.Big = n; return h.Big; }", "7" },
        { "failing setter", "int f(int d) {\n QsTierHost h = new QsTierHost();\n for (int i = 0; i < 3; i++) {\n h.Positive = 1 - i;\n }\n return h.Positive; }", "null" },
        { "setter on a null object", "int f(int d) {\n QsTierHost h = null;\n for (int i = 0; i < 2; i++) {\n h.Value = i;\n }\n return 0; }", "null" },

        // Fields read and stored, read-only ones read; a null object ends as the interpreter ends.
        { "fields read and stored", "double f(int d) { QsTierHost h = new QsTierHost(); double s = 0.0; for (int i = 0; i < 3; i++) { h.Count = h.Count + i; h.Wide = i * 3000000000l; h.Weight = h.Weight * 2.0; s = s + h.Light; s = s + h.Fixed; } s = s + h.Weight; return s + h.Count + h.Wide; }", "6000000034.3" },
        { "field of a null object", "int f(int d) {\n QsTierHost h = null;\n int t = 0;\n for (int i = 0; i < 2; i++) {\n t = t + h.Count;\n }\n return t; }", "null" },
        { "field store into a null object", "int f(int d) {\n QsTierHost h = null;\n for (int i = 0; i < 2; i++) {\n h.Count = i;\n }\n return 0; }", "null" },

        // Static properties read as operands and stored; a failing static getter ends as the interpreter ends.
        { "static property reads", "double f(int d) { int t = 0; long n = 0; for (int i = 0; i < 4; i++) { t = t + QsTierHost.Level * i; n = n + QsTierHost.Total; } t = QsTierHost.Level; return t + n + QsTierHost.Rate * 2.0; }", "20000000003.5" },
        { "failing static getter", "int f(int d) {\n int t = 0;\n for (int i = 0; i < 4; i++) {\n t = t + QsTierHost.Ticks;\n }\n return t; }", "null" },

        // Direct host calls with a failing argument computation and a failing method, in loops counting in chunks.
        { "host calls in nested loops", "int f(int d) { int t = 0; for (int i = 0; i < 30; i++) { for (int j = 0; j < 40; j++) t = QsHostFixture.Add(t, j) % 1000; } return t; }", "400" },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void Every_tier_gives_the_interpreters_result_error_and_report(string name, string text, string expected)
    {
        (string Result, string? Error, string Log) interpreted = Run(text, ScriptTier.Interpreter, 1);
        Assert.Equal(expected, interpreted.Result);

        foreach (ScriptTier tier in new[] { ScriptTier.Portable, ScriptTier.Dynamic })
        {
            (string Result, string? Error, string Log) compiled = Run(text, tier, 1);
            Assert.True(interpreted.Result == compiled.Result, name + " on " + tier + ": " + interpreted.Result + " / " + compiled.Result);
            Assert.Equal(interpreted.Error, compiled.Error);
            Assert.Equal(WithoutTraces(interpreted.Log), WithoutTraces(compiled.Log));
        }
    }

    // A variable declared without a value keeps what the previous call left, also when that call ended with
    // an error raised inside compiled code (a failing getter, the step budget).
    [Theory]
    [InlineData(ScriptTier.Interpreter)]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void A_call_ended_by_an_error_leaves_its_variables_to_the_next_call(ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = tier;
            var program = new QuilScriptProgram("""
                int g(QsTierHost h, int n) { int k; int t = 0; for (int i = 0; i < n; i++) { k = k + 1; t += h.Counted; } return k; }
                """);
            QsTierHost.Calls = 0;
            var host = new QsTierHost { FailAfter = 3 };
            Assert.Null(program.CallMethod("g", host, 10));
            host.FailAfter = int.MaxValue;
            Assert.Equal(5, program.Exec<int>("g", host, 1));

            ScriptCompilerSettings.MaxStepsPerCall = 50;
            Assert.Null(program.CallMethod("g", host, 1000));
            ScriptCompilerSettings.MaxStepsPerCall = steps;
            Assert.Equal(55, program.Exec<int>("g", host, 1));
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
            ScriptCompilerSettings.MaxStepsPerCall = steps;
            QsTierHost.Callback = null;
        }
    }

    private static (string Result, string? Error, string Log) Run(string text, ScriptTier tier, int argument)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        try
        {
            var program = new QuilScriptProgram(text);
            program.Compile();
            QsTierHost.Calls = 0;
            QsTierHost.Callback = n => Convert.ToInt32(program.CallMethod("f", n), System.Globalization.CultureInfo.InvariantCulture);
            object? result = null;
            string? error = null;
            try
            {
                result = program.CallMethod("f", argument);
            }
            catch (Exception e)
            {
                ProgramScope.Manager.DisplayException(e);
                error = e.GetType().Name + ": " + e.Message;
            }
            return (result?.ToString() ?? "null", error, string.Join("\n", scope.Log.Lines));
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
            QsTierHost.Callback = null;
        }
    }

    private static string WithoutTraces(string log) =>
        string.Join("\n", log.Split('\n').Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
}
