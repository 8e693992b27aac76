/*
 * Runs scripts that use C# host types, mainly QsHostFixture, and checks the results, the compile
 * errors and the failure reports. Single expressions go through ScriptHarness, which takes script
 * variables as tuples of name, declared type and value; longer scripts become a QuilScriptProgram
 * whose functions are called by name. Script tests open a ProgramScope first and read reports from
 * its Log.Lines. Some scripts write static members of the fixture that other tests read, so each
 * test counts on finding their initial values. The last two tests turn host methods into delegates
 * without any script.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class HostMemberTests
{
    /// <summary>
    /// The full type name as error messages print it; scripts use the short name. Moving the
    /// fixture to another namespace changes the expected messages.
    /// </summary>
    private const string Fixture = "Tessaro.Framework.Tests.script.Support.QsHostFixture";

    /// <summary>
    /// The overload rows fix how arguments are matched: a long passed to Pick lands on the float
    /// version. Sum answers with count and total, so Sum(1, 2, 3) is 3:6, and an int array is
    /// passed as the argument list itself, giving 2:0 rather than one element. Opt(1) shows the
    /// default 7 filled in for the missing argument.
    /// </summary>
    public static TheoryData<string, object?> Reads => new()
    {
        { "QsHostFixture.Pick(1)", "int" },
        { "QsHostFixture.Pick(1l)", "float" },
        { "QsHostFixture.Add(2, 3)", 5 },
        { "QsHostFixture.Sum(1, 2, 3)", "3:6" },
        { "QsHostFixture.Sum()", "0:0" },
        { "QsHostFixture.Sum(new int[2])", "2:0" },
        { "QsHostFixture.Objects(1, 'a')", "Object[]:2" },
        { "QsHostFixture.Opt(1)", "1:7" },
        { "QsHostFixture.Opt(1, 2)", "1:2" },
        { "QsHostFixture.Echo<string>('a')", "a" },
        { "QsHostFixture.Name<int>()", "Int32" },
        { "QsHostFixture.Echo(5)", 5 },
        { "QsHostFixture.Label", "start" },
        { "QsHostFixture.Constant", 3 },
        { "QsHostFixture.Scores['gold']", 5 },
        { "new QsHostFixture().Twice(4)", 8 },
        { "new QsHostFixture().ReadOnly", 5 },
        { "new QsHostFixture()['missing']", "none" },
        { "int.MaxValue", int.MaxValue },
        { "Math.Max(2, 7)", 7 },
        { "'abc'.Length", 3 },
        { "'abc'.ToUpper()", "ABC" },
        { "new List<int>().Count", 0 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Host_members_are_reached_by_name(string text, object? expected)
    {
        using var scope = new ProgramScope();
        Assert.Equal(expected, ScriptHarness.Eval(text));
        // A failing host call can be logged and yield null instead of throwing, so the empty log
        // is needed to show that nothing failed on the way.
        Assert.Empty(scope.Log.Lines);
    }

    [Fact]
    public void Properties_fields_indexers_and_array_elements_take_assignments()
    {
        using var scope = new ProgramScope();
        var host = new QsHostFixture();
        var program = new QuilScriptProgram(
            "void set(QsHostFixture h) { h.Value = 4; h.Field = 'f'; h[2] = 9; h['k'] = 'v'; QsHostFixture.Label = 'x';"
            + " QsHostFixture.Counter += 2; QsHostFixture.Grid[1, 2] = 6; }"
            + "int get(QsHostFixture h) { return h.Value * 100 + h[2] * 10 + QsHostFixture.Grid[1, 2]; }");

        program.Exec("set", host);

        // The counter is raised with +=, so the expected 2 holds only if it was 0 before the
        // script ran.
        Assert.Equal((4, "f", 9, "v", "x", 2, 6), (host.Value, host.Field, host[2], host["k"], QsHostFixture.Label, QsHostFixture.Counter, QsHostFixture.Grid[1, 2]));
        // Reads the values back through the script: 4 * 100 + 9 * 10 + 6 is 496.
        Assert.Equal(496, program.Exec<int>("get", host));
    }

    [Fact]
    public void An_interface_typed_target_finds_properties_of_the_interfaces_it_extends()
    {
        using var scope = new ProgramScope();
        // The variable is declared as the interface, and lookup goes by that type rather than by
        // the object's class. Reflection on an interface does not list properties of the
        // interfaces it extends, so the lookup has to visit those too.
        Assert.Equal("labelled", ScriptHarness.Eval("l.Name", ("l", typeof(IQsLabelled), new QsLabelled())));
    }

    /// <summary>
    /// Failed method lookups give a CompilationException that wraps a reason, while the other rows
    /// give a ScriptException. Messages are compared in full, line breaks included, so a new
    /// wording must be repeated here. The Add call spans two lines and is reported at the line
    /// where it starts.
    /// </summary>
    public static TheoryData<string, Type, string> CompileErrors => new()
    {
        { "QsHostFixture.Nope()", typeof(CompilationException), "Line 1 - Error resolving function 'Nope'\nreason: Line 1 - Cannot resolve method 'Nope' from '" + Fixture + "'" },
        { "QsHostFixture.Add('a',\n'b')", typeof(CompilationException), "Line 1 - Error resolving function 'Add'\nreason: Line 1 - Cannot find suitable parameters conversion for method Add with 2 parameters\n\tSystem.String\n\tSystem.String" },
        { "t.GetMethods()", typeof(ScriptException), "Line 1 - System.Type.GetMethods is not available to scripts" },
        { "QsHostFixture.Nope", typeof(ScriptException), "Line 1 - Cannot resolve property 'Nope' on type '" + Fixture + "' (Tessaro.Framework.Tests)" },
        { "QsHostFixture.Grid[1]", typeof(ScriptException), "Line 1 - Incorrect array dimentions" },
        { "QsHostFixture.Grid['a', 1]", typeof(ScriptException), "Line 1 - Incorrect array dimentions" },
        { "'abc'[0]", typeof(ScriptException), "Line 1 - No valid indexer found" },
        { "new QsHostFixture()[new List<int>()]", typeof(ScriptException), "Line 1 - No valid indexer found" },
    };

    [Theory]
    [MemberData(nameof(CompileErrors))]
    public void Unresolved_members_are_compile_errors(string text, Type kind, string message)
    {
        using var scope = new ProgramScope();
        // Every row gets the variable t, though only the GetMethods row uses it. Its null value
        // does not matter there, because the member is refused before any call is made.
        Exception error = ScriptHarness.Fail(text, ("t", typeof(Type), null));
        Assert.IsType(kind, error);
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The script variable after is set behind the failing call, so its value 1 proves that the
    /// function carried on with s left null.
    /// </summary>
    [Fact]
    public void A_failing_host_call_is_reported_and_yields_null_while_the_script_goes_on()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int after; string r() { string s = QsHostFixture.Boom('x'); after = 1; return s; }");

        Assert.Null(program.Exec<string>("r"));
        Assert.Equal(1, program.GetVariable("after")!.GetValue());
        string report = Assert.Single(scope.Log.Lines);
        Assert.StartsWith("Script error: Exception triggered from script line 1\n\tCalling static Boom with 1 parameter(s)\n\t\t x (System.String)"
            + "\n\t Invoked Method: String QsHostFixture.Boom(String)\n" + QuilScriptManager.logSeparator + "\nDetails:\n", report);
        Assert.Contains("boom x", report);
    }

    [Fact]
    public void A_call_on_a_null_target_names_the_variable_and_release_reports_hide_the_values()
    {
        using var scope = new ProgramScope();
        ScriptHarness.Eval("h.Twice(2)", ("h", typeof(QsHostFixture), null));
        // Switched on between the two calls, so the first report still shows the argument 2 while
        // the second replaces the text with its length, 6 for 'secret'.
        global::Framework.Log.isMasterBuild = true;
        ScriptHarness.Eval("QsHostFixture.Boom('secret')");

        Assert.StartsWith("Script error: Exception triggered from script line 1\n\tCalling Twice on (h)null with 1 parameter(s)\n\t\t 2 (System.Int32)\n",
            scope.Log.Lines[0]);
        Assert.StartsWith("Script error: Exception triggered from script line 1\n\tCalling static Boom with 1 parameter(s)\n\t\t <text of 6 chars> (System.String)\n",
            scope.Log.Lines[1]);
        // Only the part ahead of the details is searched. The marker must be present, since an
        // index of -1 would make the range throw.
        Assert.DoesNotContain("secret", scope.Log.Lines[1][..scope.Log.Lines[1].IndexOf("Details:", StringComparison.Ordinal)]);
    }

    /// <summary>
    /// Unlike a method call on null, which is logged and yields null, a property read on null
    /// throws. The error reaches the log only once DisplayException is given it.
    /// </summary>
    [Fact]
    public void Reading_a_property_of_null_is_an_error_around_the_null_reference()
    {
        using var scope = new ProgramScope();
        Exception error = ScriptHarness.Fail("h.Value", ("h", typeof(QsHostFixture), null));

        Assert.StartsWith("Cannot evaluate property", error.Message);
        Assert.IsType<NullReferenceException>(error.InnerException);
        ProgramScope.Manager.DisplayException(error);
        Assert.StartsWith("Script error: From '', line 1\n", scope.Log.Lines[^1]);
    }

    [Fact]
    public void Writing_a_constant_compiles_and_fails_when_it_runs()
    {
        using var scope = new ProgramScope();
        Assert.Throws<FieldAccessException>(() => ScriptHarness.Eval("QsHostFixture.Constant = 4"));
        ProgramScope.Manager.ClearErrorLog();
    }

    /// <summary>
    /// A method with a result becomes a Func with the return type last, and a void method becomes
    /// an Action, down to the plain Action for no parameters.
    /// </summary>
    [Theory]
    [InlineData(nameof(QsHostFixture.Add), typeof(Func<int, int, int>))]
    [InlineData(nameof(QsHostFixture.Pair), typeof(Action<int, int>))]
    [InlineData(nameof(QsHostFixture.Reset), typeof(Action))]
    public void Static_methods_become_typed_callables(string name, Type expected)
    {
        Assert.IsType(expected, MethodInfoExtensions.CreateDelegate(typeof(QsHostFixture).GetMethod(name)!));
    }

    /// <summary>
    /// The limit is enforced when the delegate is created, not when it is called.
    /// </summary>
    [Fact]
    public void A_callable_takes_at_most_eight_parameters()
    {
        Assert.Throws<ArgumentException>(() => MethodInfoExtensions.CreateDelegate(typeof(QsHostFixture).GetMethod(nameof(QsHostFixture.Nine))!));
    }
}
