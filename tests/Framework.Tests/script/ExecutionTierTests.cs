/*
 * Checks that a script behaves alike whichever execution tier runs it, with the interpreter's run
 * as the reference for the portable and dynamic tiers. Run executes one text under a chosen tier
 * and hands back its result, error and log as a tuple, which the first theory compares tier by
 * tier. Separate tests cover the step budget, the automatic tier's move to a delegate and the
 * memory that compiled loops allocate. The tier, budget and call threshold are static settings, so
 * a test saves what it changes, sets them before it builds a program and puts them back in a
 * finally block.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// A case's text must define a function f without parameters, since Run looks it up by that name
/// and passes an empty argument list. Some cases pack several answers into one number so that a
/// single comparison covers them: in the case of appends built run after run, g(40), g(3) and g(60)
/// give the lengths 82, 8 and 122, and f returns 820000 + 800 + 122 = 820922.
/// </summary>
public class ExecutionTierTests
{
    // Programs whose function "f" the portable tier compiles into closures, with the cases where a variable
    // holds a value of another kind than its type (the guarded store lets it), so the typed parts step back.
    public static TheoryData<string, string> Programs => new()
    {
        { "sum", "long f() { long s = 0; for (int i = 0; i < 10; i++) s += i; return s; }" },
        { "empty sum keeps the int", "object f() { long s = 0; for (int i = 0; i < 0; i++) s += i; return s; }" },
        { "grid", "int f() { int acc = 0; for (int x = 0; x < 30; x++) for (int y = 0; y < 30; y++) acc = (acc + x * y + 7) % 1003; return acc; }" },
        { "wrapping and division by zero", "int f() { int a = 2147483647; a = a + 1; int z = 0; int q = 7 / z; int r = 7 % z; return a + q * 10 + r; }" },
        { "long kernels", "long f() { long a = 3000000000l; long b = a * 3 - 1; while (b > a) { b = b - 1000000000l; } return b; }" },
        { "float variable holding an int", "object f() { float v = 3; int n = 0; while (n < 4) { v = v * 2; n++; } return v; }" },
        { "int variable given a long by the host", "int t; object f() { t = t + 1; return t; }" },
        { "long variable given a float by the host", "long t; object f() { for (int i = 0; i < 3; i++) t = t * 2; return t; }" },
        { "break, continue and return", "int f() { int n = 0; for (int i = 0; i < 100; i++) { if (i % 2 == 0) continue; if (i > 20) break; n = n + i; } while (true) { n++; if (n > 200) return n; } return -1; }" },
        { "do while", "int f() { int n = 0; do { n = n + 3; } while (n < 10); return n; }" },
        { "short circuit and texts", "string f() { string s = ''; for (int i = 0; i < 5; i++) { if (i > 1 && i < 4 || i == 0) s += i.ToString(); } return s; }" },
        { "failing host call in a loop", "int f() { int n = 0; for (int i = 0; i < 3; i++) { QsHostFixture.Boom('x'); n++; } return n; }" },
        { "host property reads", "int f() { QsHostFixture h = new QsHostFixture(); h.Value = 4; int t = 0; for (int i = 0; i < 10; i++) { t += h.Value; if (i == 5) h.Value = 1; } t = t + h.Value * 2; return t; }" },
        { "property read before a variable", "int f() { QsHostFixture h = new QsHostFixture(); h.Value = 2; int t = 1; int r = 0; for (int i = 0; i < 3; i++) r = h.Value + t + r; return r; }" },
        { "each read calls the getter once", "int f() { QsHostFixture h = new QsHostFixture(); long t = 0; int n = 0; for (int i = 0; i < 4; i++) { t += h.Counted; n = n + h.Counted; } while (n < h.Counted) n++; return (int)t * 1000 + n * 10 + QsHostFixture.Counter; }" },
        { "failing getter in a loop", "int f() {\n QsHostFixture h = new QsHostFixture();\n int t = 0;\n for (int i = 0; i < 3; i++) {\n t += h.Fragile;\n h.Broken = i == 1;\n }\n return t; }" },
        { "null host object", "int f() {\n QsHostFixture h = null;\n int t = 0;\n for (int i = 0; i < 2; i++) t += h.Value;\n return t; }" },
        { "property in a loop condition", "int f() { QsHostFixture h = new QsHostFixture(); h.Value = 5; int n = 0; while (n < h.Value) n++; return n; }" },
        { "appends built again run after run", "int g(int n) { string s = 'x'; for (int i = 0; i < n; i++) s += 'ab'; s += 'c'; return s.Length; } int f() { return g(40) * 10000 + g(3) * 100 + g(60); }" },
        { "an append's text kept by another variable", "string f() { string a = ''; string s = ''; for (int k = 0; k < 2; k++) { s = ''; for (int i = 0; i < 40; i++) s += k == 0 ? 'ab' : 'cd'; if (k == 0) a = s; } return a + '|' + s; }" },
        { "an append used as a value", "string f() { string a = ''; string s = ''; for (int k = 0; k < 2; k++) { s = ''; for (int i = 0; i < 40; i++) { s += 'e'; } a = (s += k.ToString()); } return a; }" },
        { "appends of a text variable", "string f() { string t = null; string u = ''; string s = ''; for (int i = 0; i < 30; i++) { s += t; u += 'q'; if (i == 3) t = 'xy'; if (i == 9) t = ''; if (i == 12) t = u; if (i == 20) t = 'z'; } return s + '|' + u; }" },
        { "counting loop whose counter and limit change in its body", "int f() { int n = 0; int lim = 10; for (int i = 0; i < lim; i++) { n = n * 3 + i; if (i == 3) i = i + 2; if (i == 7) lim = 9; } for (int j = 5; j != 0; j--) { if (j == 2) continue; n = n + j; } return n; }" },
        { "counting loop over an int variable given a long by the host", "int t; object f() { int n = 0; for (; t < 8; t++) n = n * 2 + t; return n * 100 + t; }" },
        { "failing append in a loop", "int f() {\n string s = '';\n for (int i = 0; i < 3; i++) {\n s += QsHostFixture.Boom('x');\n }\n return s.Length; }" },
        { "run-time error with its line", "int f() {\n int n = 0;\n int[] a = new int[2];\n for (int i = 0; i < 5; i++) {\n n = n + a[i];\n }\n return n; }" },
        { "direct host calls, one failing inside a sum", "int f() {\n int t = 0;\n for (int i = 0; i < 4; i++) {\n t = t + QsHostFixture.Add(t, i);\n t = t + QsHostFixture.Divide(10, i - 1);\n }\n return t; }" },
        { "failing direct host call stored, then counted", "int f() { object o = 1; for (int i = 0; i < 3; i++) { o = QsHostFixture.Divide(6, i - 1); } return QsHostFixture.Counter; }" },
        { "failing direct host call as a statement", "int f() { int n = 0; for (int i = 0; i < 3; i++) { QsHostFixture.Divide(n, i - 1); n = n + QsHostFixture.Divide(9, i + 1); } return n * 100 + QsHostFixture.Counter; }" },
        { "null receiver of a direct host call", "int f() {\n QsHostFixture h = null;\n int t = 0;\n for (int i = 0; i < 2; i++) t = t + h.Twice(i);\n return t; }" },
        { "long parameter given a long variable holding an int", "object f() { long a = 5; long s = 0; for (int i = 0; i < 3; i++) s = s + QsHostFixture.Twice64(a) + i; return s; }" },
        { "function variables around tree nodes", "int f() { int n = 1; long m = 2; for (int i = 0; i < 5; i++) { n = n * 3; string s = n.ToString(); m = m + s.Length; n = n - i; } return n + (int)m; }" },
        { "wrapping and division by 0 and -1 in function variables", "long f() { int a = 2147483647; a++; int m = -1; int z = 0; int lo = -2147483647 - 1; long b = 9223372036854775807l; b = b + 1; long c = b; c--; return a + lo / m + lo % m + 7 / z + 7 % z + b + c; }" },
        { "a variable keeps what the previous call left", "int g() { int x; x = x + 1; return x; } int f() { g(); g(); return g() * 10 + g(); }" },
        { "double arithmetic, infinities and NaN", "object f() { double d = 1; double e = 0.5; int n = 0; for (int i = 0; i < 5; i++) { d = d * 2.5 - e / 4.0 + i; if (d > 10.0 && d != e) n++; } double z = 0.0; double inf = 1.0 / z; double nan = inf - inf; if (nan == nan) n = n + 100; if (nan != nan) n = n + 1000; return d + n + (inf > d ? 1.0 : 0.0); }" },
        { "double variable holding an int", "object f() { double d = 3; double s = 0.0; for (int i = 0; i < 3; i++) { s = s + d * 2.0; d = i; } return s + d; }" },
        { "int host property of a parameter", "int g(QsHostFixture h, int n) { int t = 0; for (int i = 0; i < n; i++) t += h.Value; return t; } int f() { QsHostFixture h = new QsHostFixture(); h.Value = 6; return g(h, 4) + g(null, 0); }" },
    };

    /// <summary>
    /// The expected values come from the interpreter's run and not from literals, so a new case
    /// needs only a name and a text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Programs))]
    public void Every_tier_gives_the_same_results_errors_and_reports(string name, string text)
    {
        (object? Result, string? Error, string Log) interpreted = Run(text, ScriptTier.Interpreter);

        // Run builds a new program on each pass, so no variable values or compiled code carry over
        // from the interpreter's run to the next tier.
        foreach (ScriptTier tier in new[] { ScriptTier.Portable, ScriptTier.Dynamic })
        {
            (object? Result, string? Error, string Log) compiled = Run(text, tier);
            // Equals on boxed values asks for the same type as well as the same value: an int 0
            // and a long 0 differ, which matters to the case of the empty sum that keeps the int.
            // It also takes NaN as equal to NaN. Assert.True is used because its message can name
            // the case and the tier.
            Assert.True(Equals(interpreted.Result, compiled.Result), name + " on " + tier + ": " + interpreted.Result + " / " + compiled.Result);
            // A call that threw has no result, so both sides are null here and the next two lines
            // decide the case.
            Assert.Equal(interpreted.Result?.GetType(), compiled.Result?.GetType());
            // The string holds the exception's type name and its message, so a tier that throws
            // another kind of exception with the same text still fails.
            Assert.Equal(interpreted.Error, compiled.Error);
            Assert.Equal(WithoutTraces(interpreted.Log), WithoutTraces(compiled.Log));
        }
    }

    // Loops that count their steps in a local, loops that run host code, and script calls inside loops.
    [Theory]
    [InlineData("int n; void f() { while (true) n++; }")]
    [InlineData("int n; void f() { int k = 0; while (true) { k++; n = k; } }")]
    [InlineData("int n; void g() { n++; } void f() { for (int i = 0; ; i++) { g(); n = n + 1000; } }")]
    [InlineData("int n; void f() { while (true) n = QsHostFixture.Add(n, 1); }")]
    [InlineData("int n; void f() { for (int i = 0; i < 1000000; i++) { for (int j = 0; j < 7; j++) n++; n = n + 100; } }")]
    [InlineData("int n; int g() { int m = 0; for (int i = 0; i < 3; i++) m++; return m; } void f() { do { n = n + g(); } while (n > 0); }")]
    public void The_budget_runs_out_at_the_same_step_on_every_tier(string text)
    {
        // Each program loops far beyond the budget, so f is cut off part way. n is a variable of
        // the program and not of f, so it can still be read afterwards and shows how far the loop
        // came: a tier that counted one step more or less per round would leave another n.
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        var results = new List<string>();
        try
        {
            // The order fixes the indexes used at the end: 0 is the interpreter, 1 the portable
            // and 2 the dynamic tier.
            foreach (ScriptTier tier in new[] { ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic })
            {
                // A new scope for each tier keeps the reports apart; with a shared log the
                // Assert.Single below would find the reports of earlier tiers too.
                using var scope = new ProgramScope();
                ScriptCompilerSettings.ExecutionTier = tier;
                ScriptCompilerSettings.MaxStepsPerCall = 1000;
                var program = new QuilScriptProgram(text);
                // Running out of steps does not throw through CallMethod. As f returns nothing,
                // the null says little by itself, and the line in the log is what proves that the
                // call was stopped.
                Assert.Null(program.CallMethod("f"));
                // The predicate form demands exactly one matching line and returns it, so a budget
                // error reported twice, or not at all, fails here.
                string report = Assert.Single(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
                // The value of n and the report go into one string, so one comparison covers both
                // where the loop stopped and what was said about it.
                results.Add(program.GetVariable("n")!.GetValue() + " " + WithoutTraces(report));
            }
        }
        finally
        {
            // Runs when an assertion above fails too; otherwise the budget of 1000 steps would
            // stay in force for later tests.
            ScriptCompilerSettings.ExecutionTier = before;
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }

        Assert.Equal(results[0], results[1]);
        Assert.Equal(results[0], results[2]);
    }

    [Fact]
    public void The_automatic_tier_moves_a_function_to_a_delegate_after_enough_calls()
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        int threshold = ScriptCompilerSettings.DynamicTierAfterCalls;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = ScriptTier.Automatic;
            // With a threshold of 3 and six calls below, the function is called both before and
            // after it moves.
            ScriptCompilerSettings.DynamicTierAfterCalls = 3;
            var program = new QuilScriptProgram("int n; int f(int k) { n = n + k; return n; }");
            // The spread runs all six calls at once and in order. Each adds k to the n left by the
            // call before (1, 1 + 2 = 3, 3 + 3 = 6 and on to 21), so a move to the delegate that
            // lost or reset the program's variable would break the sequence.
            int[] results = [.. Enumerable.Range(1, 6).Select(k => program.Exec<int>("f", k))];

            Assert.Equal([1, 3, 6, 10, 15, 21], results);
            // The results alone cannot show which tier ran, so the private field is read by
            // reflection. The name is a plain string: if the field is renamed, GetField returns
            // null and this line throws instead of failing as an assertion.
            Assert.NotNull(typeof(FunctionDefinition).GetField("_delegate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .GetValue(program.GetFunction("f")));
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
            ScriptCompilerSettings.DynamicTierAfterCalls = threshold;
        }
    }

    [Theory]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void Compiled_tiers_read_host_properties_and_build_texts_without_allocating(ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = tier;
            var program = new QuilScriptProgram("""
                int build(int n) { string s = ''; for (int i = 0; i < n; i++) s += 'ab'; return s.Length; }
                int reads(QsHostFixture h, int n) { int t = 0; for (int i = 0; i < n; i++) t += h.Value; return t; }
                """);
            var host = new QsHostFixture { Value = 3 };
            // These calls check the results (1000 appends of two characters, 100 reads of 3) and
            // also get the first compiling of both functions done before anything is measured.
            Assert.Equal(2000, program.Exec<int>("build", 1000));
            Assert.Equal(300, program.Exec<int>("reads", host, 100));

            // What a run costs apart from its loop (the call, its records) cancels out; the least of a few tries
            // leaves out what the run time allocates on the way (tiered compiling).
            long builds = long.MaxValue;
            long reads = long.MaxValue;
            for (int attempt = 0; attempt < 5; attempt++)
            {
                // Each difference leaves only the extra rounds: 1000 - 10 = 990 appends here and
                // 20000 - 10 = 19,990 reads below. The lambdas are created before Allocated starts
                // to count, so they do not weigh in.
                builds = Math.Min(builds, Allocated(() => program.Exec<int>("build", 1000)) - Allocated(() => program.Exec<int>("build", 10)));
                reads = Math.Min(reads, Allocated(() => program.Exec<int>("reads", host, 20000)) - Allocated(() => program.Exec<int>("reads", host, 10)));
            }

            // The limit leaves room for noise but not for one object per round: at 24 bytes, the
            // smallest object on a 64-bit run time, 990 appends would cost 23,760 bytes.
            Assert.True(builds < 500, builds + " bytes for 990 more appends");
            Assert.True(reads < 500, reads + " bytes for 19,990 more reads");
            // After many runs of different lengths the text must still have 2 * 1000 characters;
            // anything left over from an earlier run would change the length.
            Assert.Equal(2000, program.Exec<int>("build", 1000));
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    /// <summary>
    /// The counter covers the current thread only, so the action must do its work synchronously on
    /// the caller's thread to be measured.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Exceptions thrown by the call of f are turned into data, with a null result, so that tiers
    /// can be compared on failures too. Exceptions from building or compiling the program are not
    /// caught and fail the test.
    /// </summary>
    private static (object? Result, string? Error, string Log) Run(string text, ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        QsHostFixture.Counter = 0;
        ScriptCompilerSettings.ExecutionTier = tier;
        try
        {
            var program = new QuilScriptProgram(text);
            // Compiled explicitly so that the variable can be looked up and given its value before
            // f runs.
            program.Compile();
            // The host stores a value of another kind than the variable's type (the store only checks that it converts).
            program.GetVariable("t")?.SetValue(HostValue(text));
            // The counter is static and some scripts return it, so it is set to 0 again right
            // before the call; nothing done while compiling or storing t can then shift the
            // result.
            QsHostFixture.Counter = 0;
            object? result = null;
            string? error = null;
            try
            {
                // The function is called directly so that a failure arrives here as an exception
                // and its type and message can be recorded.
                result = program.GetFunction("f")!.CallFunction([]);
            }
            catch (Exception e)
            {
                // Shown before the log is read below, so that whatever the display writes there
                // takes part in the comparison.
                ProgramScope.Manager.DisplayException(e);
                error = e.GetType().Name + ": " + e.Message;
            }
            // The lines are joined into a string while the scope is still open, so the returned
            // tuple does not depend on it.
            return (result, error, string.Join("\n", scope.Log.Lines));
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    /// <summary>
    /// The choice hangs on the first word of the text, so a case that wants a host value must begin
    /// with the declaration of t. A long t gets the float 1.5 and an int t the long 5. In the
    /// counting loop over t, n goes 5, 5 * 2 + 6 = 16, 16 * 2 + 7 = 39 and t ends at 8, which gives
    /// 3908. Texts without a variable t never get here, as the ?. in Run skips the whole call.
    /// </summary>
    private static object HostValue(string text) => text.StartsWith("long", StringComparison.Ordinal) ? 1.5f : 5L;

    // Stack traces name the frames of each tier; everything else of a report must be the same.
    private static string WithoutTraces(string log) =>
        string.Join("\n", log.Split('\n').Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
}
