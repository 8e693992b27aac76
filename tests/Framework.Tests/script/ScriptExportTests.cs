/*
 * Checks that a compiled script can be written out as C# source. ScriptExport writes single values
 * and whole scopes, and a program's Export writes its variables with their current values,
 * followed by its functions. Some tests compare the text itself; the round trip compiles the
 * exported text as host code and compares results and variables with those of the script. Since
 * current values are exported, what has run before the export decides what the text says.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptExportTests
{
    /// <summary>
    /// The suffix or form has to keep the type when the text is compiled again: a double of 2 needs
    /// "2.0" or it would turn into an int, and an enum value is written as a cast of its number.
    /// Quotes inside a text are escaped.
    /// </summary>
    public static TheoryData<object?, string> Literals => new()
    {
        { null, "null" },
        { true, "true" },
        { 2.5f, "2.5f" },
        { 2.5, "2.5" },
        { 2.0, "2.0" },
        { 5L, "5L" },
        { 5UL, "5UL" },
        { 12, "12" },
        { DayOfWeek.Tuesday, "((System.DayOfWeek)2)" },
        { "a\"b", "\"a\\\"b\"" },
    };

    [Theory]
    [MemberData(nameof(Literals))]
    public void Values_export_as_invariant_literals_with_their_suffixes(object? value, string expected)
    {
        var builder = new StringBuilder();
        ScriptExport.ExportValue(value, builder);

        Assert.Equal(expected, builder.ToString());
    }

    [Fact]
    public void A_scope_exports_its_variables_with_current_values_then_its_functions()
    {
        using var scope = new ScriptScope();
        var context = new ParsingContext();
        QuilScriptCompiler.ParseExecExpression("int count; void f(int n) { count = n; }", context);
        // The call sets count to 3, so the export below must say 3 and not the initial 0: it shows
        // the state at the time of export, not the declaration.
        context.TopStack.GetFunction("f")!.CallFunction([3]);
        var builder = new StringBuilder();

        ScriptExport.Export(context.TopStack, builder);

        Assert.Equal("static int count = 3;\n\npublic static void f(int n)\n{\ncount = n;\n}\n\n", builder.ToString());
    }

    /// <summary>
    /// Expected texts are fragments, found anywhere in the export. They show that binary operations
    /// get parentheses, that single statements get braces, and that i++ becomes i += 1. A cast to
    /// string stays a cast, while a float cast to int becomes Convert.ToInt32, which rounds to the
    /// nearest: 2.7 gives 3 where a C# cast gives 2.
    /// </summary>
    public static TheoryData<string, string> ExactTexts => new()
    {
        // Locals are declared once at the top of their block with their current value; the declaration becomes an assignment.
        { "int g() { int y = 4; y = y + 1; return y; }", "public static int g()\n{\nint y = 0;\n\ny = 4;\ny = (y + 1);\nreturn y;\n}\n\n" },
        { "object o; int c(float x) { o = (string)o; return (int)x; }", "o = ((string)(o));\nreturn System.Convert.ToInt32(x);\n" },
        { "void w() { int i = 0; do { i++; } while (i < 3); }", "do\n{\ni += 1;\n}\nwhile ((i < 3));\n" },
        { "void v(int n) { if (n > 1) return; else if (n > 0) { n = 2; } }", "if ((n > 1))\n{\nreturn;\n}\nelse if ((n > 0))\n{\nn = 2;\n}\n" },
        { "int[] a(int n) { return new int[n + 1]; }", "return new int[(n + 1)];\n" },
        { "bool b(object x) { return (x is string) || !(x == null); }", "return ((x is string) || !(x == null));\n" },
    };

    [Theory]
    [MemberData(nameof(ExactTexts))]
    public void Nodes_export_in_their_source_form(string script, string expected)
    {
        using var scope = new ProgramScope();

        Assert.Contains(expected, Export(new QuilScriptProgram(script)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_lazy_program_compiles_before_it_exports_and_consecutive_exports_are_alike()
    {
        using var scope = new ProgramScope();
        // The second argument puts off compiling, so Export has to compile first.
        var program = new QuilScriptProgram("int k = 1; void f() { int t = k; k = t + 1; }", true);

        string first = Export(program);

        // Compiling does not run the top-level code, so k is still 0 here although its declaration
        // says 1.
        Assert.StartsWith("static int k = 0;\n\npublic static void f()\n{\nint t = 0;\n\nt = k;\n", first, StringComparison.Ordinal);
        // Exporting must leave the program as it was, or the second text would differ.
        Assert.Equal(first, Export(program));
        Assert.Equal(string.Empty, Export(new QuilScriptProgram(string.Empty)));
    }

    /// <summary>
    /// Each row names the function to call and its arguments. For example h(9) skips 2 and stops at
    /// 6, so it adds 1 + 3 + 4 + 5 = 13; e(5) sums 0, 3, 6, 9 and 12 to 30; q(7) takes 14 % 5 = 4
    /// and gives 3. The first row also changes a top-level variable: f(5) raises count from 2 to
    /// 12.
    /// </summary>
    public static TheoryData<string, string, object?[]> RoundTrips => new()
    {
        { "int count = 2; int f(int n) { int y = n * 2; count = count + y; return count; }", "f", [5] },
        { "string g(int n) { if (n > 3) { return \"big\"; } else if (n > 1) { return \"mid\"; } else { return \"small\"; } }", "g", [2] },
        { "int h(int n) { int s = 0; int i = 0; while (i < n) { i++; if (i == 2) { continue; } if (i > 5) { break; } s += i; } return s; }", "h", [9] },
        { "int k(int n) { int s = 0; for (int i = 0; i < n; i++) { s = s + i * i; } return s; }", "k", [6] },
        { "int d(int n) { int c = 0; do { c++; } while (c < n); return c; }", "d", [4] },
        { "int e(int n) { int[] a = new int[n]; int i = 0; while (i < n) { a[i] = i * 3; i++; } int s = 0; foreach (int v in a) { s += v; } return s; }", "e", [5] },
        { "float m(int n) { float x = (float)n / 2.0f; return n > 2 ? x : -x; }", "m", [5] },
        { "string name = \"a\\\"b\"; long big = 5l; double half = 0.5; string t(string s) { big = big * 3l; return name + s.ToUpper() + Math.Max(s.Length, 7).ToString(); }", "t", ["xy"] },
        { "int twice(int n) { return n * 2; } int q(int n) { int r = twice(n) % 5; return r - 1; }", "q", [7] },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void An_exported_program_compiles_as_host_source_and_gives_the_same_results(string script, string function, object?[] args)
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram(script);
        // Runs the top-level code so that the variables hold their initial values before the
        // export. Without it count would be written as 0 and not 2, and the exported class would
        // start from another state than the script.
        program.Exec();
        Type exported = ExportedSourceCompiler.Compile(Export(program));

        // The arguments are spread into a new collection for each call, so neither side can see a
        // change the other makes to its own.
        object? expected = program.GetFunction(function)!.CallFunction([.. args]);
        object? actual = exported.GetMethod(function)!.Invoke(null, [.. args]);

        Assert.Equal(Text(expected), Text(actual));
        // Exported variables have no access modifier and are therefore private static fields,
        // which is why these flags are needed. They are compared after the call, so side effects
        // have to agree as well as the result.
        foreach (string field in exported.GetFields(BindingFlags.NonPublic | BindingFlags.Static).Select(f => f.Name))
        {
            Assert.Equal(Text(program.GetVariable(field)!.GetValue()), Text(exported.GetField(field, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)));
        }
    }

    private static string Export(QuilScriptBaseProgram program)
    {
        var builder = new StringBuilder();
        program.Export(builder);
        return builder.ToString();
    }

    /// <summary>
    /// Compares by culture-free text, so an int 5 and a long 5 count as equal, and null reads as an
    /// empty text.
    /// </summary>
    private static string? Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture);
}
