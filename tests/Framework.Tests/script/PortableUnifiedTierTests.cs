using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// The portable tier's one value form where its two halves meet: host members, text operations and steps
/// inside script call arguments, array lengths and indexes, foreach collections and choices, and a failing
/// getter read inside them. Each program runs on the interpreter, whose result is also written out here, and
/// on the tier of the row, which must give the interpreter's result, error and report.
/// </summary>
public class PortableUnifiedTierTests
{
    private static readonly (string Name, string Text, string Expected)[] Cases =
    [
        ("host members and text operations in script call arguments",
            "int len(string s) { return s.Length; } string twice(string s, int n) { string r = ''; for (int i = 0; i < n; i++) r = r + s; return r; } "
            + "string f(int d) { QsValuesHost h = new QsValuesHost(); h.Name = 'ab'; h.Level = 2; return twice(h.Name + '.', h.Level) + len(h.Greet(h.Name)).ToString(); }",
            "ab.ab.5"),
        ("host members as array lengths and indexes, steps of elements and of a host member",
            "string f(int d) { QsValuesHost h = new QsValuesHost(); h.Level = 3; int[] a = new int[h.Level + 1]; a[h.Level] = 7; a[h.Level - 1]++; h.Level++; int old = h.Level--; "
            + "return a[3].ToString() + a[2].ToString() + a.Length.ToString() + h.Level.ToString() + old.ToString(); }",
            "71434"),
        ("foreach over an array a host call gives, elements stored into an array a host call gives",
            "string f(int d) { QsValuesHost h = new QsValuesHost(); string s = ''; foreach (char c in h.Greet('xy').ToCharArray()) s = c.ToString() + s; "
            + "object[] t = QsFlowHost.Texts(); t[0] = h.Greet(s); return s + '|' + t[0].ToString(); }",
            "yx ih|hi yx ih"),
        ("choices of host members of different kinds",
            "object pick(bool b, object o) { return b ? o : 'none'; } string f(int d) { QsValuesHost h = new QsValuesHost(); h.Name = 'n'; string s = ''; "
            + "for (int i = 0; i < 3; i++) { h.Enabled = i % 2 == 0; object o = h.Enabled ? (object)h.Name : (object)h.Speed; s = s + o.ToString() + pick(h.Enabled, h.Level + i).ToString(); } return s; }",
            "n01.5nonen2"),
        ("a failing getter read often inside a script call argument",
            "int len(string s) { return s.Length; } int f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.FailAfter = 20;\n int n = 0;\n for (int i = 0; i < 30; i++) {\n n = n + len(h.Fragile);\n }\n return n; }",
            "null"),
        ("a failing getter at once inside an array index",
            "int f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.FailAfter = 0;\n int[] a = new int[3];\n a[h.Fragile.Length] = 1;\n return a[0]; }",
            "null"),
        ("a failing getter read often inside a foreach collection",
            "int f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.FailAfter = 20;\n int n = 0;\n for (int i = 0; i < 30; i++) {\n foreach (char c in h.Fragile.ToCharArray()) n++;\n }\n return n; }",
            "null"),
    ];

    private static readonly ScriptTier[] Tiers = [ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic];

    public static TheoryData<string, ScriptTier> Rows()
    {
        var rows = new TheoryData<string, ScriptTier>();
        foreach ((string name, ScriptTier tier) in Cases.SelectMany(_ => Tiers, (row, tier) => (row.Name, tier)))
        {
            rows.Add(name, tier);
        }
        return rows;
    }

    // The interpreter gives the result written out; the row's tier gives the interpreter's result, error and report.
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_tier_gives_the_interpreters_result_error_and_report(string name, ScriptTier tier)
    {
        string text = Cases.Single(row => row.Name == name).Text;
        (string Result, string? Error, string Log) reference = Outcome(text, ScriptTier.Interpreter);
        Assert.Equal(Cases.Single(row => row.Name == name).Expected, reference.Result);
        Assert.Equal(reference, Outcome(text, tier));
    }

    // The result of "f", the error compiling or calling it raised, and the report without stack frames.
    private static (string Result, string? Error, string Log) Outcome(string text, ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        QsValuesHost.Reads = 0;
        object? result = null;
        string? error = null;
        try
        {
            var program = new QuilScriptProgram(text);
            program.Compile();
            result = program.CallMethod("f", 1);
        }
        catch (Exception e)
        {
            ProgramScope.Manager.DisplayException(e);
            error = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
        IEnumerable<string> log = scope.Log.Lines.SelectMany(line => line.Split('\n')).Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        return (result?.ToString() ?? "null", error, string.Join("\n", log));
    }
}
