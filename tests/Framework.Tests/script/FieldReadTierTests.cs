using System.Globalization;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>Properties whose getters are of every kind the compiled tiers may read as their backing field.</summary>
public class QsFieldHost
{
    private int _stored = 4;

    public int Value { get; set; } = 3;

    public long Wide { get; set; } = 3000000000L;

    public double Ratio { get; set; } = 0.5;

    // Overridden below: a read must run the override.
    public virtual int Level { get; set; } = 2;

    // Returns its field but computes: not a field read.
    public int Doubled => _stored * 2;

    // Returns a field of its own declared by hand: read as that field.
    public int Stored => _stored;

    public static int Reads { get; set; }

    // Counts its reads: host code.
    public int Counted => ++Reads;
}

public sealed class QsFieldChild : QsFieldHost
{
    public override int Level { get => base.Level * 10; set => base.Level = value; }
}

/// <summary>
/// Property reads the compiled tiers make as reads of the property's field, in the loops that take their
/// steps when they start and keep their values in registers: each program gives C#'s value on every tier,
/// with the interpreter's errors, budget and what the variables are left holding.
/// </summary>
public class FieldReadTierTests
{
    private static readonly (string Name, string Text, string Expected)[] Programs =
    [
        ("an int sum of auto-property reads", "int f(QsFieldHost h) { int t = 0; for (int i = 0; i < 100; i++) t += h.Value; return t; }", "300"),
        ("differences and wrapping products", "int f(QsFieldHost h) { int t = 7; int m = 1; for (int i = 0; i < 40; i++) { t -= h.Value; m *= h.Value; } return t + m; }",
            Wrapped().ToString(CultureInfo.InvariantCulture)),
        ("long and double auto-properties", "double f(QsFieldHost h) { long s = 0; double d = 0.0; for (int i = 0; i < 10; i++) { s = s + h.Wide; d = d + h.Ratio * i; } return s + d; }",
            (30000000000L + 22.5).ToString(CultureInfo.InvariantCulture)),
        ("an override runs, not the base's field", "int f(QsFieldHost h) { int t = 0; for (int i = 0; i < 5; i++) t += h.Level; return t; }", "100"),
        ("getters that compute are called", "int f(QsFieldHost h) { int t = 0; for (int i = 0; i < 5; i++) t += h.Doubled + h.Stored; return t; }", "60"),
        ("the counter and the sum as the loop leaves them", "int f(QsFieldHost h) { int t = 0; int i = 0; for (i = 3; i < 9; i++) t += h.Value; return t * 100 + i; }", "1809"),
        ("a read beside host code", "int f(QsFieldHost h) { QsFieldHost.Reads = 0; int t = 0; for (int i = 0; i < 4; i++) t += h.Value + h.Counted; return t; }", "22"),
        ("an object replaced in the loop", "int f(QsFieldHost h) { QsFieldHost g = h; int t = 0; for (int i = 0; i < 4; i++) { t += g.Value; g = new QsFieldChild(); g.Value = 10; } return t; }", "33"),
    ];

    // The product wraps as C# int arithmetic wraps.
    private static int Wrapped()
    {
        int t = 7;
        int m = 1;
        for (int i = 0; i < 40; i++)
        {
            t -= 3;
            unchecked
            {
                m *= 3;
            }
        }
        return t + m;
    }

    private static readonly ScriptTier[] Tiers = [ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic];

    // Each program on each tier, with the step budget on and with calls run without one (whose loops count nothing).
    public static TheoryData<ScriptTier, string, bool> Cases
    {
        get
        {
            var data = new TheoryData<ScriptTier, string, bool>();
            foreach ((string name, _, _) in Programs)
            {
                foreach (ScriptTier tier in Tiers)
                {
                    data.Add(tier, name, true);
                    data.Add(tier, name, false);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_tier_gives_the_value_csharp_gives(ScriptTier tier, string name, bool budget)
    {
        (_, string text, string expected) = Programs.Single(program => program.Name == name);
        object host = name.StartsWith("an override", StringComparison.Ordinal) ? new QsFieldChild() : new QsFieldHost();
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        ScriptCompilerSettings.MaxStepsPerCall = budget ? steps : 0;
        try
        {
            (string result, string errors) = Run(tier, text, host);

            Assert.Equal(expected, result);
            Assert.Equal("", errors);
        }
        finally
        {
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }
    }

    // A null object, from the start or set inside the loop: the interpreter's error with its line, and the
    // variables left as the interpreter leaves them.
    [Theory]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void A_null_object_raises_the_interpreters_error(ScriptTier tier)
    {
        string[] programs =
        [
            "int n; int f(QsFieldHost h) {\n int t = 0;\n for (int i = 0; i < 5; i++) {\n t += h.Value;\n n = t; }\n return t; }",
            "int n; int f(QsFieldHost h) {\n QsFieldHost g = h;\n int t = 0;\n for (int i = 0; i < 5; i++) {\n t += g.Value;\n n = t;\n if (i == 2) g = null; }\n return t; }",
        ];
        foreach (string text in programs)
        {
            foreach (object? host in new object?[] { null, new QsFieldHost() })
            {
                Assert.Equal(Run(ScriptTier.Interpreter, text, host), Run(tier, text, host));
            }
        }
    }

    // Each call reads the object it is given, also when the loop kept the getter bound to the last one.
    [Theory]
    [InlineData(ScriptTier.Interpreter)]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void Each_call_reads_its_own_object(ScriptTier tier)
    {
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        var program = new QuilScriptProgram("int f(QsFieldHost h) { int t = 0; for (int i = 0; i < 3; i++) t += h.Value; return t; }");

        Assert.Equal(6, program.Exec<int>("f", new QsFieldHost { Value = 2 }));
        Assert.Equal(15, program.Exec<int>("f", new QsFieldHost { Value = 5 }));
        Assert.Equal(-3, program.Exec<int>("f", new QsFieldChild { Value = -1 }));
    }

    // The budget runs out inside the loop at the interpreter's step, and the sum and the counter keep the
    // values of that step for the next call.
    [Theory]
    [InlineData(ScriptTier.Interpreter)]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void The_budget_ends_the_loop_at_the_interpreters_step(ScriptTier tier)
    {
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = tier;
            var program = new QuilScriptProgram("int g(QsFieldHost h, int n) { int t; int i; for (i = 0; i < n; i++) t += h.Value; return t * 1000 + i; }");
            var host = new QsFieldHost();

            ScriptCompilerSettings.MaxStepsPerCall = 50;
            Assert.Null(program.CallMethod("g", host, 1000));
            Assert.Contains(scope.Log.Lines, line => line.Contains("used up its budget of 50 steps", StringComparison.Ordinal));
            ScriptCompilerSettings.MaxStepsPerCall = steps;

            // 49 iterations ran (the call took the first step); the next call's loop starts from 0 again.
            Assert.Equal((49 * 3 * 1000) + 0, program.Exec<int>("g", host, 0));
        }
        finally
        {
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }
    }

    // The result in invariant form and the errors' first lines.
    private static (string Result, string Errors) Run(ScriptTier tier, string text, object? host)
    {
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        var program = new QuilScriptProgram(text);
        object? result = program.CallMethod("f", host);
        string errors = string.Join(" | ", scope.Log.Lines.Where(line => line.StartsWith("Script error: ", StringComparison.Ordinal))
            .Select(line => string.Join(" ", line.Split('\n').Where(part => !part.TrimStart().StartsWith("at ", StringComparison.Ordinal)))));
        string n = text.StartsWith("int n;", StringComparison.Ordinal) ? " n=" + program.GetVariable("n")!.GetValue() : "";
        return ((Convert.ToString(result, CultureInfo.InvariantCulture) ?? "null") + n, errors);
    }
}
