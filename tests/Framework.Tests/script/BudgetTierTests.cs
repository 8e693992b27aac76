using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Counting loops the compiled tiers charge with all their steps when they start (their iterations known
/// from the counter and the limit) and that give back the steps of the iterations they did not run: the
/// budget must run out at the step the interpreter's loops run it out at, with the same value left behind.
/// </summary>
public class BudgetTierTests
{
    // Each program's "f" runs with a budget of 1,000 steps: the value of n it leaves and its first error.
    // Each program's "f" runs with a budget of 1,000 steps (its call takes one): the value of n it leaves and
    // where the budget ends. The loops count in the function's own variables, which the dynamic tier keeps
    // in locals, as its loops take their steps at their start only when no value of theirs is read from a slot.
    private static readonly (string Name, string Text, int N, string Error)[] Programs =
    [
        ("a loop that fits, then an endless one",
            "int n; void f() { int s = 0; for (int i = 0; i < 600; i++) s = s + i; n = s % 1000; while (true) n++; }", 700 + 399, "'f', line 1"),
        ("a loop longer than the steps left", "int n; void f() { int m = 0; for (int i = 0; i < 5000; i++) { m++; n = m; } }", 999, "'f', line 1"),
        ("steps left exactly the loop's, then one more",
            "int n; void f() {\n int m = 0; for (int i = 0; i < 999; i++) { m++; n = m; }\n n = n + 5;\n for (int j = 0; j < 1; j++) n++; }", 1004, "'f', line 4"),
        ("breaks giving back the iterations not run",
            "int n; void f() {\n int m = 0; for (int k = 0; k < 4; k++) { for (int i = 0; i < 400; i++) { m++; if (i == 99) break; } }\n n = m; while (true) n++; }",
            995, "'f', line 3"),
        ("continue in a loop that fits",
            "int n; void f() {\n int m = 0; for (int i = 0; i < 900; i++) { if (i % 2 == 0) continue; m++; }\n n = m; while (true) n = n + 2; }", 450 + 198, "'f', line 3"),
        ("counting down to a limit variable",
            "int n; void f() {\n int lo = -300; int m = 0;\n for (int i = 300; i >= lo; i--) m++;\n n = m; while (true) n++; }", 999, "'f', line 4"),
        ("a limit in a parameter",
            "int n; void g(int lim) {\n int m = 0; for (int i = 0; i <= lim; i++) m++;\n n = m; while (true) n++; }\nvoid f() { g(700); }", 998, "'g', line 3"),
        ("a counter that would wrap around never ends",
            "int n; void f() { int m = 0; for (int i = 2147483000; i <= 2147483647; i++) { m++; n = m; } }", 999, "'f', line 1"),
        ("!= reaching its limit, then missing it",
            "int n; void f() {\n int m = 0; for (int i = 10; i != 0; i--) m++;\n for (int j = 0; j != 7; j--) { m++; n = m; } }", 999, "'f', line 3"),
        ("a loop that fits inside a loop running host code",
            "int n; void f() {\n int m = 0; for (int k = 0; ; k++) {\n QsHostFixture.Add(1, 2);\n for (int i = 0; i < 700; i++) { m++; n = m; } } }", 997, "'f', line 4"),
        ("a loop that fits in a function called in a loop",
            "int n; int g() { int m = 0; for (int i = 0; i < 300; i++) m = m + 2; return m; }\nvoid f() { while (true) n = n + g(); }", 1800, "'g', line 1"),
        ("an error inside a loop, caught by the host",
            "int n; void g() { double z = 0.0; int m = 0; for (int i = 0; i < 500; i++) { m++; if (i == 100) m = (int)(z / z); } }\n"
            + "void f(QuilScriptProgram p) {\n p.CallMethod('g');\n while (true) n++; }", 897, "'f', line 4"),
    ];

    private static readonly ScriptTier[] Tiers = [ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic];

    public static TheoryData<ScriptTier, string> Cases
    {
        get
        {
            var data = new TheoryData<ScriptTier, string>();
            foreach ((string name, _, _, _) in Programs)
            {
                foreach (ScriptTier tier in Tiers)
                {
                    data.Add(tier, name);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_budget_runs_out_where_the_interpreter_runs_it_out(ScriptTier tier, string name)
    {
        (string _, string text, int n, string error) = Programs.Single(program => program.Name == name);

        (int interpretedN, string interpreted) = Run(ScriptTier.Interpreter, text);
        (int compiledN, string compiled) = Run(tier, text);

        Assert.Equal(n, interpretedN);
        Assert.Contains("used up its budget of 1000 steps", interpreted, StringComparison.Ordinal);
        Assert.Contains(error, interpreted, StringComparison.Ordinal);
        Assert.Equal(interpretedN, compiledN);
        Assert.Equal(interpreted, compiled);
    }

    // The value of n the call leaves and its errors' first lines, in order.
    private static (int N, string Errors) Run(ScriptTier tier, string text)
    {
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        ScriptCompilerSettings.MaxStepsPerCall = 1000;
        var program = new QuilScriptProgram(text);
        object?[] arguments = text.Contains("QuilScriptProgram p", StringComparison.Ordinal) ? [program] : [];
        Assert.Null(program.CallMethod("f", arguments));
        string errors = string.Join(" | ", scope.Log.Lines.Where(line => line.StartsWith("Script error: ", StringComparison.Ordinal))
            .Select(line => string.Join(" ", line.Split('\n').Where(part => !part.TrimStart().StartsWith("at ", StringComparison.Ordinal)))));
        return ((int)program.GetVariable("n")!.GetValue()!, errors);
    }

    // Loops whose body ends with a host read or call: their copy without kind checks runs the read's slow
    // path (a null object, the host code calling the function again) and goes on as the interpreter does.
    // The callback stops at a negative argument.
    public static TheoryData<ScriptTier, string> HostEndedLoops
    {
        get
        {
            var data = new TheoryData<ScriptTier, string>();
            string[] programs =
            [
                "int f(int d) { QsTierHost h = new QsTierHost(); h.Value = d - 1; int x = d * 10; int y = 0; for (int i = 0; i < 3; i++) { x = x + i; y = y + h.Again; } return x * 1000 + y; }",
                "long f(int d) { QsTierHost h = new QsTierHost(); h.Value = d - 1; long s = 0; for (int i = 0; i < 3; i++) { s = s + i * 3000000000l; s = s + h.Again; } return s % 1000000007l; }",
                "double f(int d) { QsTierHost h = new QsTierHost(); h.Value = d - 1; double w = 2; for (int i = 0; i < 3; i++) { w = w * 1.5; w = w + h.Again; } return w; }",
                "int f(int d) {\n QsTierHost h = null;\n if (d > 5) h = new QsTierHost();\n int t = 0;\n for (int i = 0; i < 4; i++) {\n t = t + i;\n t += h.Value;\n }\n return t; }",
                "int f(int d) {\n QsTierHost h = new QsTierHost();\n h.Value = d - 1;\n int t = 0;\n for (int i = 0; i < 3; i++) {\n t = t + 1;\n t = t + QsTierHost.Reenter(h.Value);\n }\n return t; }",
            ];
            foreach (string program in programs)
            {
                foreach (ScriptTier tier in new[] { ScriptTier.Portable, ScriptTier.Dynamic })
                {
                    data.Add(tier, program);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(HostEndedLoops))]
    public void A_loop_ending_with_host_code_gives_the_interpreters_values_and_errors(ScriptTier tier, string text)
    {
        (string interpreted, string interpretedErrors) = RunCalledBack(ScriptTier.Interpreter, text);
        (string compiled, string compiledErrors) = RunCalledBack(tier, text);

        Assert.Equal(interpreted, compiled);
        Assert.Equal(interpretedErrors, compiledErrors);
    }

    // f(3), with the host's callback calling f again; its result and its errors' first lines.
    private static (string Result, string Errors) RunCalledBack(ScriptTier tier, string text)
    {
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        var program = new QuilScriptProgram(text);
        QsTierHost.Callback = n => n < 0 ? 0 : program.CallMethod("f", n) switch
        {
            int value => value,
            long value => (int)(value % 1000),
            double value => (int)value,
            _ => -1,
        };
        try
        {
            object? result = program.CallMethod("f", 3);
            string errors = string.Join(" | ", scope.Log.Lines.Where(line => line.StartsWith("Script error: ", StringComparison.Ordinal))
                .Select(line => string.Join(" ", line.Split('\n').Where(part => !part.TrimStart().StartsWith("at ", StringComparison.Ordinal)))));
            return (Convert.ToString(result, System.Globalization.CultureInfo.InvariantCulture) ?? "null", errors);
        }
        finally
        {
            QsTierHost.Callback = null;
        }
    }
}
