/*
 * Compiles small scripts from string literals and checks how their functions behave when called:
 * short-circuiting, variable storage, results, argument checks and error positions. A test opens a
 * ProgramScope first, because errors and call frames go through the shared static Manager and the
 * scope's Log captures the reports. Exec and CallFunction let a script error escape to the test,
 * while CallMethod turns it into one log report and a null result, so the choice of call decides
 * where a failure shows up.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptFunctionTests
{
    /// <summary>
    /// f itself returns true, so the rows differ only in whether the left side already settles the
    /// answer: false &amp;&amp; f() gives false with 0 calls, true &amp;&amp; f() must run f once.
    /// </summary>
    [Theory]
    [InlineData("false && f()", false, 0)]
    [InlineData("true || f()", true, 0)]
    [InlineData("true && f()", true, 1)]
    [InlineData("false || f()", true, 1)]
    public void Logical_operators_call_their_right_side_only_when_it_decides(string condition, bool expected, int calls)
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int calls; bool f() { calls++; return true; } bool test() { return " + condition + "; }");

        bool result = program.Exec<bool>("test");

        Assert.Equal(expected, result);
        Assert.Equal(calls, program.GetVariable("calls")!.GetValue());
    }

    [Fact]
    public void A_program_passed_to_its_own_exec_runs_the_plain_overload()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int n; void g(int v) { n = v; } void f(QuilScriptProgram p) { p.Exec('g', 5); }");

        program.Exec("f", program);

        Assert.Equal(5, program.GetVariable("n")!.GetValue());
    }

    [Fact]
    public void Variables_are_single_slots_that_keep_their_values_between_calls()
    {
        using var scope = new ProgramScope();
        // A local without an initialiser keeps its slot's value, so kept() gives 1, 2, 3 over
        // three calls; the = 0 in fresh() is an assignment repeated on entry, so it gives 1 each
        // time.
        var program = new QuilScriptProgram(
            "int count; void hit() { count++; }\n"
            + "int kept() { int n; n++; return n; }\n"
            + "int fresh() { int n = 0; n++; return n; }");

        int[] kept = new int[3];
        int[] fresh = new int[3];
        for (int i = 0; i < 3; i++)
        {
            program.CallMethod("hit");
            kept[i] = program.Exec<int>("kept");
            fresh[i] = program.Exec<int>("fresh");
        }

        Assert.Equal(3, program.GetVariable("count")!.GetValue());
        Assert.Equal([1, 2, 3], kept);
        Assert.Equal([1, 1, 1], fresh);
        Assert.Equal(Usage.Static, program.GetVariable("count")!.usage);
    }

    [Fact]
    public void A_function_that_runs_no_return_yields_the_previous_result()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int f(int a) { if (a > 0) return a; else while (false) return 0; }");

        // The order of these two calls matters: f(0) skips the first return and its while (false)
        // body never runs, so it yields the 5 left by the call before it.
        Assert.Equal(5, program.Exec<int>("f", 5));
        Assert.Equal(5, program.Exec<int>("f", 0));
    }

    [Fact]
    public void Calls_check_the_argument_count_and_each_parameter_store()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int f(int a, string b) { return a; } int g() { return f(null, 'x'); }");
        FunctionDefinition f = program.GetFunction("f")!;

        Assert.Equal("CallFunction: invalid arguments count, 1 used, 2 expected", Assert.Throws<RunTimeException>(() => f.CallFunction([1])).Message);
        // Positions count from 0, so position 1 is b, which cannot store the int 2.
        Assert.Equal("Error in f at parameters 1: Can't convert from System.Int32 to System.String",
            Assert.Throws<RunTimeException>(() => f.CallFunction([1, 2])).Message);
        // g compiles although it passes null for an int; the parameter store is checked only when
        // the call runs.
        Assert.Equal("Error in f at parameters 0: Can't convert from null to System.Int32",
            Assert.Throws<RunTimeException>(() => program.Exec("g")).Message);
        Assert.Equal([Usage.Argument, Usage.Argument], f.parameters.Select(parameter => parameter.usage));
        Assert.Equal(typeof(int), f.returnType);
    }

    [Fact]
    public void The_converting_call_stores_arguments_in_the_parameter_types()
    {
        using var scope = new ProgramScope();
        FunctionDefinition f = new QuilScriptProgram("float f(float a) { return a; }").GetFunction("f")!;

        Assert.Equal(2f, f.CallFunctionAutoCast([2]));
        // CallFunction lets the int into a float parameter unconverted, so the boxed result is
        // still the int 2 and not 2f.
        Assert.Equal(2, f.CallFunction([2]));
    }

    [Fact]
    public void An_error_inside_nested_calls_collects_one_position_per_decorated_node()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int at(int i) { int[] a = new int[1];\n return a[i]; }\nint g() { return at(3); }");

        object? result = program.CallMethod("g");

        Assert.Null(result);
        string report = Assert.Single(scope.Log.Lines);
        // Positions are added as the exception unwinds, innermost first, with two nodes
        // contributing in each function.
        Assert.StartsWith("Script error: From ' - at', line 2\nFrom ' - at', line 2\nFrom ' - g', line 3\nFrom ' - g', line 3\n", report);
        Assert.EndsWith("'g' with 0 args:\n", report);
        Assert.False(ProgramScope.Manager.HasErrorLog());
        Assert.Equal(0, ProgramScope.Manager.CallStackDepth);
    }

    [Fact]
    public void Scopes_list_variables_then_functions_for_name_completion()
    {
        using var scope = new ProgramScope();
        var context = new ParsingContext();
        QuilScriptCompiler.ParseExecExpression("int count; void reset() { } void add(int x) { }", context);
        var symbols = new HashSet<string>();

        context.GetSymbols(symbols);

        // A function without parameters is offered closed, as reset(), while add( stays open for
        // its argument.
        Assert.Equal(["count", "reset()", "add("], symbols);
        Assert.Equal(["reset", "add"], context.TopStack.Clone().Functions.Select(function => function.identifier));
    }
}
