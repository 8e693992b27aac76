/*
 * Covers the ScriptUtils methods that run a script text at once, by default its runScript
 * function, with or without a result, a context name or the program as first argument. A text is
 * compiled to a program that is shared by later calls with the same text, so top-level variables
 * live on between runs. Failures do not reach the caller: they are logged, and the call returns a
 * default. The tests therefore check both the value returned and the number and shape of log
 * lines.
 */
using QuilScript;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptFacadeExecuteTests
{
    private const string Answer = "int runScript() { return 42; }";
    private const string NoRunScript = "int other() { return 7; }";
    private const string Failing = "int runScript() { int[] a = new int[1]; return a[3]; }";

    /// <summary>
    /// The caller's default, -1, is expected in one row alone: the script compiles but has no
    /// runScript. With no text, a failing run or a compile error the result is 0, the default of
    /// int, so a caller can't take -1 as a sign of failure.
    /// </summary>
    public static TheoryData<string, string?, int> DefaultResults => new()
    {
        { "answer", Answer, 42 },
        { "missing function gives the given default", NoRunScript, -1 },
        { "empty text gives T's default", "", 0 },
        { "failing script gives T's default", Failing, 0 },
        { "compile error gives T's default", "int runScript( {", 0 },
    };

    [Theory]
    [MemberData(nameof(DefaultResults))]
    public void The_default_result_form_uses_its_default_only_for_a_missing_function(string name, string? script, int expected)
    {
        using var scope = new ScriptScope();

        Assert.True(expected == ScriptUtils.ExecuteWithDefaultResult(script, -1), name);
    }

    [Fact]
    public void Result_forms_hand_back_the_function_result_and_its_arguments()
    {
        using var scope = new ScriptScope();
        const string text = "int twice(int n) { return n * 2; } string runScript(string s) { return s + \"!\"; }";

        // Forms without a function name call runScript; the others name the function. The context
        // argument comes first, may be null, and is not passed on to the script.
        Assert.Equal("hi!", ScriptUtils.ExecuteWithResult(text, "hi"));
        Assert.Equal(8, ScriptUtils.ExecuteFunctionWithGenericResult<int>(text, "twice", 4));
        Assert.Equal(8, ScriptUtils.ExecuteContextFunctionWithResult(null, text, "twice", 4));
        Assert.Equal("x!", ScriptUtils.ExecuteContextWithResult<string>("row", text, "x"));
        // Asking for a function that does not exist gives null and no report, as the empty log
        // confirms.
        Assert.Null(ScriptUtils.ExecuteFunctionWithResult(text, "absent"));
        Assert.Empty(scope.Log.Lines);
    }

    [Fact]
    public void The_program_form_passes_the_program_first()
    {
        using var scope = new ScriptScope();
        const string text = "object seen; void runScript(object p, int n) { seen = p; }";

        // Just 3 is passed, yet runScript takes two parameters: the program is put in front.
        ScriptUtils.ExecuteWithProgram(text, 3);

        QuilScriptBaseProgram program = ScriptUtils.GetProgramForScript(text);
        Assert.Same(program, program.GetVariable("seen")!.GetValue());
    }

    [Fact]
    public void One_text_shares_one_program_and_its_top_level_variables()
    {
        using var scope = new ScriptScope();
        const string text = "int runs; int runScript() { runs = runs + 1; return runs; }";

        // The first run leaves runs at 1, and the second returns 2 because it uses the same
        // program.
        ScriptUtils.Execute(text);
        Assert.Equal(2, ScriptUtils.ExecuteWithGenericResult<int>(text));
        Assert.Same(ScriptUtils.GetProgramForScript(text), ScriptUtils.GetProgramForScript(text));
        // The text must match exactly; one added space makes a separate program with variables of
        // its own.
        Assert.NotSame(ScriptUtils.GetProgramForScript(text), ScriptUtils.GetProgramForScript(text + " "));
    }

    [Fact]
    public void A_compile_error_is_reported_on_every_run_and_never_cached()
    {
        using var scope = new ScriptScope();

        ScriptUtils.Execute("void runScript() { x }");
        ScriptUtils.Execute("void runScript() { x }");

        // Two runs of the same broken text give two errors: the failure is neither remembered nor
        // silenced after the first time.
        Assert.Equal(2, scope.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("Script error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_context_form_names_the_script_between_the_node_lines_and_the_details()
    {
        using var scope = new ScriptScope();

        ScriptUtils.ExecuteContext("x", Failing);

        string report = Assert.Single(scope.Log.Lines);
        int from = report.IndexOf("From script 'x'\n", StringComparison.Ordinal);
        // This also proves that the script line is present: a missing one gives -1, which no found
        // node line can be below. The node lines begin with "From '", so they can't be mistaken
        // for "From script '".
        Assert.True(report.IndexOf("From '", StringComparison.Ordinal) is >= 0 and var node && node < from, report);
        Assert.True(from < report.IndexOf("Details:", StringComparison.Ordinal), report);
        // Once the report is logged, the manager must hold no leftover error text that could get
        // into a later report.
        Assert.False(ScriptScope.Manager.HasErrorLog());
    }

    [Fact]
    public void An_argument_count_mismatch_is_reported_and_the_call_returns()
    {
        using var scope = new ScriptScope();

        ScriptUtils.Execute("void runScript(int n) { }");
        ScriptUtils.Execute("");
        ScriptUtils.Execute(null);

        // The one line belongs to the call that lacks its argument; empty and null texts are
        // skipped without a report.
        Assert.Single(scope.Log.Lines);
    }

    [Fact]
    public void A_result_of_another_type_is_reported_and_gives_the_default()
    {
        using var scope = new ScriptScope();

        // The text result can't be given as an int, so the default 0 is returned and one error is
        // logged instead of an exception reaching the caller.
        Assert.Equal(0, ScriptUtils.ExecuteWithGenericResult<int>("string runScript() { return \"text\"; }"));

        Assert.StartsWith("Script error: ", Assert.Single(scope.Log.Lines));
    }
}
