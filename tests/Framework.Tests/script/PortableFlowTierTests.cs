/*
 * Runs small scripts on the interpreter, portable and dynamic tiers and checks that all three
 * agree. The tables of programs hold each script's function "f" with its expected value or failing
 * line; Cases crosses their names with the tiers, and a theory finds its script again by name and
 * hands it to Run, which returns the result and the cleaned log. Further tests drive programs
 * directly to compare the step budget, re-entered calls and allocated bytes. The tier, the step
 * limit, the master-build flag and the host callback are static settings, so each test sets the
 * ones it needs before it builds or calls its program.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>A host class of these tests.</summary>
public static class QsFlowHost
{
    /// <summary>An array of texts, which a script sees as an array of objects.</summary>
    public static object[] Texts() => new string[1];
}

/// <summary>
/// Calls between script functions, foreach over arrays and lists, new arrays and array elements, which the
/// portable tier compiles: the values C# computes, the interpreter's errors with their lines, the budget's
/// steps, and no allocation per iteration.
/// </summary>
public class PortableFlowTierTests
{
    /// <summary>
    /// The order matters: the budget test collects one result per tier in this order and takes the
    /// first, the interpreter's, as the reference for the other two.
    /// </summary>
    private static readonly ScriptTier[] Tiers = [ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic];

    // Each program's "f" with its result as C# computes it (type and value).
    private static readonly (string Name, string Text, object Expected)[] Programs =
    [
        ("foreach over an array of two dimensions, last index fastest", "int f() { int[,] g = new int[2, 3]; for (int x = 0; x < 2; x++) for (int y = 0; y < 3; y++) g[x, y] = x * 3 + y + 1; int n = 0; foreach (int v in g) n = n * 10 + v; return n; }", 123456),
        ("calls with int, long and double arguments",
            "int add(int a, int b) { return a + b; } long mul(long a, int b) { return a * b; } double half(double x) { return x / 2.0; } "
            + "object f() { int s = 0; long t = 0; double d = 0.0; for (int i = 0; i < 10; i++) { s = s + add(i, s); t = t + mul(3000000000l, i); d = d + half(i); } return s + t + d; }",
            TypedCalls()),
        ("arguments computed in order before any is stored",
            "int n; int bump() { n = n * 10 + 1; return n; } int pair(int a, int b) { return a * 1000 + b; } int f() { n = 0; int a = pair(bump(), bump()); return a + pair(n, 0); }",
            1011 + 11000),
        ("text, bool and object arguments",
            "string join(string a, bool b, object c) { if (b) return a + c.ToString(); return c.ToString() + a; } string f() { string s = ''; for (int i = 0; i < 3; i++) s = join(s, i % 2 == 0, i); return s; }",
            "102"),
        ("calls in conditions",
            "bool odd(int x) { return x % 2 == 1; } int sq(int x) { return x * x; } int f() { int n = 0; for (int i = 0; i < 10; i++) { if (odd(i) && i > 2) n = n + i; if (sq(i) > 50) n = n + 100; } return n; }",
            24 + 200),
        ("nested calls in typed computations",
            "int sq(int x) { return x * x; } long wide(int x) { return x * 3000000000l; } int f() { int t = 0; for (int i = 0; i < 5; i++) t = t + sq(sq(i) + 1) * 2 - sq(i) + (int)(wide(i) / 1000000000l); return t; }",
            NestedCalls()),
        ("a call as a statement",
            "int n; void inc(int k) { n = n + k; } int f() { n = 0; for (int i = 0; i < 4; i++) inc(i); inc(n); return n; }",
            12),
        ("a call wrapping and dividing by 0 and -1",
            "int q(int a, int b) { return a / b + a % b; } int f() { return q(7, 0) + q(-2147483647 - 1, -1) + q(2147483647, 1) + 1; }",
            unchecked(7 + int.MinValue + int.MaxValue + 1)),
        ("a call's result is what its return stored",
            "int g(byte b) { return b; } double h(int k) { return k; } object f() { byte x = (byte)7; object o = g(x); object p = h(2); return o.GetType().Name + p.GetType().Name + (g(x) + 1).ToString() + '|' + (h(3) / 2.0).ToString(); }",
            "ByteInt328|1.5"),
        ("foreach over int, double, text and bool arrays",
            "object f() { int[] a = new int[4]; for (int i = 0; i < 4; i++) a[i] = i * i; double[] d = new double[3]; d[1] = 2.5; string[] s = new string[2]; s[0] = 'x'; bool[] b = new bool[2]; b[1] = true; "
            + "long t = 0; foreach (int x in a) t = t + x; double u = 0.0; foreach (double y in d) u = u + y; string w = ''; foreach (string z in s) w = w + z + ','; int k = 0; foreach (bool q in b) if (q) k++; return t + u + w.Length + k; }",
            14 + 2.5 + 3 + 1),
        ("foreach with break, continue and return",
            "int f() { int[] a = new int[10]; for (int i = 0; i < 10; i++) a[i] = i; int n = 0; foreach (int x in a) { if (x % 2 == 0) continue; if (x > 7) break; n = n + x; } foreach (int y in a) { if (y == 4) return n * 100 + y; } return -1; }",
            1604),
        ("foreach over lists of ints and texts",
            "object f() { List<int> l = new List<int>(); for (int i = 0; i < 5; i++) l.Add(i * 3); List<string> s = new List<string>(); s.Add('a'); s.Add('bc'); int t = 0; foreach (int x in l) t = t + x; foreach (string z in s) t = t + z.Length * 100; "
            + "foreach (int y in l) { if (y == 6) break; t = t + 1000; } return t; }",
            2330),
        ("foreach reads each element as the body changes the array",
            "int f() { int[] a = new int[4]; a[0] = 1; int n = 0; int k = 0; foreach (int x in a) { n = n * 10 + x; if (k < 3) a[k + 1] = x + 1; k++; } return n; }",
            1234),
        ("a foreach variable of a wider type keeps the element's kind",
            "object f() { int[] a = new int[2]; a[0] = 5; a[1] = 7; double s = 0; object last = null; foreach (double x in a) { s = s * 10 + x; last = x; } return s.ToString() + '|' + last.GetType().Name; }",
            "57|Int32"),
        ("element stores widened into the element type",
            "object f() { double[] d = new double[3]; d[0] = 1; d[1] = 2l; long[] l = new long[2]; l[0] = 5; byte[] b = new byte[2]; byte x = (byte)200; b[1] = x; object o = d[0]; return (d[0] + d[1] + l[0] + b[1]).ToString() + '|' + o.GetType().Name; }",
            "208|Double"),
        ("elements in int, long and double computations",
            "object f() { int[] a = new int[5]; long[] l = new long[5]; double[] d = new double[5]; for (int i = 0; i < 5; i++) { a[i] = i - 2; l[i] = a[i] * 3000000000l; d[i] = a[i] / 4.0; } "
            + "int s = 0; long t = 0; double u = 0.0; for (int j = 0; j < 5; j++) { s = s + a[j] * a[4 - j] + a[j] / (a[j] + 2); t = t + l[j] / 7; u = u + d[j] * 2.0 + a[j]; } return s + t + u; }",
            Elements()),
        ("compound stores and steps of elements",
            "int f() { int[] a = new int[3]; for (int i = 0; i < 3; i++) { a[i] += i * 5; a[i]++; a[2 - i] = a[2 - i] * 2; } return a[0] * 10000 + a[1] * 100 + a[2]; }",
            CompoundElements()),
        ("arrays of texts and objects with null elements",
            "string f() { string[] s = new string[3]; s[1] = 'b'; object[] o = new object[2]; o[0] = s[1]; o[1] = 3; string r = ''; foreach (object x in o) r = r + x.ToString(); return r + (s[0] == null ? 'N' : 'x'); }",
            "b3N"),
        ("arrays made with a long length and with length 0",
            "int f() { long n = 3; int[] a = new int[n]; int[] e = new int[0]; short k = 2; string[] t = new string[k]; return a.Length * 100 + e.Length * 10 + t.Length; }",
            302),
        ("arrays of two dimensions",
            "int f() { int[,] g = new int[2, 3]; g[1, 2] = 7; long w = 4; byte h = (byte)2; double[,] d = new double[w, h]; d[3, 1] = 0.5; return g[1, 2] + g.Length * 100 + (int)(d[3, 1] * 2.0) * 1000 + d.Length * 10000; }",
            7 + 600 + 1000 + 80000),
        ("element arithmetic wraps and divides by 0 and -1",
            "int f() { int[] a = new int[4]; a[0] = 7; a[1] = 0; a[2] = -1; a[3] = 2147483647; a[3] = a[3] + 1; int lo = -2147483647 - 1; return a[0] / a[1] + a[0] % a[1] + lo / a[2] + lo % a[2] + a[3]; }",
            unchecked(7 + int.MinValue + int.MinValue)),
        ("an element index of a long, a byte and a call",
            "int one() { return 1; } int f() { int[] a = new int[3]; a[2] = 5; a[1] = 4; long i = 2; byte b = (byte)1; return a[i] * 100 + a[b] * 10 + a[one()]; }",
            544),
        ("float arithmetic with int operands",
            "object f() { float a = 1.5f; float s = 0.0f; for (int i = 0; i < 10; i++) { s = s * 1.25f + a / 3.0f - i; } return s; }",
            FloatSum()),
        ("a float operand of double arithmetic",
            "object f() { float a = 0.1f; double d = 0.0; for (int i = 0; i < 3; i++) d = d + a * 2.0; return d; }",
            FloatInDouble()),
        ("byte, short and char operands compute as ints",
            "object f() { byte b = (byte)200; short s = (short)-3; string w = 'abc'; char[] cs = w.ToCharArray(); char c = cs[1]; int t = 0; for (int i = 0; i < 3; i++) t = t + b * s + b / 7 - s % 2 + c; return t; }",
            3 * ((200 * -3) + (200 / 7) - (-3 % 2) + 'b')),
        ("ulong values compute as floats",
            "object f() { UInt64 u = 12ul; UInt64 v = 5ul; object w = u + v * v; return w; }",
            12f + (5f * 5f)),
        ("casts to byte, short, char and float",
            "string f() { int n = 65; double d = 2.5; long big = 70000; object a = (byte)n; object b = (short)(n * 2); object c = (char)n; object e = (float)d; object g = (short)d; object h = (float)big; "
            + "return a.GetType().Name + a.ToString() + b.GetType().Name + b.ToString() + c.GetType().Name + c.ToString() + e.GetType().Name + e.ToString() + g.ToString() + h.ToString(); }",
            "Byte65Int16130CharASingle2.5270000"),
        ("bitwise operators",
            "object f() { int a = 12; long b = 10; byte c = (byte)6; int t = 0; long s = 0; for (int i = 0; i < 2; i++) { t = t + (a & c) + (a | 3) + (a ^ 5); s = s + (b & 3000000002l) + (b | 3000000000l); } return t + s; }",
            (2L * (4 + 15 + 9)) + (2L * ((10L & 3000000002L) + (10L | 3000000000L)))),
        ("steps of variables of other types and of elements",
            "string f() { long l = 9223372036854775807l; l++; float x = 1.5f; x++; double d = 0.25; d--; byte b = (byte)7; b++; short s = (short)5; s--; int[] a = new int[2]; a[1]++; a[1]++; a[0]--; "
            + "double[] e = new double[1]; e[0]++; long[] m = new long[1]; m[0]--; int k = 0; int r = a[k++] + a[k++]; object o = b; "
            + "return l.ToString() + '|' + x.ToString() + '|' + d.ToString() + '|' + b.ToString() + o.GetType().Name + '|' + s.ToString() + '|' + a[0].ToString() + a[1].ToString() + '|' + e[0].ToString() + m[0].ToString() + '|' + (r * 10 + k).ToString(); }",
            "-9223372036854775808|2.5|-0.75|8Byte|4|-12|1-1|12"),
        ("choices of branches of different kinds keep the chosen value",
            "string f() { string r = ''; for (int i = 0; i < 4; i++) { object o = i % 2 == 0 ? i : 0.5; r = r + o.GetType().Name; } return r; }",
            "Int32DoubleInt32Double"),
        ("choices with calls in the condition and the branches",
            "bool odd(int x) { return x % 2 == 1; } int sq(int x) { return x * x; } int f() { int t = 0; for (int i = 0; i < 5; i++) t = t + (odd(i) ? sq(i) : -sq(i)) + sq(i) * sq(i + 1) - sq(2); return t; }",
            ChoiceCalls()),
        ("returns of texts, booleans, floats and choices",
            "string name(int i) { string s = 'n'; if (i > 2) return s; return i > 0 ? 'p' : 'z'; } bool big(int i) { bool b = i > 1; return b; } float part(int i) { float h = 0.5f; return h * i; } "
            + "string f() { string r = ''; for (int i = 0; i < 4; i++) r = r + name(i) + big(i).ToString() + part(i).ToString(); return r; }",
            "zFalse0pFalse0.5pTrue1nTrue1.5"),
    ];

    /// <summary>
    /// Rows carry the program's name instead of its text, which keeps test names readable. The
    /// theory looks the name up with Single, so two programs sharing a name would make their rows
    /// throw.
    /// </summary>
    public static TheoryData<ScriptTier, string> ProgramCases => Cases(Programs.Select(program => program.Name));

    /// <summary>
    /// The expected values come from C#, as literals or from the helper methods at the end of the
    /// class, so the interpreter's rows are real checks too and not a comparison of the interpreter
    /// with itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProgramCases))]
    public void Calls_loops_and_arrays_give_the_values_csharp_gives(ScriptTier tier, string name)
    {
        (string _, string text, object expected) = Programs.Single(program => program.Name == name);
        (object? result, string report) = Run(tier, text);

        // The log is checked first, so a script that reported an error fails with that report
        // shown and not with a bare difference of values. It also catches a right value returned
        // beside an unwanted report.
        Assert.Equal(string.Empty, report);
        // Both sides are objects here. The expected value is not null, so a null result fails on
        // this line, before the next one asks it for its type.
        Assert.Equal(expected, result);
        // Pins the boxed type as well as the number: the ulong program has to return a Single of
        // 37, and an Int32 or a Double holding 37 would not do.
        Assert.Equal(expected.GetType(), result!.GetType());
    }

    // Programs failing at the line given: every tier reports what the interpreter reports. A foreach loop
    // adds no position of its own, so its collection's errors and its list's check come without a line.
    private static readonly (string Name, string Text, int? Line)[] Failures =
    [
        ("an element read outside the array", "int f() {\n int[] a = new int[2];\n int n = 0;\n for (int i = 0; i < 3; i++)\n n = n + a[i] * 2;\n return n; }", 5),
        ("an element write outside the array", "int f() {\n int[] a = new int[2];\n for (int i = 0; i < 3; i++) {\n a[i] = i;\n }\n return 0; }", 4),
        ("an element read of a null array", "object f() {\n double[] a = null;\n object o = a[0];\n return o; }", 3),
        ("an element write into a null array", "int f() {\n string[] a = null;\n a[1] = 'x';\n return 0; }", 3),
        ("a negative array length", "int f() {\n int n = -1;\n int[] a = new int[n];\n return a.Length; }", 3),
        ("an array length beyond the largest array", "int f() {\n long n = 3000000000l;\n int[] a = new int[n];\n return a.Length; }", 3),
        ("a negative length of an array of two dimensions", "int f() {\n int n = -1;\n int[,] a = new int[2, n];\n return a.Length; }", 3),
        ("a failing call inside a sum", "int g(int x) {\n int[] a = new int[1];\n return a[x];\n }\nint f() {\n int t = 0;\n for (int i = 0; i < 3; i++)\n t = t + g(i) * 2;\n return t; }", 8),
        ("a failing argument", "int g(int x) { return x; }\nint f() {\n int[] a = new int[1];\n return g(\na[3]); }", 5),
        ("foreach over a null array", "int f() {\n int[] a = null;\n int n = 0;\n foreach (int x in a) n++;\n return n; }", null),
        ("foreach over a list changed by its body", "int f() {\n List<int> l = new List<int>();\n l.Add(1);\n foreach (int x in l) {\n l.Add(x);\n }\n return l.Count; }", null),
        ("a foreach variable refusing an element", "int f() {\n double[] d = new double[1];\n int n = 0;\n foreach (int x in d) n = n + x;\n return n; }", 4),
        ("an element of another type stored into an array seen as objects", "int f() {\n object[] o = new object[1];\n o = QsFlowHost.Texts();\n o[0] = 1;\n return 0; }", 4),
        ("a failing call in a condition", "bool bad(int x) {\n int[] a = new int[1];\n return a[x] > 0;\n }\nint f() {\n int n = 0;\n if (bad(2)) n++;\n return n; }", 7),
        ("a step of an element outside the array", "int f() {\n int[] a = new int[1];\n int n = 0;\n a[n + 1]++;\n return 0; }", 4),
        ("a byte stepped out of its range", "int f() {\n byte b = (byte)255;\n int n = 0;\n b++;\n return n; }", 4),
        ("a narrowing cast out of range", "int f() {\n int n = 300;\n object b = null;\n for (int i = 0; i < 2; i++)\n b = (byte)(n * i);\n return 0; }", 5),
        ("a failing call as the second operand", "int g(int x) { return x; }\nint h(int x) {\n int[] a = new int[2];\n return a[x];\n }\nint f() {\n int t = 0;\n for (int i = 0; i < 3; i++)\n t = t + g(i) * h(i);\n return t; }", 9),
        ("a failing call in a branch of a choice", "int h(int x) {\n int[] a = new int[2];\n return a[x];\n }\nobject f() {\n object o = null;\n for (int i = 0; i < 3; i++)\n o = i > 0 ? h(i) : 0.5;\n return o; }", 8),
    ];

    /// <summary>
    /// As with the programs, the name identifies the row and must be unique in the table.
    /// </summary>
    public static TheoryData<ScriptTier, string> FailureCases => Cases(Failures.Select(failure => failure.Name));

    /// <summary>
    /// The reference is computed afresh by running the interpreter in the same test, and the row's
    /// tier has to match both its report and its result. In the interpreter's own rows this
    /// compares two runs of one tier, so there the line number is what is really tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Errors_keep_the_interpreters_report_and_line(ScriptTier tier, string name)
    {
        (string _, string text, int? line) = Failures.Single(failure => failure.Name == name);
        (object? expected, string interpreted) = Run(ScriptTier.Interpreter, text);
        (object? result, string report) = Run(tier, text);

        // A null line leaves only the comparison with the interpreter, as for the foreach failures
        // whose errors come without a position.
        if (line != null)
        {
            Assert.Contains("line " + line, interpreted, StringComparison.Ordinal);
        }
        Assert.Equal(interpreted, report);
        // For a failed run the result is the error's type name and message as text, so this
        // compares the exceptions themselves, apart from how they were logged.
        Assert.Equal(expected, result);
    }

    // Script calls and foreach loops take the interpreter's steps: the budget runs out at the same step.
    [Theory]
    [InlineData("int n; void g() { n++; } void f() { int[] a = new int[10]; while (true) { foreach (int x in a) { n++; g(); } } }")]
    [InlineData("int n; void f() { List<int> l = new List<int>(); l.Add(1); l.Add(2); while (true) foreach (int x in l) n = n + x; }")]
    [InlineData("int n; int g(int k) { return k + 1; } void f() { for (int i = 0; ; i++) n = g(n); }")]
    [InlineData("int n; void f() { int[] a = new int[300]; for (int k = 0; ; k++) { foreach (int x in a) n++; } }")]
    [InlineData("int n; int g(int k) { foreach (int x in new int[k]) n++; return k; } void f() { int t = 0; while (true) t = t + g(37) + g(5); }")]
    [InlineData("int n; void f() { string[] s = new string[7]; while (true) { foreach (string x in s) { if (n % 3 == 0) continue; n++; } n++; } }")]
    public void The_budget_runs_out_at_the_same_step_in_calls_and_foreach(string text)
    {
        // The limit is a static setting that would outlast this test, so it is kept here and put
        // back in the finally block even when an assertion fails.
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        var results = new List<string>();
        try
        {
            foreach (ScriptTier tier in Tiers)
            {
                // A scope for each tier gives each run its own log, in which exactly one error
                // line is then expected.
                using var scope = new ProgramScope();
                ScriptCompilerSettings.ExecutionTier = tier;
                // The scripts loop without end, so only the budget stops them. A thousand steps
                // keep the test quick and still cut the loops at different places, such as inside
                // a foreach over 300 elements or within a called function.
                ScriptCompilerSettings.MaxStepsPerCall = 1000;
                var program = new QuilScriptProgram(text);
                // Running out of steps does not throw out of CallMethod here: the call gives null
                // and the error is found in the log.
                Assert.Null(program.CallMethod("f"));
                string report = Assert.Single(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
                // The script's global n counts the work done before the stop, so it shows where
                // the budget ran out: a tier that charged one step more or less per iteration
                // would generally leave another n. Only the first line of the report is kept, as
                // later lines may hold stack frames that differ between tiers.
                results.Add(program.GetVariable("n")!.GetValue() + " " + report.Split('\n')[0]);
            }
        }
        finally
        {
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }

        // Index 0 is the interpreter, 1 the portable and 2 the dynamic tier, following the order
        // of Tiers.
        Assert.Equal(results[0], results[1]);
        Assert.Equal(results[0], results[2]);
    }

    // Host code run by an argument calls the same call site again: the inner call takes a buffer of its own,
    // so the outer call keeps the arguments it computed before.
    [Theory]
    [MemberData(nameof(TierCases))]
    public void A_call_site_entered_again_by_its_arguments_keeps_their_values(ScriptTier tier)
    {
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        // The second argument of g runs host code while the first is already computed. With n = 3,
        // the call site of g is entered for 3, then for 2, then for 1, before the first of these
        // calls can start; n = 0 returns at once and ends the recursion.
        var program = new QuilScriptProgram("int g(int a, int b) { return a * 10 + b; } int f(int n) { if (n == 0) return 0; return g(n, QsTierHost.Reenter(n - 1)); }");
        FunctionDefinition f = program.GetFunction("f")!;
        // Leads the host call back into the same compiled function. The cast unboxes, so f has to
        // return a boxed int and no other number type. The callback must be in place before the
        // first call of f.
        QsTierHost.Callback = k => (int)f.CallFunction([k])!;
        try
        {
            // f(1) is 10, f(2) is 20 + 10 and f(3) is 30 + 30, which makes 60. If the calls shared
            // one argument buffer, the innermost call would leave 1 in the first slot and the sum
            // would be 10 + 10 + 10 = 30.
            Assert.Equal(((3 * 10) + ((2 * 10) + 10)), f.CallFunction([3]));
            Assert.Empty(scope.Log.Lines);
        }
        finally
        {
            // The callback is static and holds on to this program, so it is cleared even after a
            // failure; otherwise it would stay set for whatever test runs next.
            QsTierHost.Callback = null;
        }
    }

    /// <summary>
    /// One row for each tier, for tests that need no program name.
    /// </summary>
    public static TheoryData<ScriptTier> TierCases => new(Tiers);

    // Foreach over arrays and lists, element reads and writes and calls with typed arguments and results
    // allocate nothing per iteration.
    [Fact]
    public void Compiled_calls_loops_and_elements_allocate_nothing_per_iteration()
    {
        // The array and the list are script globals made by "fill", so "loops" itself creates no
        // collection. "g" takes an int and a long, which makes the call site widen its second
        // argument, and "e" does nothing, so that "empty" measures a bare call.
        const string text = "int[] a; List<int> l; int g(int x, long y) { return x + (int)y; } void e() { } "
            + "void fill() { a = new int[64]; l = new List<int>(); for (int i = 0; i < 64; i++) l.Add(i); } "
            + "int loops(int n) { int t = 0; for (int k = 0; k < n; k++) { foreach (int x in a) t = t + x; foreach (int y in l) t = t + a[y]; a[k % 64] = t; } return t; } "
            + "int calls(int n) { int t = 0; for (int k = 0; k < n; k++) t = t + g(k, k); return t; } "
            + "int empty(int n) { for (int k = 0; k < n; k++) e(); return 0; }";
        using var scope = new ProgramScope();
        // A release build: development builds record each script call for their reports.
        global::Framework.Log.isMasterBuild = true;
        ScriptCompilerSettings.ExecutionTier = ScriptTier.Portable;
        var program = new QuilScriptProgram(text);
        // Has to run before "loops", which reads both globals, and outside the measurement, as
        // making the array and growing the list do allocate.
        program.CallMethod("fill");

        // Each round walks 64 array elements and 64 list elements, so 200 rounds make 25,600
        // iterations.
        long loops = Allocated(program.GetFunction("loops")!, 200);
        long calls = Allocated(program.GetFunction("calls")!, 10000);
        long empty = Allocated(program.GetFunction("empty")!, 10000);

        // A script that stopped early with a reported error would allocate little and could pass
        // the limits below, so the log has to be empty first.
        Assert.Empty(scope.Log.Lines);
        // The limit leaves 5 bytes a round, less than any object takes. One object of 24 bytes per
        // round, such as an enumerator, would already come to 4,800 bytes.
        Assert.True(loops < 1000, loops + " bytes for 200 rounds of 128 iterations");
        // Compares with the call that has no arguments, so that passing two arguments and
        // returning an int must add nothing. Boxing one value of 24 bytes per call would add
        // 240,000 bytes.
        Assert.True(calls <= empty, calls + " bytes for 10,000 calls with arguments, " + empty + " without");
        // The comparison above would still hold if both kinds of call allocated alike, so the
        // calls also get a fixed limit.
        Assert.True(calls < 1000, calls + " bytes for 10,000 calls");
    }

    // The bytes a second call of the function allocates (the first compiles it).
    private static long Allocated(FunctionDefinition function, int n)
    {
        // A small count is enough here, as this call is only a warm-up and its own allocations are
        // left out of the measurement.
        function.CallFunction([2]);
        // The counter covers only the current thread, so work on other threads does not disturb
        // it. The script therefore has to run on this thread, as it does in the direct call below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The argument list and the boxed result of this one call are counted as well. They do not
        // grow with n, which is why the callers allow a small fixed number of bytes instead of
        // demanding zero.
        function.CallFunction([n]);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Pairs each name with each tier, so a table of 2 names gives 6 rows. The tier comes first in
    /// a row, matching the parameter order of the theories.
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

    // The function's result, or the error it raised, and the log without its stack-trace lines, which name each tier's own frames.
    private static (object? Result, string Report) Run(ScriptTier tier, string text)
    {
        // Both the program and the reading of its log have to stay within this scope, so the
        // report is put together before the method returns.
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        // Built outside the try block: what the constructor throws ends the test at once and is
        // not turned into a result to compare.
        var program = new QuilScriptProgram(text);
        object? result;
        try
        {
            result = program.GetFunction("f")!.CallFunction([]);
        }
        catch (Exception e)
        {
            // The report is read from the log, so the caught error is displayed there first; the
            // failure tests look for their line number in that text.
            ProgramScope.Manager.DisplayException(e);
            // The error takes the place of the result as text, so callers compare failed and
            // successful runs with the same assertion.
            result = e.GetType().Name + ": " + e.Message;
        }
        // One log entry may hold several lines, so entries are split before filtering; otherwise
        // an entry would be kept or dropped as a whole. Leading blanks are ignored when looking
        // for "at ".
        string report = string.Join("\n", scope.Log.Lines.SelectMany(line => line.Split('\n')).Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
        return (result, report);
    }

    /// <summary>
    /// Mirrors the program with typed calls: s ends at 1013, t at 135,000,000,000 and d at 22.5,
    /// which gives 135000001035.5 as a double.
    /// </summary>
    private static double TypedCalls()
    {
        int s = 0;
        long t = 0;
        double d = 0.0;
        for (int i = 0; i < 10; i++)
        {
            // The script calls add(i, s) and adds s again, so s becomes 2s + i: 0, 1, 4, 11, 26
            // and so on.
            s = unchecked(s + i + s);
            t += 3000000000L * i;
            d += i / 2.0;
        }
        // The int and the long are added as longs first and only then widened to double, in the
        // same order as in the script.
        return s + t + d;
    }

    /// <summary>
    /// The five rounds add 2, 10, 52, 200 and 574, which makes 838. For i = 2 that is 5 * 5 * 2 - 4
    /// + 6.
    /// </summary>
    private static int NestedCalls()
    {
        static int Sq(int x) => unchecked(x * x);
        int t = 0;
        for (int i = 0; i < 5; i++)
        {
            // The product with 3000000000 does not fit an int once i is 1 or more, so it has to be
            // computed as a long; after the division the cast gets just 3 * i.
            t = t + (Sq(Sq(i) + 1) * 2) - Sq(i) + (int)(i * 3000000000L / 1000000000L);
        }
        return t;
    }

    /// <summary>
    /// The array holds -2 to 2. The products add up to -10 and the quotients to -1, while the long
    /// and double sums cancel out because the values lie evenly around zero, so the result is -11
    /// as a double.
    /// </summary>
    private static double Elements()
    {
        int[] a = new int[5];
        long[] l = new long[5];
        double[] d = new double[5];
        for (int i = 0; i < 5; i++)
        {
            a[i] = i - 2;
            l[i] = a[i] * 3000000000L;
            d[i] = a[i] / 4.0;
        }
        int s = 0;
        long t = 0;
        double u = 0.0;
        for (int j = 0; j < 5; j++)
        {
            // The script's quotient by 0 is 0.
            s = s + (a[j] * a[4 - j]) + (a[j] + 2 == 0 ? 0 : a[j] / (a[j] + 2));
            // Long division cuts towards zero, so the quotients of -3000000000 and 3000000000 are
            // exact opposites and cancel.
            t += l[j] / 7;
            u = u + (d[j] * 2.0) + a[j];
        }
        return s + t + u;
    }

    /// <summary>
    /// Keeps the sum in a float from round to round, starting with 0.5, 0.125 and -1.34375. The
    /// return type has to stay float, because the test compares the boxed type too.
    /// </summary>
    private static float FloatSum()
    {
        float a = 1.5f;
        float s = 0.0f;
        for (int i = 0; i < 10; i++)
        {
            s = (s * 1.25f) + (a / 3.0f) - i;
        }
        return s;
    }

    /// <summary>
    /// The float 0.1 is widened before the product, and its rounding error comes along: the sum is
    /// about 0.600000009 and not 0.6. A tier that computed with the double 0.1 would be found out
    /// by this.
    /// </summary>
    private static double FloatInDouble()
    {
        float a = 0.1f;
        double d = 0.0;
        for (int i = 0; i < 3; i++)
        {
            d += a * 2.0;
        }
        return d;
    }

    /// <summary>
    /// The rounds add -4, 1, 28, 149 and 380, which makes 554. Even values of i take the negated
    /// branch, odd ones the plain one.
    /// </summary>
    private static int ChoiceCalls()
    {
        static int Sq(int x) => x * x;
        int t = 0;
        for (int i = 0; i < 5; i++)
        {
            t = t + (i % 2 == 1 ? Sq(i) : -Sq(i)) + (Sq(i) * Sq(i + 1)) - Sq(2);
        }
        return t;
    }

    /// <summary>
    /// Ends with the elements 2, 12 and 11, so the result is 20000 + 1200 + 11 = 21211.
    /// </summary>
    private static int CompoundElements()
    {
        int[] a = new int[3];
        for (int i = 0; i < 3; i++)
        {
            a[i] += i * 5;
            a[i]++;
            // Doubles the mirrored element, so the order of the three statements counts. At i = 1
            // it is the element just stepped, 6 becoming 12; at i = 2 it is the first one, 1
            // becoming 2.
            a[2 - i] *= 2;
        }
        return (a[0] * 10000) + (a[1] * 100) + a[2];
    }
}
