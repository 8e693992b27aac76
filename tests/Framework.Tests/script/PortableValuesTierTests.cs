/*
 * Gives scripts a host struct, interface and class whose members cover many kinds of value and
 * some chosen failures, and checks that programs using them behave alike on the interpreter,
 * portable and dynamic tiers. A theory takes a program by name, runs it on the interpreter,
 * compares that result with the written one, then runs it on the row's tier and compares result,
 * error and log. Run does each of these runs and resets the host's static members first, since
 * they would otherwise carry counts and texts from one run into the next. Two more tests check the
 * lines reported for nested errors and the bytes allocated by loops.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

/// <summary>A value type held by a host member: its fields and properties are read through the member's value.</summary>
public struct QsValuesPoint
{
    public int X;

    public double Y;

    public readonly int Twice => X * 2;

    // A getter that changes the value it is read from.
    public int Next => ++X;

    /// <summary>
    /// The exception is thrown before the assignment, so a refused shift leaves X as it was. The
    /// script relies on this: shifts by 0, 1 and 2 take X from 3 to 6, the shift by -1 is reported,
    /// and the last term still reads 6, giving 600 + 7 + 3 + 6 = 616.
    /// </summary>
    public void Shift(int by) => X = by >= 0 ? X + by : throw new ArgumentOutOfRangeException(nameof(by), "backwards");

    public readonly int Plus(int n) => X + n;

    public static QsValuesPoint operator +(QsValuesPoint a, QsValuesPoint b) => new() { X = a.X + b.X, Y = a.Y + b.Y };

    /// <summary>
    /// Fails when the X of the right side is larger, and only then; Y may go below zero. The
    /// failing script computes p - (p + p), which is 3 against 6.
    /// </summary>
    public static QsValuesPoint operator -(QsValuesPoint a, QsValuesPoint b) =>
        b.X > a.X ? throw new InvalidOperationException("below zero") : new QsValuesPoint { X = a.X - b.X, Y = a.Y - b.Y };

    /// <summary>
    /// A checked view of Y with no storage of its own, so a script that sets Height changes what Y
    /// reads.
    /// </summary>
    public double Height
    {
        readonly get => Y;
        // A refused value leaves Y untouched. NaN is refused as well, since it is not >= 0.
        set => Y = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "negative height");
    }
}

/// <summary>A member seen through an interface.</summary>
public interface IQsValuesNamed
{
    string Label { get; set; }

    /// <summary>
    /// The weight is a double while the scripts pass an int, so a call through the interface has to
    /// widen the argument.
    /// </summary>
    string Tagged(string text, double weight);

    bool Has(double amount);
}

/// <summary>A host class of these tests: members of every kind of value, ones that fail on request, an indexer.</summary>
public class QsValuesHost : IQsValuesNamed
{
    /// <summary>
    /// Holds the entries of the text indexer, separate for each host object.
    /// </summary>
    private readonly Dictionary<string, string> _entries = [];

    /// <summary>
    /// Has to be written out, because the constructor with arguments takes away the implicit one
    /// and the scripts use both.
    /// </summary>
    public QsValuesHost()
    {
    }

    public QsValuesHost(string name, int level)
    {
        Name = name;
        // A negative level makes "new" itself fail. The script passes 1 - i, so the objects for 1
        // and 0 are made and the third round fails.
        Level = level >= 0 ? level : throw new ArgumentOutOfRangeException(nameof(level), "negative level");
    }

    /// <summary>
    /// Shared by all hosts and kept between runs, so Run sets it back to 0. "fields read often"
    /// counts it to 20 and gets 60 + 21 + 20 = 101; a second run without the reset would give 121.
    /// </summary>
    public static int Counter;

    /// <summary>
    /// Scripts append to this static text, so Run restores "p" before each run.
    /// </summary>
    public static string Prefix { get; set; } = "p";

    /// <summary>
    /// Counts the reads of Fragile over all host objects together, which is why it is reset before
    /// each run: the number of the failing read appears in the error's message, and that has to be
    /// the same on each tier.
    /// </summary>
    public static int Reads { get; set; }

    /// <summary>
    /// Yields a type descriptor behind a plain object type, so nothing in the declaration shows it.
    /// The script that reads it has to end without a value.
    /// </summary>
    public static object Hidden => typeof(System.IO.File);

    /// <summary>
    /// A field, where Name is a property, so that scripts reach both kinds of member with the same
    /// syntax.
    /// </summary>
    public string Title = "t";

    /// <summary>
    /// Reading this field into a script variable copies the struct. The scripts step and shift
    /// their copy and then still read X as 3 from the host.
    /// </summary>
    public QsValuesPoint Point = new() { X = 3, Y = 0.5 };

    /// <summary>
    /// Null until it is set, which the scripts use in concatenations and comparisons with null.
    /// </summary>
    public string? Name { get; set; }

    public string Label { get; set; } = "l";

    public int Level { get; set; }

    public bool Enabled { get; set; }

    /// <summary>
    /// Starts at 1.5, the limit that Has and IsFast compare with.
    /// </summary>
    public double Speed { get; set; } = 1.5;

    /// <summary>
    /// Halves and their doubles are exact in a float, so the sums the scripts build from it carry
    /// no rounding: 1, 2 and 4 after three doublings.
    /// </summary>
    public float Scale { get; set; } = 0.5f;

    public object? Tag { get; set; }

    public QsValuesHost? Next { get; set; }

    /// <summary>
    /// The default lets reads succeed. With 20, the reads give "r1" to "r20" and the next one
    /// throws "fragile 21"; with 0, the very first read fails.
    /// </summary>
    public int FailAfter { get; set; } = int.MaxValue;

    // Fails once it has been read FailAfter times.
    public string Fragile => ++Reads > FailAfter ? throw new InvalidOperationException("fragile " + Reads) : "r" + Reads;

    /// <summary>
    /// Three by three, so an index of 3 is out of range and the array itself raises the error that
    /// the indexer test expects.
    /// </summary>
    private readonly int[,] _cells = new int[3, 3];

    /// <summary>
    /// The second index is a long although scripts pass an int, so the indexer's arguments have to
    /// be widened as those of a call are.
    /// </summary>
    public int this[int x, long y]
    {
        get => _cells[x, y];
        set => _cells[x, y] = value;
    }

    public string this[string key]
    {
        // A key that was not stored makes the dictionary throw.
        get => _entries[key];
        // An empty text is refused before anything is stored, so the entry keeps its former value.
        set => _entries[key] = value.Length > 0 ? value : throw new ArgumentException("empty entry");
    }

    public string Greet(string who) => "hi " + who;

    public string Tagged(string text, double weight) => Label + text + weight;

    public bool Has(double amount) => amount < Speed;

    /// <summary>
    /// Strictly greater: with a speed of 1.5 a limit of 1.5 is already not fast. In the script this
    /// happens at i = 3, where the limit i * 0.5 reaches the speed.
    /// </summary>
    public bool IsFast(double limit) => Speed > limit;

    /// <summary>
    /// Fails whatever the text. The script that calls it twice in a concatenation gets nothing in
    /// its place and ends with "01".
    /// </summary>
    public string Boom(string text) => throw new InvalidOperationException("boom " + text);

    /// <summary>
    /// The factor 10 keeps the two arguments apart in the result, so swapped ones would show, and
    /// both types differ from the ints passed: Mix(2, 2) is 22.
    /// </summary>
    public static double Mix(double a, float b) => a * 10 + b;

    /// <summary>
    /// Needs the check for 0, because dividing a double by a zero gives an infinity or NaN and no
    /// exception. In the script Ratio(0, 0) fails in the first round and adds nothing, so the sum
    /// is 0.5 + 3.5 + 3.5 = 7.5.
    /// </summary>
    public static double Ratio(double a, long b) => b == 0 ? throw new DivideByZeroException("no ratio") : a / b;

    /// <summary>
    /// A call with the separator alone has to arrive as an empty list, which joins to an empty
    /// text.
    /// </summary>
    public static string Join(string separator, params object[] parts) => string.Join(separator, parts);

    /// <summary>
    /// The factor 100 shows which value landed where: Optional(1) is 105, with 5 filled in by
    /// default.
    /// </summary>
    public static int Optional(int a, int b = 5) => a * 100 + b;

    /// <summary>
    /// Has two optional arguments, so a script can leave out both, one or none. With the flag set
    /// it throws, and the third part of that round is missing from the expected text.
    /// </summary>
    public static string Padded(string text, double width = 2.5, bool fail = false) => fail ? throw new ArgumentException("padding " + text) : text + width;

    /// <summary>
    /// Shows the run-time type a value has when it reaches the host, so an int boxed as some other
    /// number would be noticed.
    /// </summary>
    public static object Describe(object value) => value.GetType().Name;

    /// <summary>
    /// Declared as object, so only the value returned decides: a text for most names, a type
    /// descriptor for "file", which the script sees as null.
    /// </summary>
    public static object Find(string name) => name == "file" ? typeof(System.IO.File) : name + "!";

    /// <summary>
    /// Takes a struct by value next to an object and fails for a null owner. The script gets 4, 5
    /// and 6 from owners of level 1, 2 and 3, nothing from the failed call, and adds its own level
    /// 4: 4560 + 4 = 4564.
    /// </summary>
    public static int Sum(QsValuesPoint point, QsValuesHost? owner) => point.X + (owner ?? throw new ArgumentNullException(nameof(owner))).Level;

    /// <summary>
    /// The new host points back to the one that made it, so Next of a child is its parent and has a
    /// level one lower.
    /// </summary>
    public QsValuesHost Child(string name) => new(name, Level + 1) { Next = this };
}

/// <summary>
/// The portable tier's value form on every tier: host members of texts, booleans, doubles, floats, objects
/// and structs; "new"; indexers of host classes, lists and dictionaries; casts, "as" and "is"; text
/// operations; "!". Each program runs on the interpreter, whose result is the expected one, and on the
/// tier of the row, which must give the interpreter's result, error and report.
/// </summary>
public class PortableValuesTierTests
{
    /// <summary>
    /// Expected results are texts because Run turns each result into one; "null" stands for a run
    /// that gave no value, mostly because it failed. Each "f" is called with d = 1. A worked case
    /// is "struct properties": the steps give 4, 8, 5, 10, 6, 12, folded into 486072, and the last
    /// digit is 4 + 3, since the script's cast of the height 3.5 to int gives 4 and the host's own
    /// point still has 3.
    /// </summary>
    private static readonly (string Name, string Text, string Expected)[] Cases =
    [
        // Texts: properties, calls and fields read and stored, concatenation of any values.
        ("text members and concatenation", "string f(int d) { QsValuesHost h = new QsValuesHost(); h.Name = 'ab'; string s = ''; for (int i = 0; i < 3; i++) { s = s + h.Greet(h.Name) + i.ToString() + h.Title; h.Title = h.Title + '.'; } return s + h.Name.Length.ToString() + d.ToString(); }",
            "hi ab0thi ab1t.hi ab2t..21"),
        ("concatenation of texts of numbers, flags and a null text", "string f(int d) { QsValuesHost h = new QsValuesHost(); string s = 'x' + h.Speed.ToString() + h.Enabled.ToString() + h.Scale.ToString() + (h.Tag as string) + h.Level.ToString(); return s + (1.0 / 3.0).ToString(); }",
            "x1.5False0.500.3333333333333333"),

        // Booleans and "!": stored into properties, read as conditions, combined.
        ("booleans and not", "int f(int d) { QsValuesHost h = new QsValuesHost(); int t = 0; for (int i = 0; i < 6; i++) { h.Enabled = !(h.Enabled); bool fast = h.IsFast(i * 0.5); if (h.Enabled && !fast || i == 5) t = t * 10 + i; } return t; }",
            "45"),

        // Doubles and floats: members read and stored, arguments widened from ints as the call site decided.
        ("doubles, floats and widened arguments", "double f(int d) { QsValuesHost h = new QsValuesHost(); double s = 0.0; for (int i = 0; i < 3; i++) { h.Speed = h.Speed + QsValuesHost.Mix(i, i); h.Scale = h.Scale * 2; s = s + h.Speed + h.Scale; } return s; }",
            "55.5"),

        ("failing call with widened arguments", "double f(int d) {\n double s = 0.0;\n for (int i = 0; i < 3; i++) {\n s = s + QsValuesHost.Ratio(i * 3, i) + QsValuesHost.Ratio('a'.Length, 2);\n }\n return s; }",
            "7.5"),

        ("objects and structs passed to and returned by calls", "int f(int d) {\n QsValuesHost h = new QsValuesHost('a', 1);\n int t = 0;\n for (int i = 0; i < 3; i++) {\n h = h.Child('c');\n t = t * 10 + QsValuesHost.Sum(h.Point, h.Next);\n }\n t = t * 10 + QsValuesHost.Sum(h.Point, null);\n return t + h.Level; }",
            "4564"),
        ("a type descriptor returned by a call is refused", "string f(int d) {\n string s = '';\n s = s + (string)QsValuesHost.Find('x');\n object o = QsValuesHost.Find('file');\n return s + (o == null).ToString(); }",
            "x!True"),

        // Objects: "as", "is" (a value that converts, as a text to an int), casts of reference types, object members, struct members.
        ("objects, as, is and casts", "string f(int d) { object o = new QsValuesHost(); QsValuesHost h = o as QsValuesHost; h.Tag = 'tag'; string t = (string)h.Tag; string none = (o as string) == null ? 'none' : 'text'; return none + t + (o is QsValuesHost).ToString() + (h.Tag is int).ToString() + (string)QsValuesHost.Describe(h.Tag) + (string)QsValuesHost.Describe(h.Level); }",
            "nonetagTrueTrueStringInt32"),
        ("fields read often", "int f(int d) { QsValuesHost h = new QsValuesHost(); int t = 0; for (int i = 0; i < 20; i++) { t = t + h.Point.X; h.Title = h.Title + 'a'; QsValuesHost.Counter = QsValuesHost.Counter + 1; } return t + h.Title.Length + QsValuesHost.Counter; }",
            "101"),
        ("struct members", "double f(int d) { QsValuesHost h = new QsValuesHost(); QsValuesPoint p = h.Point; double s = 0.0; for (int i = 0; i < 3; i++) s = s + h.Point.X + p.Y; return s; }",
            "10.5"),
        ("struct properties, one changing its value", "int f(int d) { QsValuesHost h = new QsValuesHost(); QsValuesPoint p = h.Point; int t = 0; for (int i = 0; i < 3; i++) { t = t * 10 + p.Next; t = t * 10 + p.Twice; p.Height = p.Height + i; } return t * 10 + (int)p.Height + h.Point.X; }",
            "4860727"),
        ("operators of a struct", "double f(int d) { QsValuesHost h = new QsValuesHost(); QsValuesPoint p = h.Point; QsValuesPoint q = p; for (int i = 0; i < 3; i++) q = q + p; h.Point = q - p; return h.Point.X + q.Y; }",
            "11"),
        ("failing operator of a struct", "int f(int d) {\n QsValuesPoint p = new QsValuesHost().Point;\n QsValuesPoint q = p + p;\n QsValuesPoint r = p -\n q;\n return 1; }",
            "null"),
        ("struct methods on the value itself", "int f(int d) {\n QsValuesHost h = new QsValuesHost();\n QsValuesPoint p = h.Point;\n for (int i = 0; i < 3; i++) p.Shift(i);\n int t = p.X * 100 + p.Plus(1) + h.Point.X;\n p.Shift(-1);\n return t + p.X; }",
            "616"),
        ("methods of numbers", "string f(int d) { string s = ''; double x = 0.5; for (int i = 0; i < 3; i++) { s = s + i.ToString() + x.ToString() + i.CompareTo(1).ToString(); x = x * 3; } return s; }",
            "00.5-111.5024.51"),
        ("failing struct setter", "int f(int d) {\n QsValuesPoint p = new QsValuesHost().Point;\n p.Height = -1.0;\n return 1; }",
            "null"),
        ("members through an interface", "string f(int d) { IQsValuesNamed n = (IQsValuesNamed)new QsValuesHost(); string s = ''; for (int i = 0; i < 3; i++) { n.Label = n.Label + i.ToString(); s = s + n.Label + n.Tagged('.', i); } return s; }",
            "l0l0.0l01l01.1l012l012.2"),
        ("failing cast of an object", "int f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.Tag = 'abc';\n QsValuesHost other = (QsValuesHost)h.Tag;\n return 1; }",
            "null"),

        // "new" of host classes with arguments; a failing constructor ends the call with the line.
        ("new with arguments", "string f(int d) { string s = ''; for (int i = 0; i < 3; i++) { QsValuesHost h = new QsValuesHost('n' + i.ToString(), i * 2); h.Next = new QsValuesHost(); s = s + h.Name + h.Level.ToString() + (h.Next.Name == null).ToString(); } return s; }",
            "n00Truen12Truen24True"),
        ("failing constructor", "int f(int d) {\n int t = 0;\n for (int i = 0; i < 3; i++) {\n QsValuesHost h = new QsValuesHost('x', 1 - i);\n t = t + h.Level;\n }\n return t; }",
            "null"),

        // Indexers: lists, dictionaries, a host class's; reads and stores; missing keys and indices out of range.
        ("list and dictionary indexers", "int f(int d) { List<int> l = new List<int>(); Dictionary<string, int> m = new Dictionary<string, int>(); for (int i = 0; i < 4; i++) { l.Add(i); m['k' + (i % 2).ToString()] = i; } l[1] = l[1] + l[3] * 10; m['k0'] = m['k0'] + m['k1']; return l[1] * 100 + m['k0']; }",
            "3105"),
        ("indexers through interfaces", "int f(int d) { IList<int> l = (IList<int>)new List<int>(); IDictionary<string, int> m = (IDictionary<string, int>)new Dictionary<string, int>(); l.Add(2); m['a'] = 3; for (int i = 0; i < 3; i++) { l[0] = l[0] * m['a']; m['a'] = m['a'] + 1; } return l[0] * 10 + m['a']; }",
            "1206"),
        ("host class indexer", "string f(int d) { QsValuesHost h = new QsValuesHost(); h['a'] = 'x'; for (int i = 0; i < 3; i++) h['a'] = h['a'] + i.ToString(); return h['a']; }",
            "x012"),
        ("indexer of two indices", "int f(int d) { QsValuesHost h = new QsValuesHost(); for (int x = 0; x < 3; x++) for (int y = 0; y < 3; y++) h[x, y] = x * 10 + y; int t = 0; for (int i = 0; i < 3; i++) t = t * 100 + h[i, 2 - i] + h[i, i]; return t; }",
            "22242"),
        ("indexer of two indices out of range", "int f(int d) {\n QsValuesHost h = new QsValuesHost();\n h[1, 1] = 5;\n return h[1, 1] +\n h[3, 0]; }",
            "null"),
        ("missing dictionary key", "int f(int d) {\n Dictionary<string, int> m = new Dictionary<string, int>();\n m['a'] = 1;\n int t = m['a'];\n t = t + m['b'];\n return t; }",
            "null"),
        ("list index out of range", "int f(int d) {\n List<int> l = new List<int>();\n l.Add(5);\n int t = 0;\n for (int i = 0; i < 3; i++) {\n t = t + l[i];\n }\n return t; }",
            "null"),
        ("failing indexer setter", "string f(int d) {\n QsValuesHost h = new QsValuesHost();\n h['a'] = 'x';\n h['a'] = '';\n return h['a']; }",
            "null"),

        // Static fields and static property writes.
        ("static field and property stores", "string f(int d) { for (int i = 0; i < 3; i++) { QsValuesHost.Counter = QsValuesHost.Counter + i; QsValuesHost.Prefix = QsValuesHost.Prefix + i.ToString(); } return QsValuesHost.Prefix + QsValuesHost.Counter.ToString(); }",
            "p0123"),

        // Params lists and missing optional arguments.
        ("params and optional arguments", "string f(int d) { string s = ''; for (int i = 0; i < 2; i++) s = s + QsValuesHost.Join('-', i, 'a', true) + QsValuesHost.Join('/') + QsValuesHost.Optional(i).ToString(); return s; }",
            "0-a-True51-a-True105"),

        ("optional arguments widened and left out", "string f(int d) {\n string s = '';\n for (int i = 0; i < 2; i++) s = s + QsValuesHost.Padded('a') + QsValuesHost.Padded('b', i) + QsValuesHost.Padded('c', i, i == 1);\n return s; }",
            "a2.5b0c0a2.5b1"),

        // Null receivers end as the interpreter ends: a property read raises its error, a call is reported.
        ("null receiver of a text property", "string f(int d) {\n QsValuesHost h = null;\n string s = 'a';\n s = s + h.Name;\n return s; }",
            "null"),
        ("null receiver of a call", "string f(int d) {\n QsValuesHost h = null;\n string s = h.Greet('x');\n return s + '!'; }",
            "!"),
        ("null receiver of a store", "int f(int d) {\n QsValuesHost h = null;\n h.Name = 'x';\n return 1; }",
            "null"),
        ("null list", "int f(int d) {\n List<int> l = null;\n return l[0]; }",
            "null"),

        // Failing members: a getter inside a concatenation, read often; a reported call yields null.
        ("failing text getter read often", "string f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.FailAfter = 20;\n string s = '';\n for (int i = 0; i < 30; i++) {\n s = h.Fragile + '.';\n }\n return s; }",
            "null"),
        ("failing text getter at once", "string f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.FailAfter = 0;\n string s = 'a' + h.Fragile;\n return s; }",
            "null"),
        ("failing call inside a concatenation", "string f(int d) {\n QsValuesHost h = new QsValuesHost();\n string s = '';\n for (int i = 0; i < 2; i++) s = s + h.Boom('x' + i.ToString()) + i.ToString();\n return s; }",
            "01"),

        // A type descriptor read from a member is refused when read, as the interpreter refuses it.
        ("type descriptor refused at read", "string f(int d) {\n object o = QsValuesHost.Hidden;\n return 'x'; }",
            "null"),

        // Text comparisons in culture order ("B" after "b"), equality of texts and objects, conversions at store.
        ("text comparisons", "string f(int d) { QsValuesHost h = new QsValuesHost(); h.Name = 'b'; string r = ''; if (h.Name > 'a') r = r + '1'; if ('B' > h.Name) r = r + '2'; if (h.Name == 'b') r = r + '3'; if (h.Name != null) r = r + '4'; if (h.Next == null) r = r + '5'; return r; }",
            "12345"),
        ("conversions at store", "double f(int d) { QsValuesHost h = new QsValuesHost(); h.Level = 7; double x = h.Level; long w = h.Level; float g = h.Scale; object o = h.Speed; return x + w + g + (double)o; }",
            "16"),
        ("returned values of members", "string f(int d) { QsValuesHost h = new QsValuesHost(); h.Name = 'n'; if (d > 5) return h.Greet(h.Name); return h.Name + h.Enabled.ToString(); }",
            "nFalse"),
    ];

    /// <summary>
    /// Builds three rows per case. The interpreter has rows too, which show that a second run in
    /// the same process gives the same outcome as the first.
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

    /// <summary>
    /// Names must be unique in the table, as Single throws on a second match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_tier_gives_the_interpreters_value_error_and_report(string name, ScriptTier tier)
    {
        (_, string text, string expected) = Cases.Single(row => row.Name == name);
        (string Result, string? Error, string Log) interpreted = Run(text, ScriptTier.Interpreter);
        // Checks the reference itself first, so a change of the interpreter is seen here and not
        // taken over silently by the other tiers.
        Assert.Equal(expected, interpreted.Result);

        (string Result, string? Error, string Log) compiled = Run(text, tier);
        Assert.Equal(interpreted.Result, compiled.Result);
        Assert.Equal(interpreted.Error, compiled.Error);
        // Stack frames name each tier's own methods and would differ, so they are taken out of
        // both logs before comparing.
        Assert.Equal(WithoutTraces(interpreted.Log), WithoutTraces(compiled.Log));
    }

    // An error raised inside nested value closures carries every enclosing node's position once, in order.
    [Theory]
    [InlineData(ScriptTier.Interpreter)]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void Errors_keep_the_lines_of_every_node_around_them(ScriptTier tier)
    {
        const string text = "string f(int d) {\n QsValuesHost h = new QsValuesHost();\n h.Next = new QsValuesHost();\n h.Next.FailAfter = 0;\n string s = 'a' +\n (h.Name +\n h.Next.Fragile);\n return s; }";
        (string Result, string? Error, string Log) interpreted = Run(text, ScriptTier.Interpreter);
        (string Result, string? Error, string Log) compiled = Run(text, tier);
        Assert.Equal("null", compiled.Result);
        Assert.Contains("line 7", compiled.Log, StringComparison.Ordinal);
        Assert.Contains("line 5", compiled.Log, StringComparison.Ordinal);
        Assert.Equal(WithoutTraces(interpreted.Log), WithoutTraces(compiled.Log));
    }

    // The value form's members, indexers, operators and widened calls box nothing on the portable tier: what a
    // call costs apart from its loop cancels out, and the least of a few tries leaves out the run time's own.
    [Fact]
    public void Portable_value_loops_allocate_nothing_per_iteration()
    {
        // Kept so that the finally block can put back the tier that was set before this test.
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = ScriptTier.Portable;
            // The loop reads and writes a flag, texts and a double, calls through an interface and
            // a static method with ints to widen, and reads a list of doubles. Each of these would
            // allocate per iteration if its value were boxed.
            var program = new QuilScriptProgram("""
                double values(QsValuesHost h, List<double> l, int n) { IQsValuesNamed named = (IQsValuesNamed)h; double s = 0.0; for (int i = 0; i < n; i++) { h.Enabled = !(h.Enabled); if (h.Enabled && h.Name == h.Title && named.Has(i)) s = s + l[0]; h.Name = h.Title; s = s + QsValuesHost.Mix(i, 1); h.Speed = h.Speed + 1.0; } return s; }
                """);
            var host = new QsValuesHost();
            var list = new List<double> { 0.25 };
            // Checks the value and also runs the code once before measuring. The rounds add 1, 11
            // and 21 from Mix, and 0.25 once: in round 0 the name is still null, in round 1 the
            // flag is off, and only round 2 passes all three conditions.
            Assert.Equal(33.25, program.Exec<double>("values", host, list, 3));

            // Starts at the largest value so that the first attempt replaces it.
            long bytes = long.MaxValue;
            for (int attempt = 0; attempt < 5; attempt++)
            {
                // Subtracts a run of 10 iterations from one of 20,000, which leaves the cost of
                // 19,990 iterations without that of the call.
                bytes = Math.Min(bytes, Allocated(() => program.Exec<double>("values", host, list, 20000)) - Allocated(() => program.Exec<double>("values", host, list, 10)));
            }
            // One boxed double of 24 bytes per iteration would make 479,760 bytes, so the limit
            // tells the two cases apart clearly.
            Assert.True(bytes < 500, bytes + " bytes for 19,990 more iterations");
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    /// <summary>
    /// Counts the current thread's allocations only, so the action has to do its work on the
    /// calling thread.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static (string Result, string? Error, string Log) Run(string text, ScriptTier tier)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        ScriptCompilerSettings.ExecutionTier = tier;
        // These resets belong before the program is run, so that both runs of a comparison begin
        // with the same host state.
        QsValuesHost.Counter = 0;
        QsValuesHost.Prefix = "p";
        QsValuesHost.Reads = 0;
        try
        {
            object? result = null;
            string? error = null;
            try
            {
                var program = new QuilScriptProgram(text);
                // Compiling inside the try block turns a compile error into the run's error, so it
                // is compared between tiers like any other.
                program.Compile();
                result = program.CallMethod("f", 1);
            }
            catch (Exception e)
            {
                // Puts the error's report into the log, which is read below while the scope is
                // still open.
                ProgramScope.Manager.DisplayException(e);
                error = e.GetType().Name + ": " + e.Message;
            }
            // A double is written with the invariant culture, so "55.5" does not become "55,5" on
            // a machine with other settings. A missing result becomes the text "null", which the
            // table uses for failures.
            return (result is double number ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : result?.ToString() ?? "null", error,
                string.Join("\n", scope.Log.Lines));
        }
        finally
        {
            // Restored even if something above throws, as the setting is static and other tests
            // read it.
            ScriptCompilerSettings.ExecutionTier = before;
        }
    }

    /// <summary>
    /// Works on the joined log, line by line, and ignores the indentation before "at ".
    /// </summary>
    private static string WithoutTraces(string log) =>
        string.Join("\n", log.Split('\n').Where(line => !line.TrimStart().StartsWith("at ", StringComparison.Ordinal)));
}
