/*
 * Runs small scripts with loops, arithmetic, string appends and repeated member reads, and
 * compares what they return or leave in their variables with fixed values. The table of programs
 * goes through ProgramScope.Run one text at a time, while the other tests build a
 * QuilScriptProgram and call its functions by name. Each test opens its ProgramScope before it
 * runs a script and holds it until the method ends. In the append and member tests the order of
 * calls counts, because later asserts read what an earlier call left in the program or the host.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

// Loops and appends have faster roads for their common shapes; these pin that they compute what the
// general evaluation computes, also when the shape changes under them.
public class LoopFastPathTests
{
    /// <summary>
    /// The expected values fix edge rules as well as counts. Counting up from 2147483646 while i
    /// &gt; 0 gives 2, because the counter wraps to a negative number after 2147483647. With x = 7,
    /// m = -1 and z = 0 the sum is -7000 + 0 + 0 + 7 = -6993, so division by zero yields 0 and its
    /// remainder yields the dividend.
    /// </summary>
    public static TheoryData<string, object?> Programs => new()
    {
        { "int r() { int n = 5; int c = 0; for (int i = 0; i < n; i++) { c++; if (i == 1) n = 3; } return c; }", 3 },
        { "int r() { int c = 0; for (int i = 0; i < 10; i++) { i += 2; c++; } return c; }", 4 },
        { "int r() { int c = 0; for (int i = 10; i >= 0; i--) c++; return c; }", 11 },
        { "int r() { int c = 0; for (int i = 0; i != 6; i++) { if (i == 2) continue; c++; } return c; }", 5 },
        { "int r() { int c = 0; for (int i = 0; i < 3; i++) { c += 10; if (c > 15) break; } return c; }", 20 },
        { "int r() { int c = 0; for (float f = 0; f < 3; f++) c++; return c; }", 3 },
        { "int r() { int c = 0; for (int i = 2147483646; i > 0; i++) c++; return c; }", 2 },
        { "long r() { long s = 0; for (int i = 0; i < 1000; i++) s += i; return s; }", 499500L },
        { "double r() { double s = 0.5; for (int i = 0; i < 4; i++) s = s * 2.0; return s; }", 8.0 },
        { "int r() { int c = 0; for (int i = 5; i > 0; i--) c++; return c; }", 5 },
        { "int r() { int c = 0; for (int i = 0; i <= 5; i++) c++; return c; }", 6 },
        { "int r() { int x = 7; int m = -1; int z = 0; return (x / m) * 1000 + (x % m) * 100 + (x / z) * 10 + x % z; }", -6993 },
        { "int r() { int x = -2147483647 - 1; int m = -1; return x / m + x % m; }", int.MinValue },
        { "long r() { long x = 9; long m = -1; long z = 0; return (x / m) * 1000 + (x % m) * 100 + (x / z) * 10 + x % z; }", -8991L },
        { "double r() { double a = 1.5; int x = 2; return a + x; }", 3.5 },
        { "float r() { float a = 1.5f; int x = 2; return a * x; }", 3f },
        { "bool r() { double a = 1.5; int x = 2; return a < x; }", true },
        { "int r() { int x = 5; long y = 6; return -x * 10 + (int)-y; }", -56 },
        { "bool r() { bool b = true; return !b; }", false },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void Counting_loops_compute_what_the_general_loop_computes(string text, object? expected)
    {
        using var scope = new ProgramScope();
        Assert.Equal(expected, ProgramScope.Run(text));
    }

    [Fact]
    public void Texts_built_by_appends_keep_each_value_apart()
    {
        // After the loop a holds 80 characters. It grows to 83 with END, while b, copied before
        // that, reaches 81, is copied to c, and then reaches 82. Packed into one number this gives
        // 83082081, so an append that leaked into a copy would change it.
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram(
            "string a; string b; string c; bool same; int lengths; void build() { for (int i = 0; i < 40; i++) a += 'xy'; b = a; a += 'END'; b += '!'; c = b; b += '?'; same = c == b; "
            + "lengths = a.Length * 1000000 + b.Length * 1000 + c.Length; }");

        program.Exec("build");

        string stem = string.Concat(Enumerable.Repeat("xy", 40));
        Assert.Equal(stem + "END", program.GetVariable("a")!.GetValue());
        Assert.Equal(stem + "!?", program.GetVariable("b")!.GetValue());
        Assert.Equal(stem + "!", program.GetVariable("c")!.GetValue());
        Assert.Equal(false, program.GetVariable("same")!.GetValue());
        Assert.Equal(83_082_081, program.GetVariable("lengths")!.GetValue());
        // Hands the appended value to a second program as an argument, so it must also work as an
        // ordinary string outside the script that built it.
        Assert.Equal(83, new QuilScriptProgram("int n(string s) { return s.Length; }").Exec<int>("n", program.GetVariable("a")!.GetValue()));
    }

    [Fact]
    public void Often_read_members_give_the_same_values_and_the_same_errors()
    {
        using var scope = new ProgramScope();
        var host = new QsHostFixture { Value = 2, Field = "f" };
        var program = new QuilScriptProgram(
            "int sum(QsHostFixture h) { int t = 0; for (int i = 0; i < 40; i++) t += h.Value + h.Fragile + QsHostFixture.Constant; return t; }"
            + "string text(QsHostFixture h) { string s = ''; for (int i = 0; i < 40; i++) s = h.Field + QsHostFixture.Label; return s; }");

        // Each of the 40 passes adds 6, of which the host's Value gives 2.
        Assert.Equal(240, program.Exec<int>("sum", host));
        Assert.Equal("fstart", program.Exec<string>("text", host));
        // The same program and host are used again after 40 good reads, so a getter that starts to
        // fail must still be reported as a ScriptException wrapping the getter's own error.
        host.Broken = true;
        Exception error = Assert.Throws<ScriptException>(() => program.Exec("sum", host));
        Assert.StartsWith("Cannot evaluate property", error.Message);
        Assert.Equal("fragile", error.InnerException!.Message);
        ProgramScope.Manager.ClearErrorLog();
    }
}
