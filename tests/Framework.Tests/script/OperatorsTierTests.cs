/*
 * Runs the same script texts on the interpreter and on both compiled tiers, and checks values,
 * result types, step budgets and error reports. The value tests go through Run, which executes "f"
 * under one tier and hands back its result with the first script error. They compare against
 * constants or against C# methods at the end of the class that repeat the script's arithmetic. The
 * budget and error tests instead run a text on each tier in turn and hold the compiled outcomes
 * against the interpreter's. A change to a loop text that has such a C# twin must be made in both
 * places.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Loops the compiled tiers run in their fast forms (the dynamic tier's loops without kind checks, the
/// portable tier's counting loops with their counter in a local, both tiers' steps counted in locals), with
/// the values those forms must check at their entry, and integer division inline.
/// </summary>
public class OperatorsTierTests
{
    /// <summary>
    /// The interpreter comes first because the budget and error tests take entry 0 as the reference
    /// for entries 1 and 2.
    /// </summary>
    private static readonly ScriptTier[] Tiers = [ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic];

    // Each program's "f" with its result as C# computes it (type and value).
    private static readonly (string Name, string Text, object Expected)[] Loops =
    [
        ("a long sum starting from an int", "object f() { long s = 0; for (int i = 0; i < 100; i++) s += i; return s; }", 4950L),
        ("an empty sum keeps the int", "object f() { long s = 0; for (int i = 0; i < 0; i++) s += i; return s; }", 0),
        ("a double variable holding an int at the loop's entry", "object f() { double d = 2; for (int i = 0; i < 3; i++) d = d * 1.5; return d; }", 6.75),
        ("an int counter given a long inside the loop's body", "object f() { long n = 0; int k = 0; for (int i = 0; i < 5; i++) { n = n + i; k = k + 2; } return n * 100 + k; }", 1010L),
        ("a counter the body changes", "int f() { int n = 0; for (int i = 0; i < 20; i++) { n = n + i; i = i + 2; } return n; }", 0 + 3 + 6 + 9 + 12 + 15 + 18),
        ("a limit the body changes", "int f() { int n = 0; int lim = 10; for (int i = 0; i < lim; i++) { n = n + 1; lim = lim - 1; } return n * 100 + lim; }", 505),
        ("nested loops over a grid", "int f() { int acc = 0; for (int x = 0; x < 30; x++) for (int y = 0; y < 30; y++) acc = (acc + x * y + 7) % 1003; return acc; }", Grid()),
        ("break and continue in a counting loop", "int f() { int n = 0; for (int i = 0; i < 100; i++) { if (i % 3 == 0) continue; if (i > 40) break; n = n + i; } return n; }", BreakContinue()),
        ("a counter counting down to a limit variable", "int f() { int n = 0; int lo = -5; for (int i = 5; i >= lo; i--) n = n * 2 + i; return n; }", CountDown()),
        ("a return inside a counting loop", "int f() { int n = 0; for (int i = 0; i < 100; i++) { n = n + i; if (n > 50) return n * 2 + i; } return -1; }", 120),
        ("a return of a long inside an endless loop", "object f() { long s = 0; int i = 0; while (true) { s += i; i++; if (i == 10) return s; } return 0; }", 45L),
        ("negations wrapping at the smallest int and long", "object f() { int a = -2147483647 - 1; long b = -9223372036854775807l - 1; long t = 0; for (int i = 0; i < 3; i++) { a = -a; b = -b; t = t + -i + -(i * 2); } return (a == -2147483647 - 1) ? b + t : 0l; }", unchecked(long.MinValue - 9)),
        ("double negations", "object f() { double d = 1.5; double s = 0.0; for (int i = 0; i < 4; i++) { s = s + -d; d = -d * 2.0; } return s; }", 7.5),
        ("doubles mixed with ints and longs, && and ||", "object f() { double d = 0.5; long big = 3000000000l; int k = 3; double s = 0.0; for (int i = 0; i < 6; i++) { s = s + d * i + big / 1000000000.0 - k; if (s > 2.5 && s < 100.0 || s == -1.0) d = d * 2.0; } return s; }", Mixed()),
        ("choices of ints, longs and doubles", "object f() { int n = 0; long s = 0; double d = 0.0; for (int i = 0; i < 10; i++) { n = (i % 3 == 0) ? n + i : -n - 1; s = s + ((i > 4) ? 3000000000l : 1l); d = d + ((i < 5 && n > 0) ? 0.5 : -0.25); } return n + s + d; }", Choices()),
        ("a choice whose branch reads a value of another kind", "object f() { double h = 2; double d = 0.0; for (int i = 0; i < 4; i++) d = (i > 1) ? h : d + 1.0; return d; }", 2),
        ("numeric casts", "object f() { long s = 0; int n = 0; double d = 0.0; long big = 5000000000l; for (int i = 0; i < 6; i++) { s = s + (long)i * 1000000000l; n = n + (int)(s % 7l); d = d + (double)i / 4.0 + (double)big; n = n + (int)(i * 0.5 + 0.25); } return s + n + d; }", Casts()),
        ("a cast to long of a long variable holding an int", "object f() { long s = 0; long t = 0; for (int i = 0; i < 3; i++) t = (long)s; return t; }", 0L),
        ("a loop wrapping its int", "int f() { int a = 2147483600; for (int i = 0; i < 100; i++) a = a + 1; return a; }", unchecked(2147483600 + 100)),
    ];

    /// <summary>
    /// Only the name travels in the test data, and the test looks the row up again with Single, so
    /// two rows with the same name would make the lookup throw.
    /// </summary>
    public static TheoryData<ScriptTier, string> LoopCases => Cases(Loops.Select(loop => loop.Name));

    /// <summary>
    /// The type is checked as well as the value, because a script variable keeps the kind of what
    /// was stored in it. A "long s = 0" whose loop never runs returns the int 0, while the same sum
    /// over 100 passes returns the long 4950. In the row where the body lowers the limit, n and lim
    /// meet at 5, which gives 5 * 100 + 5 = 505.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Fast_loops_give_the_values_csharp_gives(ScriptTier tier, string name)
    {
        (string _, string text, object expected) = Loops.Single(loop => loop.Name == name);
        object? result = Run(tier, text, out string? error);

        // Checked before the result, so that a script that failed shows its report and not just an
        // unexpected null.
        Assert.Null(error);
        Assert.Equal(expected, result);
        Assert.Equal(expected.GetType(), result!.GetType());
    }

    // Quotients and remainders by 0, -1 and ordinary divisors, as variables and as constants, of int and long.
    public static TheoryData<ScriptTier, string> DivisionCases => Cases(["int", "long"]);

    [Theory]
    [MemberData(nameof(DivisionCases))]
    public void Integer_division_keeps_its_rules_for_0_and_minus_1(ScriptTier tier, string type)
    {
        // The smallest value is written as the negated largest minus one, because its magnitude
        // does not fit the type as a positive literal.
        string min = type == "int" ? "(-2147483647 - 1)" : "(-9223372036854775807l - 1)";
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // script stay as they are. The counter runs from -9 to 9 and thus serves as a divisor that
        // passes through -1 and 0.
        string text = $$"""
            {{type}} f() {
              {{type}} t = 0; {{type}} z = 0; {{type}} m = -1; {{type}} lo = {{min}};
              for (int i = -9; i < 10; i++) {
                {{type}} v = i * 1000 + 7;
                t = t + v / i + v % i + v / z + v % z + v / m + v % m + v / 7 + v % 7 + v / -7 + v % -7 + v / -1 + v % -1;
                t = t + lo / m + lo % m + lo / -1 + lo % -1;
              }
              return t; }
            """;
        object? result = Run(tier, text, out string? error);

        Assert.Null(error);
        // The cast to object keeps the two branches apart. Without it the conditional would have
        // type long, and the int result would be boxed as a long and compared with an int.
        Assert.Equal(type == "int" ? Division<int>() : (object)Division<long>(), result);
    }

    // Loops that end early, loops inside loops and host calls between them: the budget runs out at the same
    // step on every tier, so the steps a loop took and did not use go back to the run.
    [Theory]
    [InlineData("int n; void f() { for (int k = 0; k < 3; k++) { for (int i = 0; i < 500; i++) { n++; if (i == 200) break; } } while (true) n++; }")]
    [InlineData("int n; void f() { int s = 0; for (int i = 0; i < 100000; i++) { s = s + i; n = i; } }")]
    [InlineData("int n; void f() { for (int k = 0; ; k++) { QsHostFixture.Add(1, 2); for (int i = 0; i < 37; i++) n++; } }")]
    [InlineData("int n; int g() { int m = 0; for (int i = 0; i < 300; i++) m++; return m; } void f() { for (int k = 0; k < 3; k++) n = n + g(); while (true) { n++; } }")]
    [InlineData("int n; int g() { for (int i = 0; ; i++) { n++; if (i == 300) return i; } return 0; } void f() { g(); g(); g(); while (true) n++; }")]
    [InlineData("int n; void f() { string s = ''; for (int k = 0; ; k++) { for (int i = 0; i < 50; i++) { s += 'x'; n++; } s = ''; } }")]
    [InlineData("int n; void f() { long s = 0; for (int i = 0; i < 999; i++) s += i; n = (int)(s % 1000); for (int j = 0; j < 5; j++) n++; }")]
    public void The_budget_runs_out_at_the_same_step_after_loops_ending_early(string text)
    {
        var results = new List<string>();
        foreach (ScriptTier tier in Tiers)
        {
            using var scope = new ProgramScope();
            ScriptCompilerSettings.ExecutionTier = tier;
            // Small enough that each text exhausts it: some in their first loop, others only after
            // inner loops or calls of g have ended early or returned.
            ScriptCompilerSettings.MaxStepsPerCall = 1000;
            var program = new QuilScriptProgram(text);
            // Running out of steps does not throw out of CallMethod; the call returns null and the
            // error is found in the log, where exactly one report is expected.
            Assert.Null(program.CallMethod("f"));
            string report = Assert.Single(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
            // Pairs the counter n, as it stood when the run stopped, with the first line of the
            // report. A tier that stopped a pass too early or too late shows up as a different n.
            results.Add(program.GetVariable("n")!.GetValue() + " " + report.Split('\n')[0]);
        }

        Assert.Equal(results[0], results[1]);
        Assert.Equal(results[0], results[2]);
    }

    // Errors inside conditions and double computations: the same report, with the same positions, on every tier.
    [Theory]
    [InlineData("int f() {\n int n = 0; int[] a = new int[1];\n for (int i = 0; i < 3; i++) {\n if (i > 0 &&\n a[i] > 0) n++;\n }\n return n; }")]
    [InlineData("int f() {\n int n = 0; int[] a = new int[1];\n double d = 1.5;\n while (d < 10.0 || a[n] > 0) {\n d = d * 2.0 + a[n];\n n++;\n }\n return n; }")]
    [InlineData("int f() {\n long s = 3000000000l;\n int n = 0;\n for (int i = 0; i < 2; i++) {\n n = n + (int)s;\n }\n return n; }")]
    [InlineData("int f() {\n double z = 0.0;\n double nan = z / z;\n int n = 0;\n n = (int)nan;\n return n; }")]
    public void Errors_in_conditions_keep_their_positions_on_every_tier(string text)
    {
        var reports = new List<string>();
        foreach (ScriptTier tier in Tiers)
        {
            using var scope = new ProgramScope();
            ScriptCompilerSettings.ExecutionTier = tier;
            var program = new QuilScriptProgram(text);
            Assert.Null(program.CallMethod("f"));
            // Splits entries of several lines and drops those starting with "at ", so that stack
            // frames, which depend on how a tier executes the script, do not take part in the
            // comparison.
            reports.Add(string.Join("\n", scope.Log.Lines.SelectMany(line => line.Split('\n')).Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal))));
        }

        Assert.Contains("line 5", reports[0], StringComparison.Ordinal);
        Assert.Equal(reports[0], reports[1]);
        Assert.Equal(reports[0], reports[2]);
    }

    /// <summary>
    /// Crosses each name with each tier, so that a failure names both the program and the tier.
    /// </summary>
    private static TheoryData<ScriptTier, string> Cases(IEnumerable<string> names)
    {
        var data = new TheoryData<ScriptTier, string>();
        foreach (string name in names)
        {
            foreach (ScriptTier tier in Tiers)
            {
                data.Add(tier, name);
            }
        }
        return data;
    }

    /// <summary>
    /// The text must declare a function "f" without parameters. The tier is set before the program
    /// is created, so that building and running it both happen under that tier. The log is read
    /// while the scope is still open; error stays null when no line starts with the script error
    /// prefix.
    /// </summary>
    private static object? Run(ScriptTier tier, string text, out string? error)
    {
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        var program = new QuilScriptProgram(text);
        object? result = program.GetFunction("f")!.CallFunction([]);
        error = scope.Log.Lines.FirstOrDefault(line => line.StartsWith("Script error: ", StringComparison.Ordinal));
        return result;
    }

    /// <summary>
    /// Twin of the row mixing doubles with ints and longs. The quotient 3.0 and k cancel out, so
    /// each pass adds d * i: s goes 0, 0.5, 1.5, 3, 7, 17, and d doubles from the fourth pass on,
    /// once s has passed 2.5.
    /// </summary>
    private static double Mixed()
    {
        double d = 0.5;
        long big = 3000000000L;
        int k = 3;
        double s = 0.0;
        for (int i = 0; i < 6; i++)
        {
            s = s + (d * i) + (big / 1000000000.0) - k;
            if ((s > 2.5 && s < 100.0) || s == -1.0)
            {
                d *= 2.0;
            }
        }
        return s;
    }

    /// <summary>
    /// The order inside the loop matters, because the last choice reads the n just computed. Only i
    /// = 3 meets its condition, with n = 3, so d ends at 0.5 - 9 * 0.25 = -1.75. With n = 18 and s
    /// = 15000000005 the result is 15000000021.25.
    /// </summary>
    private static double Choices()
    {
        int n = 0;
        long s = 0;
        double d = 0.0;
        for (int i = 0; i < 10; i++)
        {
            n = (i % 3 == 0) ? n + i : -n - 1;
            s += (i > 4) ? 3000000000L : 1L;
            d += (i < 5 && n > 0) ? 0.5 : -0.25;
        }
        return n + s + d;
    }

    private static double Casts()
    {
        long s = 0;
        int n = 0;
        double d = 0.0;
        long big = 5000000000L;
        for (int i = 0; i < 6; i++)
        {
            s += i * 1000000000L;
            n += (int)(s % 7L);
            d += (i / 4.0) + big;
            // The script's cast from double to int rounds to the nearest integer, so a C# cast,
            // which truncates, would not do here. For i = 1 the value 0.75 must give 1, not 0.
            // Over the six passes this adds 0, 1, 1, 2, 2 and 3.
            n += Convert.ToInt32((i * 0.5) + 0.25, System.Globalization.CultureInfo.InvariantCulture);
        }
        return s + n + d;
    }

    private static int Grid()
    {
        int acc = 0;
        for (int x = 0; x < 30; x++)
        {
            for (int y = 0; y < 30; y++)
            {
                // The remainder feeds the next pass, so a single wrong or skipped cell normally
                // alters the final value. It also keeps acc below 1003, far from overflow.
                acc = (acc + (x * y) + 7) % 1003;
            }
        }
        return acc;
    }

    private static int BreakContinue()
    {
        int n = 0;
        for (int i = 0; i < 100; i++)
        {
            // Tested before the limit, as in the script. The loop leaves at 41, and the sum is 820
            // for 1 to 40 less 273 for the multiples of 3, which makes 547.
            if (i % 3 == 0)
            {
                continue;
            }
            if (i > 40)
            {
                break;
            }
            n += i;
        }
        return n;
    }

    private static int CountDown()
    {
        int n = 0;
        for (int i = 5; i >= -5; i--)
        {
            // Doubling before adding makes the result depend on the order of the counter's values:
            // 5, 14, 31 and so on up to 8199 after eleven passes, the last with i = -5.
            n = unchecked((n * 2) + i);
        }
        return n;
    }

    // The script's division written in C# with the script's rules: by 0 the quotient is 0 and the remainder
    // the dividend; by -1 the quotient is the wrapped negation and the remainder 0.
    private static T Division<T>()
        where T : struct, System.Numerics.IBinaryInteger<T>, System.Numerics.ISignedNumber<T>, System.Numerics.IMinMaxValue<T>
    {
        // Both special divisors are handled before the real division, because .NET throws on
        // division by zero and on the smallest value divided by -1. The unchecked negation leaves
        // that smallest value unchanged.
        static T Quotient(T a, T b) => T.IsZero(b) ? T.Zero : b == T.NegativeOne ? unchecked(-a) : a / b;
        static T Remainder(T a, T b) => T.IsZero(b) ? a : b == T.NegativeOne ? T.Zero : a % b;
        T t = T.Zero;
        T z = T.Zero;
        T m = T.NegativeOne;
        T lo = T.MinValue;
        T seven = T.CreateChecked(7);
        for (int i = -9; i < 10; i++)
        {
            // Values run from -8993 to 9007, so the checked conversion fits both int and long. At
            // i = 0 the value is 7 and the divisor 0, giving a quotient of 0 and a remainder of 7.
            T v = T.CreateChecked((i * 1000) + 7);
            T divisor = T.CreateChecked(i);
            // The pair for m appears twice because the script divides by -1 once through a
            // variable and once as a constant. The same holds for lo below, and the terms must
            // stay in step with the script text.
            t = unchecked(t + Quotient(v, divisor) + Remainder(v, divisor) + Quotient(v, z) + Remainder(v, z) + Quotient(v, m) + Remainder(v, m)
                + Quotient(v, seven) + Remainder(v, seven) + Quotient(v, -seven) + Remainder(v, -seven) + Quotient(v, m) + Remainder(v, m));
            t = unchecked(t + Quotient(lo, m) + Remainder(lo, m) + Quotient(lo, m) + Remainder(lo, m));
        }
        return t;
    }
}
