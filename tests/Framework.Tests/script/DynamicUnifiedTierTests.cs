using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Script calls, arrays, choices and floats mixed with host members and text operations in one computation,
/// which the dynamic tier computes in its one value form: each program runs on the interpreter, whose result
/// is the expected one, and on the tier of the row, which must give the interpreter's result, error and report.
/// </summary>
public class DynamicUnifiedTierTests
{
    private static readonly (string Name, string Text, string Expected)[] Cases =
    [
        ("a call's result read with host members after it",
            "int sq(int x) { return x * x; } string f(int d) { QsValueHost h = new QsValueHost('ab'); string s = ''; for (int i = 0; i < 3; i++) s = s + sq(i).ToString() + h.Name + h.IsEven(sq(i)).ToString() + ';'; return s; }",
            "0abTrue;1abFalse;4abTrue;"),
        ("host members stored from script calls and given them",
            "string name(int k) { return 'n' + k.ToString(); } string f(int d) { QsValueHost h = new QsValueHost(); h.Name = name(3); h.Tag = name(4) == 'n4'; string r = h.Describe(name(5), h.Flag) + QsValueHost.Text(h.Tag); return r; }",
            "n5n3Boolean:True"),
        ("script calls given host members and text operations",
            "string g(string s, int n, object o) { return s + n.ToString() + (o == null).ToString(); } string f(int d) { QsValueHost h = new QsValueHost('x'); string r = ''; for (int i = 0; i < 2; i++) r = r + g(h.Name + i.ToString(), h.Name.Length + i, h.Tag); return r; }",
            "x01Truex12True"),
        ("a call whose result is read after a host member runs once",
            "int n; int bump() { n = n + 1; return n; } int f(int d) { n = 0; QsValueHost h = new QsValueHost('ab'); int r = 0; for (int i = 0; i < 3; i++) r = r + h.Name.Length * bump() + h.Name.Length; return r * 100 + n; }",
            "1803"),
        ("foreach over a host member's value",
            "int f(int d) { QsValueHost h = new QsValueHost('abc'); Dictionary<string, int> m = new Dictionary<string, int>(); m[h.Name] = 4; m[h.Name + 'd'] = 5; int t = 0; foreach (string k in m.Keys) t = t * 10 + k.Length + m[k]; return t; }",
            "79"),
        ("elements of host objects and small integers read by members and operators",
            "string f(int d) { QsValueHost[] hs = new QsValueHost[2]; hs[0] = new QsValueHost('a'); hs[1] = new QsValueHost('b'); string s = ''; for (int i = 0; i < 2; i++) s = s + hs[i].Name + hs[i].IsEven(i).ToString(); byte[] b = new byte[2]; b[0] = (byte)200; int t = b[0] + b[1] + 1; return s + t.ToString(); }",
            "aTruebFalse201"),
        ("a choice of different kinds read by an operator",
            "double f(int d) { double x = 0.0; for (int i = 0; i < 4; i++) x = x + (i % 2 == 0 ? i : 0.5) * 2; return x; }",
            "6"),
        // A float remainder is refused by the operator's conversion (of a float to a long) at run time, with its report.
        ("a float remainder",
            "double f(int d) {\n float g = 7.5f;\n float m = 0.0f;\n for (int i = 0; i < 3; i++) {\n m = m + g % (2.0f + i);\n }\n double r = m;\n return r * 2.0; }",
            "null"),
        ("casts to and stores of small kinds",
            "long f(int d) { byte b = (byte)(d + 199); short s = (short)(b - 300); char c = (char)(65 + d); UInt64 u = (UInt64)b; short t = b; long l = t; int n = c + 0; long w = (long)u; return b * 1000 + s + n + l + w; }",
            "200366"),
        ("text constants and null stored into variables",
            "string f(int d) { string s = 'a'; object o = 'b'; for (int i = 0; i < 2; i++) { s = 'x'; o = null; s = s + i.ToString(); } return s + (o == null).ToString(); }",
            "x1True"),
        ("constant conditions",
            "int f(int d) { int n = 0; while (true) { n++; if (n > 4) break; } if (false) n = 100; return n; }",
            "5"),
        ("a null host receiver after a script call, with its line",
            "int one() { return 1; } int f(int d) {\n QsValueHost h = null;\n int n = 0;\n for (int i = 0; i < 2; i++) {\n n = one() + h.Name.Length;\n }\n return n; }",
            "null"),
        ("an element out of range after a script call, with its line",
            "int one() { return 1; } int f(int d) {\n string[] w = new string[2];\n string s = '';\n for (int i = 0; i < 3; i++) {\n s = one().ToString() + w[i + one()];\n }\n return s.Length; }",
            "null"),
    ];

    public static TheoryData<string, ScriptTier> Rows()
    {
        var rows = new TheoryData<string, ScriptTier>();
        foreach ((string name, _, _) in Cases)
        {
            foreach (ScriptTier tier in new[] { ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic })
            {
                rows.Add(name, tier);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_tier_gives_the_interpreters_result_error_and_report(string name, ScriptTier tier)
    {
        (_, string text, string expected) = Array.Find(Cases, row => row.Name == name);
        (string Result, string? Error, string Log) interpreted = Outcome(text, ScriptTier.Interpreter);
        Assert.Equal(expected, interpreted.Result);
        (string Result, string? Error, string Log) run = Outcome(text, tier);
        Assert.Equal((interpreted.Result, interpreted.Error), (run.Result, run.Error));
        Assert.Equal(Messages(interpreted.Log), Messages(run.Log));
    }

    // A loop whose value-form statements call script functions and host members ends on the step budget at
    // the interpreter's step, with the same report.
    [Fact]
    public void A_loop_of_calls_and_host_members_ends_on_the_budget_at_the_interpreters_step() =>
        new ExecutionTierTests().The_budget_runs_out_at_the_same_step_on_every_tier(
            "int n; int one() { return 1; } int f() { QsValueHost h = new QsValueHost('a'); string s = 'x'; while (s != 'never') { n = n + one(); s = h.Name + one().ToString(); } return 0; }");

    // The program's "f" run twice on one tier (the second run takes the code the first compiled): its
    // result, its error and the log of the run.
    private static (string Result, string? Error, string Log) Outcome(string text, ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        try
        {
            var program = new QuilScriptProgram(text);
            program.Compile();
            object? result = null;
            string? error = null;
            try
            {
                program.CallMethod("f", 1);
                result = program.CallMethod("f", 1);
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
            QsValueHost.Reset();
        }
    }

    // The log without its stack traces, which differ between tiers.
    private static string Messages(string log) =>
        string.Join("\n", log.Split('\n').Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
}
