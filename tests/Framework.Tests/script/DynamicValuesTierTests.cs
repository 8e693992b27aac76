/*
 * Runs small QuilScript programs against the host types declared here and requires each tier to
 * behave as the interpreter does. A row pairs a case name with a tier; the theory looks the
 * program up by name, runs it on the interpreter, then on the row's tier, and compares result,
 * error and trace-free log. The tier setting and the host's static members are shared by the whole
 * process, so a run sets the tier before it compiles, resets the statics around its calls and
 * restores both at the end. Further tests cover the step budget and the bytes allocated per loop
 * iteration.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>A value type of these tests: its members run on the box a script variable holds.</summary>
public struct QsValuePoint
{
    /// <summary>
    /// A plain field beside the property Y, so scripts reach a struct through both kinds of member.
    /// The struct case also stores into it: after q.X = 7 it adds 7 * 100000 to the total.
    /// </summary>
    public int X;

    /// <summary>
    /// Takes both coordinates: the default Point (1, 2) gives 1 + 2 * 10 + 3 * 100 = 321 in the
    /// struct case.
    /// </summary>
    public QsValuePoint(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int Y { get; set; }

    public readonly int Sum() => X + Y;

    /// <summary>
    /// Changes the instance in place, which shows whether a script call works on the boxed value or
    /// on a copy. Make(3) followed by Grow must read back 103, adding 103000; a call on a copy
    /// would leave 3 and give 703321 instead of 803321.
    /// </summary>
    public void Grow() => X += 100;
}

/// <summary>A host class of these tests with members of texts, booleans, objects, structs, statics and indexers.</summary>
public sealed class QsValueHost
{
    /// <summary>
    /// Backs the string indexer, one dictionary per host object, so cells stored by one program run
    /// do not reach a host created by the next.
    /// </summary>
    private readonly Dictionary<string, int> _cells = [];

    /// <summary>
    /// The fixed name tells this constructor apart in a result: the constructors case begins with
    /// "none".
    /// </summary>
    public QsValueHost()
    {
        Name = "none";
    }

    public QsValueHost(string name)
    {
        Name = name;
    }

    /// <summary>
    /// The "int" prefix records that this overload was picked. A negative size throws while the
    /// name is being computed, which the failing constructor case reaches with 0 - 1 = -1; zero is
    /// accepted and gives "int0".
    /// </summary>
    public QsValueHost(int size)
    {
        Name = size < 0 ? throw new ArgumentOutOfRangeException(nameof(size), "negative") : "int" + size;
    }

    /// <summary>
    /// Differs from the int constructor by its prefix, which makes the choice visible. The
    /// constructors case passes a variable declared long but assigned 6 and expects "int6", because
    /// the choice follows the run-time value, still an int, and not the declared type.
    /// </summary>
    public QsValueHost(long size)
    {
        Name = "long" + size;
    }

    /// <summary>
    /// Static and writable by scripts, so a value left here would carry over into later runs; Reset
    /// puts it back. It is a field where Label is a property, which covers both kinds of static
    /// store.
    /// </summary>
    public static string Shared = "shared";

    /// <summary>
    /// A counter that scripts add to: the loop over 0, 1 and 2 leaves 3, provided that it started
    /// from 0.
    /// </summary>
    public static int Made;

    public static string Label { get; set; } = "label";

    /// <summary>
    /// Reading works but storing throws, with the refused value in the message, so the error text
    /// also shows that the right value arrived: "refused x" in the static setter case.
    /// </summary>
    public static string Strict
    {
        get => "strict";
        set => throw new ArgumentException("refused " + value);
    }

    public string Name { get; set; }

    public bool Flag { get; set; }

    /// <summary>
    /// Typed object and null at first, so what a script reads from it has a run-time type that its
    /// static type does not tell. An int 3 stored here can be held by a double variable, while
    /// 'text' read into an int variable must end in an error.
    /// </summary>
    public object? Tag { get; set; }

    /// <summary>
    /// The getter returns a copy, as for any struct property, so a script that changes the value it
    /// read does not change the host.
    /// </summary>
    public QsValuePoint Point { get; set; } = new(1, 2);

    /// <summary>
    /// A getter that throws on each read; the name in the message ties the error to the object that
    /// was read.
    /// </summary>
    public string Broken => throw new InvalidOperationException("broken " + Name);

    /// <summary>
    /// Holds a type descriptor that scripts may read until Hide replaces it with one whose read
    /// must fail.
    /// </summary>
    public object Kind { get; set; } = typeof(int);

    /// <summary>
    /// Reading an absent key throws KeyNotFoundException, while storing adds or overwrites. In the
    /// indexers case 'a' holds 4 and 'b' becomes 8, which leads to 9 * 10 + 4, plus 1000 for the
    /// letter check.
    /// </summary>
    public int this[string key]
    {
        get => _cells[key];
        set => _cells[key] = value;
    }

    /// <summary>
    /// Gives a one-character string and not a char, so h[1] on "xyz" compares equal to the text
    /// 'y'. An index outside the name throws.
    /// </summary>
    public string this[int index] => Name[index].ToString();

    /// <summary>
    /// Makes the switch inside host code, so the script first meets the File descriptor when it
    /// reads Kind.
    /// </summary>
    public void Hide() => Kind = typeof(File);

    public bool IsEven(int n) => n % 2 == 0;

    /// <summary>
    /// Upper-cases the name but not the prefix: '&lt;' with the name "abccc" and loud set gives
    /// "&lt;ABCCC".
    /// </summary>
    public string Describe(string prefix, bool loud) => prefix + (loud ? Name.ToUpperInvariant() : Name);

    /// <summary>
    /// Throws like Broken, but from a method. Scripts see another outcome: the call yields null
    /// plus a report and the program goes on, so its case returns 3 where a failing getter ends the
    /// run.
    /// </summary>
    public string Fail(string why) => throw new InvalidOperationException(why);

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    /// <summary>
    /// Appends fill once for each missing character: 'ab' with the default width 4 gives "ab..",
    /// and 'b' with width 2 and '-' gives "b-". A text longer than width makes the repeat count
    /// negative, which Enumerable.Repeat rejects with an exception.
    /// </summary>
    public string Pad(string text, int width = 4, string fill = ".") => text + string.Concat(Enumerable.Repeat(fill, width - text.Length));

    /// <summary>
    /// An empty list sums to 0, so Total() + Total(1) + Total(1, 2, 4) is 0 + 1 + 7 = 8 before the
    /// case adds its 100.
    /// </summary>
    public static int Total(params int[] parts) => parts.Sum();

    /// <summary>
    /// Each Pick overload returns the name of its parameter type, so a script's result spells out
    /// which one was called. Here the declared type decides, unlike for the constructors: a long
    /// variable holding 4 gives "long", a short gives "int", and an object holding 2.5 gives
    /// "object Double".
    /// </summary>
    public static string Pick(int n) => "int";

    public static string Pick(long n) => "long";

    public static string Pick(double n) => "double";

    public static string Pick(object n) => "object " + n.GetType().Name;

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine, so 3 gives "1.5" and an int
    /// argument of 1 gives "0.5".
    /// </summary>
    public static string Half(float x) => (x / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns type descriptors as plain objects. The script must receive the int one unchanged,
    /// while the File one has to arrive as null, which Text then prints as "null".
    /// </summary>
    public static object TypeOf(string name) => name == "file" ? typeof(File) : typeof(int);

    public static QsValuePoint Make(int x) => new(x, x * 2);

    /// <summary>
    /// Puts the run-time type in front of the value, so a result that looks right but has the wrong
    /// type still fails its case, as with "String:xxx".
    /// </summary>
    public static string Text(object? value) => value == null ? "null" : value.GetType().Name + ":" + value;

    /// <summary>
    /// Restores the static members that scripts can change to their initial values. The literals
    /// must match the initialisers above, and a new writable static needs a line here or its value
    /// leaks between runs.
    /// </summary>
    internal static void Reset()
    {
        Shared = "shared";
        Made = 0;
        Label = "label";
    }
}

/// <summary>
/// The dynamic tier's value form on every tier: each program runs on the interpreter, whose result is the
/// expected one, and on the tier of the row, which must give the interpreter's result, error and report.
/// </summary>
public class DynamicValuesTierTests
{
    /// <summary>
    /// Each row is a program with a function f taking one int, which Run calls with 1, and the text
    /// of its result. Names must be unique, because the theory takes the first row that matches.
    /// "null" stands for a null result as well as for a run that ended in an error; the error and
    /// the log tell those apart. Failing programs are spread over several lines so that a reported
    /// line number means something.
    /// </summary>
    private static readonly (string Name, string Text, string Expected)[] Cases =
    [
        // Texts: host text members read and stored, concatenation of any values, culture order, texts being built passed to the host.
        ("text members and concatenation",
            "string f(int d) { QsValueHost h = new QsValueHost('ab'); string s = ''; for (int i = 0; i < 3; i++) { s = s + h.Name + '-'; h.Name = h.Name + 'c'; } string r = s + h.Describe('<', true); return r; }",
            "ab-abc-abcc-<ABCCC"),
        ("text comparisons in culture order",
            "int f(int d) { string a = 'apple'; string b = 'Banana'; string c = 'apple'; int n = 0; if (a < b) n = n + 1; if (a == c) n = n + 10; if (a != b) n = n + 100; if (b >= a) n = n + 1000; bool same = a == c; if (same) n = n + 10000; return n; }",
            "11111"),
        ("a text being built passed to host members",
            "string f(int d) { string s = ''; for (int i = 0; i < 3; i++) s += 'x'; string t = QsValueHost.Text(s); QsValueHost h = new QsValueHost(s); string r = t + h.Name + s.Length.ToString(); return r; }",
            "String:xxxxxx3"),

        // Booleans and "!".
        ("boolean members, not and shortcuts",
            "int f(int d) { QsValueHost h = new QsValueHost('a'); int n = 0; for (int i = 0; i < 4; i++) { h.Flag = !(h.Flag); if (h.Flag) n = n + 1; if (!(h.IsEven(i))) n = n + 10; bool b = h.Flag && i > 1; if (b) n = n + 100; bool c = !b || h.IsEven(i); if (c) n = n + 1000; } return n; }",
            "4122"),

        // Objects: members of object type, "as", "is", casts of references and their failure.
        ("objects, as, is and casts",
            "string f(int d) { QsValueHost h = new QsValueHost('a'); h.Tag = h; object o = h.Tag; QsValueHost back = o as QsValueHost; string s = back.Name; if (o is QsValueHost) s = s + '!'; QsValueHost c = (QsValueHost)o; s = s + c.Name; object t = 'text'; QsValueHost none = t as QsValueHost; if (none == null) s = s + '?'; return s; }",
            "a!a?"),
        ("a failing reference cast",
            "int f(int d) {\n object t = 'text';\n QsValueHost c = (QsValueHost)t;\n return 1; }",
            "null"),

        // A variable of a class type given new objects by compiled stores while a loop reads its members.
        ("a receiver replaced by new objects in a loop",
            "int f(int d) { QsTierHost h = new QsTierHost(); QsTierHost first = h; h.Value = 1; int t = 0; for (int i = 0; i < 4; i++) { t += h.Value; h = new QsTierHost(); h.Value = i * 10; QsValueHost v = new QsValueHost('a'); v.Tag = h; h = v.Tag as QsTierHost; } return t + first.Value * 1000; }",
            "1031"),
        ("conditions of every kind",
            "int f(int d) { QsValueHost h = new QsValueHost('a'); h.Tag = 'text'; int n = 0; if (h.Tag is string) n = n + 1; if (h.IsEven(d)) n = n + 10; if (!(h.Flag)) n = n + 100; if (h.Name == 'a' && h.Tag != null) n = n + 1000; while (h.Name != 'aaa') h.Name = h.Name + 'a'; return n + h.Name.Length * 10000; }",
            "31101"),

        ("variables copied and read as conditions",
            "int f(int d) { QsValueHost h = new QsValueHost('a'); QsValueHost other = null; string s = ''; int n = 0; for (int i = 0; i < 3; i++) { bool even = h.IsEven(i); if (even) n = n + 1; other = h; s += 'z'; string t = s; if (t == 'zz') n = n + 10; } if (other == h) n = n + 100; return n; }",
            "112"),

        // Values (structs): members read from a host value, a method run on the box a variable holds.
        ("struct members",
            "int f(int d) { QsValueHost h = new QsValueHost('a'); QsValuePoint p = h.Point; int n = p.X + p.Y * 10 + p.Sum() * 100; QsValuePoint q = QsValueHost.Make(3); q.Grow(); n = n + q.X * 1000; q.X = 7; n = n + q.X * 100000; return n; }",
            "803321"),

        // Static fields and static property stores.
        ("static fields and properties",
            "string f(int d) { string s = QsValueHost.Shared; QsValueHost.Shared = s + '+'; QsValueHost.Label = QsValueHost.Shared + QsValueHost.Label; for (int i = 0; i < 3; i++) QsValueHost.Made = QsValueHost.Made + i; string r = QsValueHost.Label + QsValueHost.Made.ToString(); return r; }",
            "shared+label3"),

        // Calls: a params list, missing optional arguments, a by-reference parameter, the overload the
        // conversion scores chose, and values whose run-time kind is not their static type.
        ("params lists and optional arguments",
            "string f(int d) { QsValueHost h = new QsValueHost('a'); string r = QsValueHost.Join('/', 'x', 'y', h.Name) + h.Pad('ab') + h.Pad('a', 3) + h.Pad('b', 2, '-'); return r; }",
            "x/y/aab..a..b-"),
        ("params lists of numbers and objects",
            "int f(int d) { object o = 4; int t = QsValueHost.Total() + QsValueHost.Total(d) + QsValueHost.Total(1, 2, o); string s = QsValueHost.Join(',', 'a'); if (s == 'a') t = t + 100; return t; }",
            "108"),
        ("a params list an element does not fit",
            "int f(int d) {\n object o = 'x';\n int t = QsValueHost.Total(1, o) + 1;\n return t; }",
            "null"),
        ("overloads chosen by the conversion scores",
            "string f(int d) { float x = 3; long w = 4; object o = 2.5; short t = 7; string r = QsValueHost.Pick(d) + QsValueHost.Pick(w) + QsValueHost.Pick(2.5) + QsValueHost.Pick(o) + QsValueHost.Pick(t) + QsValueHost.Half(x) + QsValueHost.Half(d); return r; }",
            "intlongdoubleobject Doubleint1.50.5"),

        // Results that may be type descriptors are checked when they arrive.
        ("type descriptors checked when they arrive",
            "string f(int d) {\n object a = QsValueHost.TypeOf('int');\n object b = QsValueHost.TypeOf('file');\n QsValueHost h = new QsValueHost('a');\n object k = h.Kind;\n string r = QsValueHost.Text(a) + QsValueHost.Text(b) + QsValueHost.Text(k);\n return r; }",
            "RuntimeType:System.Int32nullRuntimeType:System.Int32"),
        ("a denied type descriptor read from a property",
            "int f(int d) {\n QsValueHost h = new QsValueHost('a');\n h.Hide();\n object k = h.Kind;\n return 1; }",
            "null"),

        // new: the constructor the host picks from the arguments' run-time types, a failing one.
        ("constructors",
            "string f(int d) { object o = 5; long w = 6; QsValueHost a = new QsValueHost(); QsValueHost b = new QsValueHost(d); QsValueHost c = new QsValueHost(w); QsValueHost e = new QsValueHost(o); List<string> l = new List<string>(); l.Add(a.Name); string r = l[0] + b.Name + c.Name + e.Name + l.Count.ToString(); return r; }",
            "noneint1int6int51"),
        ("a failing constructor",
            "int f(int d) {\n int n = 0 - d;\n QsValueHost h = new QsValueHost(n);\n return 1; }",
            "null"),

        // Indexers of host classes, lists and dictionaries, read and stored; their errors.
        ("indexers",
            "int f(int d) { QsValueHost h = new QsValueHost('xyz'); h['a'] = 4; h['b'] = h['a'] * 2; List<int> l = new List<int>(); l.Add(1); l.Add(2); l[1] = l[0] + h['b']; Dictionary<string, int> m = new Dictionary<string, int>(); m['k'] = l[1]; string c = h[1]; int n = m['k'] * 10 + h['a']; if (c == 'y') n = n + 1000; return n; }",
            "1094"),
        ("a list index out of range",
            "int f(int d) {\n List<int> l = new List<int>();\n l.Add(1);\n int n = l[d + 1];\n return n; }",
            "null"),
        ("a missing dictionary key",
            "int f(int d) {\n Dictionary<string, int> m = new Dictionary<string, int>();\n int n = m['none'] + 1;\n return n; }",
            "null"),

        // Null receivers end as the interpreter ends: an error for a read or a store, a report for a call.
        ("a null receiver's text property",
            "int f(int d) {\n QsValueHost h = null;\n string s = h.Name;\n return 1; }",
            "null"),
        ("a null receiver's call",
            "int f(int d) {\n QsValueHost h = null;\n string s = h.Describe('a', true);\n if (s == null) return 2;\n return 1; }",
            "2"),
        ("a null receiver's store",
            "int f(int d) {\n QsValueHost h = null;\n h.Name = 'x';\n return 1; }",
            "null"),
        ("a null receiver's indexer",
            "int f(int d) {\n QsValueHost h = null;\n string s = h[0];\n return 1; }",
            "null"),

        // Failing members: a getter's error with its line and position, a method's report and null result.
        ("a failing text getter inside a concatenation",
            "int f(int d) {\n QsValueHost h = new QsValueHost('a');\n string s = 'x' + h.Broken;\n return 1; }",
            "null"),
        ("a failing getter as the object of another member",
            "int f(int d) {\n QsValueHost h = new QsValueHost('a');\n int n = h.Broken.Length + 1;\n return n; }",
            "null"),
        ("a failing static setter",
            "int f(int d) {\n string s = 'x';\n QsValueHost.Strict = s;\n return 1; }",
            "null"),
        ("an indexer store of a value of another run-time type",
            "int f(int d) {\n Dictionary<string, int> m = new Dictionary<string, int>();\n object o = 'x';\n m['k'] = o;\n return 1; }",
            "null"),
        ("a call on a null member value",
            "int f(int d) {\n QsValueHost h = new QsValueHost('a');\n string s = h.Tag.ToString();\n if (s == null) return 5;\n return 1; }",
            "5"),
        ("a failing method's report",
            "int f(int d) {\n QsValueHost h = new QsValueHost('a');\n string s = h.Fail('why ' + d.ToString());\n if (s == null) return 3;\n return 1; }",
            "3"),
        // Stores of values whose static type converts: the run-time value kept as it is, or refused with the store's line.
        ("an int held by a double variable",
            "double f(int d) { QsValueHost h = new QsValueHost('a'); h.Tag = 3; double x = h.Tag; double y = x * 2.0; for (int i = 0; i < 2; i++) x = h.Tag; return x + y; }",
            "9"),
        ("a value the variable's type refuses at run time",
            "int f(int d) {\n QsValueHost h = new QsValueHost('a');\n h.Tag = 'text';\n int n = 0;\n for (int i = 0; i < 2; i++) {\n n = h.Tag;\n }\n return n; }",
            "null"),
    ];

    /// <summary>
    /// Crosses each case with three tiers and passes the name alone, which keeps test names short.
    /// The interpreter rows compare two interpreter runs with each other and so show that a case is
    /// repeatable.
    /// </summary>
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
        (string Result, string? Error, string Log) interpreted = Run(text, ScriptTier.Interpreter);
        // Checked before the other tier's run, so a wrong expectation or a changed interpreter
        // fails here and is not mistaken for a difference between tiers.
        Assert.Equal(expected, interpreted.Result);
        (string Result, string? Error, string Log) run = Run(text, tier);
        Assert.Equal(interpreted.Result, run.Result);
        Assert.Equal(interpreted.Error, run.Error);
        // Logs are compared even when the results agree, because a failed host call may leave
        // nothing but a null result and its report.
        Assert.Equal(WithoutTraces(interpreted.Log), WithoutTraces(run.Log));
    }

    // A loop of value-form statements, with and without host calls, ends on the step budget at the same
    // step as the interpreter's, with the same report.
    [Theory]
    [InlineData("int n; int f() { string s = 'x'; string t = 'y'; while (s != 'never') { n = n + 1; s = t; t = s + ''; } return 0; }")]
    [InlineData("int n; int f() { QsValueHost h = new QsValueHost('a'); string s = 'x'; while (s != 'never') { n = n + 1; s = h.Describe('', false); h.Flag = !(h.Flag); } return 0; }")]
    public void A_value_form_loop_ends_on_the_budget_at_the_interpreters_step(string text) =>
        new ExecutionTierTests().The_budget_runs_out_at_the_same_step_on_every_tier(text);

    // Host members of texts, booleans and objects, "!", text equality and object comparisons in a loop of the
    // value form allocate nothing per iteration.
    [Fact]
    public void The_value_form_allocates_nothing_per_iteration()
    {
        // Read before anything changes it, so that the finally block can put back whatever tier
        // was in force.
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = ScriptTier.Dynamic;
            var program = new QuilScriptProgram("""
                int loop(QsValueHost h, int n) { int t = 0; for (int i = 0; i < n; i++) { if (h.Flag && h.Name == 'a') t = t + 1; h.Flag = !(h.Flag); object o = h.Tag; if (o == null) t = t + 2; string s = h.Describe('', false); if (s != h.Name) t = t + 100; } return t; }
                """);
            // Starts with Flag false and Tag null. Each loop run has an even number of iterations,
            // so Flag is flipped back to false and every measured call starts from the same state.
            var host = new QsValueHost("a");
            // Checks the loop and also warms it up, so the work of a first call is not measured
            // below. Ten iterations add 2 each for the null Tag, and the five that find Flag true
            // add 1 more: 20 + 5 = 25.
            Assert.Equal(25, program.Exec<int>("loop", host, 10));
            long extra = long.MaxValue;
            for (int attempt = 0; attempt < 5; attempt++)
            {
                // Subtracting a 10-iteration call cancels what a call costs whatever its length,
                // leaving the cost of 19,990 iterations. The smallest of five attempts is kept,
                // since a one-off allocation in the runtime can inflate a single measurement.
                extra = Math.Min(extra, Allocated(() => program.Exec<int>("loop", host, 20000)) - Allocated(() => program.Exec<int>("loop", host, 10)));
            }
            // The limit leaves room for small noise but not for one object per iteration: even 24
            // bytes each would come to 479,760.
            Assert.True(extra < 500, extra + " bytes for 19,990 more iterations");
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    /// <summary>
    /// Counts the bytes allocated by the calling thread alone, so other threads do not disturb the
    /// figure, and work the action handed to another thread would not show up.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Gives what the theory compares: the result as text, the error or null, and the log lines
    /// joined into one string.
    /// </summary>
    private static (string Result, string? Error, string Log) Run(string text, ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        QsValueHost.Reset();
        // Must come before the program is compiled and called, since it selects the tier under
        // test.
        ScriptCompilerSettings.ExecutionTier = tier;
        try
        {
            var program = new QuilScriptProgram(text);
            // Outside the inner try, so a program that does not compile fails the test directly
            // and is not recorded as a script error that both tiers could share.
            program.Compile();
            object? result = null;
            string? error = null;
            try
            {
                // Twice: the second call runs the code compiled by the first.
                result = program.CallMethod("f", 1);
                // Without this the second call would start from the first one's statics: the
                // static fields case would end as "shared++shared+label6" and not "shared+label3".
                QsValueHost.Reset();
                result = program.CallMethod("f", 1);
            }
            catch (Exception e)
            {
                // Comes before the log is read below, so that a report written there takes part in
                // the comparison.
                ProgramScope.Manager.DisplayException(e);
                // Keeps the exception's type with its message, so a tier that throws another type
                // with the same text still differs.
                error = e.GetType().Name + ": " + e.Message;
            }
            return (result?.ToString() ?? "null", error, string.Join("\n", scope.Log.Lines));
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
            // Leaves the statics clean for tests that use the host without going through this
            // method, also when compiling or running threw.
            QsValueHost.Reset();
        }
    }

    /// <summary>
    /// Drops each line that starts with "at " once its indentation is removed, which is how .NET
    /// prints stack frames. A message line that begins the same way would be dropped too, so
    /// reports should not start with that word.
    /// </summary>
    private static string WithoutTraces(string log) =>
        string.Join("\n", log.Split('\n').Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
}
