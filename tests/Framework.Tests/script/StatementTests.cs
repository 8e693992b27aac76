/*
 * Checks the statements of the script language from source text to result: which programs compile,
 * what they return and which error each broken text gives. Most tests open a ProgramScope first,
 * since it resets the registered programs and the static host state around each case, and then
 * build a QuilScriptProgram. Building compiles the text only; functions run through Exec with a
 * name, and top-level statements through Exec without one. The two data tables feed the theories
 * below them.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class StatementTests
{
    /// <summary>
    /// Each row is a program and the result of its function r. With continue the loop step still
    /// runs: n = 1 + 3 = 4 and i = 5 give 45. An else belongs to the nearest if, so x = 5 gives 2,
    /// not 3. A return inside foreach leaves both loops, giving 0 * 10 + 7 = 7. A function that
    /// ends without reaching a return gives the default of its type, as with the break outside a
    /// loop. The row with k = 5 gives 0 because calling r doesn't run the top-level initializer.
    /// </summary>
    public static TheoryData<string, object?> Programs => new()
    {
        { "int r() { int s = 0; for (int i = 0; i < 5; i++) s += i; return s; }", 10 },
        { "int r() { int i = 0; while (i < 3) i++; return i; }", 3 },
        { "int r() { int n = 0; do n++; while (false); return n; }", 1 },
        { "int r() { int n = 0; while (false) n++; return n; }", 0 },
        { "int r() { int n = 0; int i = 0; for (; i < 5; i++) { if (i % 2 == 0) continue; n += i; } return n * 10 + i; }", 45 },
        { "int r() { int i = 0; for (; i < 10; i++) { if (i == 3) break; } return i; }", 3 },
        { "int r() { int n = 0; for (;;) { n++; if (n == 4) break; } return n; }", 4 },
        { "int r() { int n = 0; do { n++; if (n < 3) continue; break; } while (true); return n; }", 3 },
        { "int r() { int x = 5; if (x > 3) if (x > 10) return 1; else return 2; return 3; }", 2 },
        { "int r() { int[] a = new int[3]; a[1] = 7; for (int k = 0; k < 2; k++) { foreach (int v in a) { if (v == 7) return k * 10 + v; } } return -1; }", 7 },
        { "int r() { List<int> l = new List<int>(); l.Add(2); l.Add(5); int s = 0; foreach (int v in l) s += v; return s; }", 7 },
        { "string r() { Dictionary<string, int> d = new Dictionary<string, int>(); d['a'] = 1; string s = ''; foreach (string k in d.Keys) s += k; return s; }", "a" },
        { "int r() { int s = 0; foreach (object o in new ArrayList()) s++; return s; }", 0 },
        { "string r() { string s = ''; for (int i = 0; i < 3; i++) s += 'x'; return s; }", "xxx" },
        { "int sq(int v) { return v * v; } int r() { return sq(3) + sq(2); }", 13 },
        { "void r() { }", null },
        { "int r() { int n = 1; { n = 2; break; } return n; }", 0 },
        { "float f; object r() { f = 3; return f; }", 3 },
        { "int k = 5; int r() { return k; }", 0 },
        { "string id(string s) { return s; } string r() { return id(null); }", null },
        { "int r() { if (true) { while (false) return 1; } else { while (false) return 2; } }", 0 },
        { "int r() { int x = 2; { int y = 3; x = x * y; } { int y = 4; x = x + y; } return x; }", 10 },
        { "int r() { int n = 0; if (n == 0) ; else n = 9; return n; }", 0 },
        { "bool r() { int x = 4; return x > 3 && x < 5; }", true },
        { "int r() { int v = 2; return (v > 1 ? 10 : 20); }", 10 },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void Programs_compute_their_results(string text, object? expected)
    {
        // The scope must exist before the text is compiled, as it clears static state and allows
        // this test module for native lookup.
        using var scope = new ProgramScope();
        Assert.Equal(expected, ProgramScope.Run(text));
    }

    public static TheoryData<string, Type, string> CompileErrors => new()
    {
        { "int x; int x;", typeof(ScriptException), "Line 1 - A local or parameter named 'x' cannot be declared in this scope because that name is used in an enclosing local scope to define a local or parameter" },
        { "int x;\n{ int x; }", typeof(ScriptException), "Line 2 - A local or parameter named 'x' cannot be declared in this scope because that name is used in an enclosing local scope to define a local or parameter" },
        { "int a; void f(int a) { }", typeof(ScriptException), "Line 1 - A local or parameter named 'a' cannot be declared in this scope because that name is used in an enclosing local scope to define a local or parameter" },
        { "void f() {\n int g() { return 1; } }", typeof(ScriptException), "Line 2 - A local or parameter named '$return' cannot be declared in this scope because that name is used in an enclosing local scope to define a local or parameter" },
        { "int f(int a) { if (a > 0) return 1; }", typeof(ScriptException), "Line 1 - 'f' not all code paths return a value" },
        { "int f() { { return 1; } }", typeof(ScriptException), "Line 1 - 'f' not all code paths return a value" },
        { "int f() { while (true) return 1; }", typeof(ScriptException), "Line 1 - 'f' not all code paths return a value" },
        { "return 1;", typeof(ScriptException), "Line 1 - Return outside of a function definition" },
        { "int f() { return f(); }", typeof(ScriptException), "Line 1 - Unrecognized identifier 'f'" },
        { "bool b; void g() {\n if (1) b = true; }", typeof(CompilationException), "Line 2 - " },
        { "do", typeof(ScriptException), "Line 1 - Unexpected EOF, expected 'while'" },
        { "int x; int y; void g() { x = 1 y = 2; }", typeof(ScriptException), "Line 1 - Unexpected token 'y', expected ';'" },
        { "foo = 1;", typeof(ScriptException), "Line 1 - Unexpected token [foo], expected EOF" },
        { "void g() {\n foo = 1; }", typeof(ScriptException), "Line 2 - Unexpected token 'foo', expected '}'" },
        { "bool c; void g() { if (c) foo = 1; }", typeof(ScriptException), "Line 1 - Unexpected token 'foo', expected ';'" },
        { "void g() { return 1; }", typeof(ScriptException), "Line 1 - Unexpected token '1', expected ';'" },
        { "void f(void a) { }", typeof(ScriptException), "Line 1 - Unexpected token [void], expected type" },
        { "void f(int 3) { }", typeof(ScriptException), "Line 1 - Unexpected token '3', expected identifier" },
        { "void g() { for (foo; ;) ; }", typeof(ScriptException), "Line 1 - Unexpected token [foo], expected type" },
        { "void g() {\n foreach (x in y) ; }", typeof(ScriptException), "Line 2 - Expected type in foreach statement" },
        { "void g() { int[] a;\n foreach (string s in a) ; }", typeof(ScriptException), "Line 2 - Collection type is not compatible with System.String s in foreach statement" },
        { "void g() { int n; foreach (int v in n) ; }", typeof(ScriptException), "Line 1 - Expected IEnumerable in foreach statement" },
        { "int f(int a, int b) { return a; } int g() { return f(1); }", typeof(ScriptException), "Line 1 - Incorrect argument number for function f, 2 required, 1 given" },
        { "int f(int a) { return a; } int g() { return f(2.5); }", typeof(ScriptException), "Line 1 - Cast is necessary in function f: can't convert parameter 0 from 'System.Double' to 'System.Int32'" },
        { "int f(int a) { return a; }\nint g() { return f('x'); }", typeof(ScriptException), "Line 2 - Incorrect argument type for function f: can't convert parameter 0 from 'System.String' to 'System.Int32'" },
        { "int f() { return 'x'; }", typeof(CompilationException), "Line 1 - Cannot convert from System.String to System.Int32 in affectation" },
        { "int x = 'a';", typeof(CompilationException), "Line 1 - Cannot convert from System.String to System.Int32 in affectation" },
        { "void g() {", typeof(IndexOutOfRangeException), "Index was outside the bounds of the array." },
        { "{", typeof(IndexOutOfRangeException), "Index was outside the bounds of the array." },
    };

    [Theory]
    [MemberData(nameof(CompileErrors))]
    public void Compile_errors_name_their_line(string text, Type kind, string message)
    {
        using var scope = new ProgramScope();
        // Only the constructor is called, so the errors must come from compiling, before any
        // statement runs. ThrowsAny accepts any exception, and the next line then demands the
        // exact type, so a derived one would fail.
        Exception error = Assert.ThrowsAny<Exception>(() => new QuilScriptProgram(text));
        Assert.IsType(kind, error);
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// These are the permissive edges of the grammar. Two sibling blocks may both declare x because
    /// neither encloses the other, an if may end the text without a body, and break and continue
    /// are accepted outside a loop. Nothing is run here, so the cases say nothing about results.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ int x; } { int x; }")]
    [InlineData("bool x; void g() { if (x) ; else ; }")]
    [InlineData("bool x; void g() { while (x) ; }")]
    [InlineData("void g() { for (;;) break; }")]
    [InlineData("bool x;\nif (x)")]
    [InlineData("void g() { break; continue; ; }")]
    [InlineData("void x;")]
    public void Texts_that_compile(string text)
    {
        using var scope = new ProgramScope();
        Assert.NotNull(new QuilScriptProgram(text));
    }

    [Fact]
    public void An_empty_script_is_an_empty_statement()
    {
        // A text holding only blanks and a comment leaves no tokens to parse, yet the parser
        // returns an expression and not null, so callers get something they can run.
        Assert.IsType<NopExpression>(QuilScriptCompiler.ParseExecExpression("  // nothing", new ParsingContext()));
    }

    [Fact]
    public void Top_level_statements_run_only_through_the_program_run()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int k = 5; k = k * 2; int r() { return k; }");

        // Before the top-level run k still holds the int default 0. Exec without a name then sets
        // it to 5 and doubles it, and the program keeps that value, so the same function now
        // returns 10.
        Assert.Equal(0, program.Exec<int>("r"));
        program.Exec();
        Assert.Equal(10, program.Exec<int>("r"));
    }
}
