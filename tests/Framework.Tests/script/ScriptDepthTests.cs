/*
 * Tests how the script compiler copes with deep nesting and malformed numbers, and how a running
 * script copes with endless re-entry. Small helpers build texts of a chosen depth, which are then
 * evaluated as an expression or compiled as a program. Input beyond the nesting limit must end in
 * a ScriptException with a line number and not in a stack overflow, which would take down the
 * whole test process. Input below the limit must still compile, run and export in full.
 */
using System.Text;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptDepthTests
{
    /// <summary>
    /// Inserts count copies of the part into a builder that has room for them from the start, so
    /// even 100,000 repeats are built without regrowing. A count of zero gives an empty text.
    /// </summary>
    private static string Repeat(string part, int count) => new StringBuilder(part.Length * count).Insert(0, part, count).ToString();

    /// <summary>
    /// The value equals the number of terms: Sum(3) is "1+1+1". The text is flat, but addition
    /// groups to the left, so each term adds a level to the tree and a long sum counts as deep
    /// nesting.
    /// </summary>
    private static string Sum(int terms) => "1" + Repeat("+1", terms - 1);

    private static string Parentheses(int depth) => Repeat("(", depth) + "1" + Repeat(")", depth);

    /// <summary>
    /// Blocks and Ifs set x to 1 in their innermost statement, so reading x shows whether execution
    /// got through all levels. Both start with "int x;", which the failing test uses to tell
    /// programs from expressions.
    /// </summary>
    private static string Blocks(int depth) => "int x; void runScript() { " + Repeat("{", depth) + "x = 1;" + Repeat("}", depth) + " }";

    private static string Ifs(int depth) => "int x; void runScript() { " + Repeat("if (true) ", depth) + "x = 1; }";

    public static TheoryData<string, string, Type, string> BrokenInputs => new()
    {
        { "flat sum of 30,000 terms", Sum(30000), typeof(ScriptException), "Line 1 - Script is nested too deeply: more than 20000 levels" },
        { "100,000 nested parentheses", Parentheses(100000), typeof(ScriptException), "Line 1 - Script is nested too deeply: more than 20000 levels" },
        { "100,000 nested blocks", Blocks(100000), typeof(ScriptException), "Line 1 - Script is nested too deeply: more than 20000 levels" },
        { "100,000 nested ifs", Ifs(100000), typeof(ScriptException), "Line 1 - Script is nested too deeply: more than 20000 levels" },
        { "100,000 nested generic arguments", Repeat("List<", 100000) + "int" + Repeat(">", 100000), typeof(ScriptException), "Line 1 - Script is nested too deeply: more than 20000 levels" },
        { "int literal too large", "99999999999", typeof(OverflowException), "Line 1 - Value was either too large or too small for an Int32." },
        { "long literal too large", "\n99999999999999999999l", typeof(OverflowException), "Line 2 - Value was either too large or too small for an Int64." },
        { "real literal too large", "1 +\n1.5e400", typeof(OverflowException), "Line 2 - Value was either too large or too small for a Double." },
        { "float literal too large", "1.5e40f", typeof(OverflowException), "Line 1 - Value was either too large or too small for a Single." },
        { "exponent without a point", "\n\n1e400", typeof(FormatException), "Line 3 - The input string '1e400' was not in a correct format." },
        { "letters after digits", "5xyz", typeof(FormatException), "Line 1 - The input string '5x' was not in a correct format." },
    };

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Deep_and_broken_inputs_fail_with_a_line(string name, string text, Type kind, string message)
    {
        using var scope = new ScriptScope();

        Exception error = Assert.ThrowsAny<Exception>(() =>
        {
            if (text.StartsWith("int x;", StringComparison.Ordinal))
            {
                // Compiling is enough to get the error; nothing is executed in this branch.
                new QuilScriptProgram(text).Compile();
            }
            else
            {
                new QuilScriptExpression(text).Eval();
            }
        });

        // ThrowsAny accepts any exception, so the type is compared here exactly; a derived type
        // fails, and the message names the row.
        Assert.True(kind == error.GetType(), name + ": " + error.GetType());
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Ten_thousand_levels_still_compile_and_run()
    {
        using var scope = new ScriptScope();

        // Half the default limit of 20,000 must work in each place where nesting can occur:
        // operators, parentheses, an array size, generic arguments, blocks and ifs. The array has
        // length 1 because its nested size expression is 1, and the new list is empty, so its
        // count is 0.
        Assert.Equal(10000, new QuilScriptExpression(Sum(10000)).Eval());
        Assert.Equal(1, new QuilScriptExpression(Parentheses(10000)).Eval());
        Assert.Equal(1, new QuilScriptExpression("new int[" + Parentheses(10000) + "].Length").Eval());
        Assert.Equal(0, new QuilScriptExpression("new " + Repeat("List<", 5000) + "int" + Repeat(">", 5000) + "().Count").Eval());
        foreach (string text in new[] { Blocks(10000), Ifs(10000) })
        {
            var program = new QuilScriptProgram(text);
            program.Exec("runScript");
            Assert.Equal(1, program.GetVariable("x")!.GetValue());
        }
    }

    [Fact]
    public void A_deep_script_is_exported_whole()
    {
        using var scope = new ScriptScope();
        var program = new QuilScriptProgram("int f() { return " + Sum(10000) + "; }");
        var text = new StringBuilder();

        program.Export(text);

        // The export puts each addition in parentheses, as in ((1 + 1) + 1), so the end of the sum
        // is a long run of " + 1)". A hundred in a row show that the deep part is written out and
        // not cut short.
        Assert.Contains(Repeat(" + 1)", 100), text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_limit_is_a_setting()
    {
        using var scope = new ScriptScope();
        ScriptCompilerSettings.MaxNestingDepth = 50;

        // The two sums lie ten terms to either side of the limit of 50, so the test does not
        // depend on how many levels a single term costs.
        Assert.Equal(40, new QuilScriptExpression(Sum(40)).Eval());
        Assert.Equal("Line 1 - Script is nested too deeply: more than 50 levels",
            Assert.Throws<ScriptException>(() => new QuilScriptExpression(Sum(60)).Eval()).Message);
    }

    [Fact]
    public void A_script_calling_itself_back_through_the_host_ends_with_a_script_error()
    {
        using var scope = new ScriptScope();
        var program = new QuilScriptProgram("int calls; void f(QuilScriptProgram p) { calls = calls + 1; p.Exec('f', p); }");
        program.Compile();

        // Exec does not throw here; the failure has to arrive as a log line.
        program.Exec("f", program);

        int calls = (int)program.GetVariable("calls")!.GetValue()!;
        // The counter goes up before the nested Exec, so it holds the number of levels entered.
        // That depends on the size of the stack, hence the wide range; at least 2 proves that the
        // script did get back into itself.
        Assert.InRange(calls, 2, 100000);
        Assert.Contains(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal)
            && line.Contains("Script calls are nested too deeply for the stack", StringComparison.Ordinal)
            && line.Contains("Exception triggered from script line 1", StringComparison.Ordinal));
    }
}
