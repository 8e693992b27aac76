/*
 * Checks how script text becomes a program and how the host calls into it. CompileNewScript
 * returns null for empty text, a native program for text starting with @, and a compiled script
 * program otherwise. CallMethod finds a function by name and reports its errors, TryCallMethod on
 * a script program reaches only handlers bound by RegisterScript, and Exec passes errors on to the
 * caller. Event descriptions must be registered through ScriptEvents before RegisterScript, or
 * before compiling against a model, for signatures to be compared. ProgramScope supplies the
 * captured Log and the shared Manager.
 */
using QuilScript;
using QuilWin;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptProgramTests
{
    /// <summary>
    /// Each handler leaves its own mark in clicks (+1, 100 or -1), so the value shows which one
    /// ran. OnValue takes a string on purpose: that differs from the registered event, which passes
    /// an element and an int.
    /// </summary>
    private const string Handlers =
        "int clicks; void OnClick(QLWElement e) { clicks++; } void OnValue(string s) { clicks = 100; } void Other() { clicks = -1; }";

    /// <summary>
    /// The descriptions go into static state, so they must not outlive a test:
    /// Registration_needs_the_class_events_and_name_matching_needs_names expects to find none for
    /// QsButton.
    /// </summary>
    private static void RegisterButtonEvents()
    {
        ScriptEvents.RegisterEvents(typeof(QsButton), typeof(QsButtonModel),
            new EventDescription("OnClick", [typeof(QLWElement)], ["sender"]),
            new EventDescription("OnValue", [typeof(QLWElement), typeof(int)], ["sender", "value"]));
        ScriptEvents.RegisterEvents(typeof(QsOtherElement), null, new EventDescription("Other", []));
    }

    [Fact]
    public void New_scripts_are_none_native_or_script_programs()
    {
        using var scope = new ProgramScope();

        Assert.Null(QuilScriptBaseProgram.CompileNewScript("", null, null));
        Assert.Null(QuilScriptBaseProgram.CompileNewScript(null, null, null));
        // An unknown class still yields a program object; the failure shows as a log line, and
        // calls on it return null.
        QuilScriptBaseProgram native = QuilScriptBaseProgram.CompileNewScript("@No.Such", null, null)!;
        QuilScriptBaseProgram script = QuilScriptBaseProgram.CompileNewScript("int f() { return 1; }", null, "row")!;

        Assert.IsType<QuilScriptNativeProgram>(native);
        Assert.Equal(["Could not find native class No.Such"], scope.Log.Lines);
        Assert.Null(native.CallMethod("f"));
        Assert.False(native.IsMethodDefined("f"));
        Assert.IsType<QuilScriptProgram>(script);
        // After compiling, ToString gives this fixed text instead of the source.
        Assert.Equal("Released script", script.ToString());
        Assert.Equal("row", script.codeContext);
    }

    [Fact]
    public void A_lazy_program_has_no_functions_until_compiled()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int f() { return 1; }", true);

        Assert.Equal("int f() { return 1; }", program.ToString());
        Assert.False(program.IsMethodDefined("f"));
        // Calling does not trigger the compile; a lazy program behaves as if it had no functions
        // until Compile is called.
        Assert.Null(program.CallMethod("f"));
        program.Compile();
        Assert.Equal("Released script", program.ToString());
        Assert.Equal(1, program.CallMethod("f"));
    }

    [Fact]
    public void A_missing_function_is_skipped_silently_and_a_failing_one_reports_once()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int g(int a, string b) { int[] x = new int[0]; return x[a]; }");
        // Stands for a caller already on the stack. It must appear below g in the report and still
        // be there afterwards, hence the depth of 1 at the end.
        ProgramScope.Manager.PushDebugStack("outer", []);

        Assert.Null(program.CallMethod("missing", 1));
        Assert.Empty(scope.Log.Lines);
        // x has length 0, so reading x[2] throws inside g; CallMethod pops its own frame, writes
        // the report and returns null.
        Assert.Null(program.CallMethod("g", 2, "two"));

        string report = Assert.Single(scope.Log.Lines);
        Assert.StartsWith("Script error: From ' - g', line 1\n", report);
        Assert.EndsWith("'g' with 2 args:\n\t2\n\ttwo\n'outer' with 0 args:\n", report);
        Assert.Equal(1, ProgramScope.Manager.CallStackDepth);
    }

    [Fact]
    public void Registration_binds_event_handlers_by_signature_and_the_first_registration_stays()
    {
        using var scope = new ProgramScope();
        RegisterButtonEvents();
        var program = new QuilScriptProgram(Handlers);
        var sender = new QsButton();

        // The function exists, but TryCallMethod looks only among bound handlers, and nothing is
        // registered yet.
        Assert.False(program.TryCallMethod(out _, "OnClick", sender));
        program.RegisterScript(typeof(QsButton));
        // A second registration adds to the first: Other becomes callable while OnClick stays
        // bound.
        program.RegisterScript(typeof(QsOtherElement));

        Assert.True(program.TryCallMethod(out object? result, "OnClick", sender));
        Assert.Null(result);
        // OnValue(string) does not fit the described (QLWElement, int), so it was never bound and
        // clicks is still 1 on the next line.
        Assert.False(program.TryCallMethod(out _, "OnValue", "x"));
        Assert.Equal(1, program.GetVariable("clicks")!.GetValue());
        Assert.True(program.IsMethodDefined("OnValue"));
        // CallMethod goes by name alone and therefore still runs the handler that failed to bind.
        Assert.Null(program.CallMethod("OnValue", "x"));
        Assert.Equal(100, program.GetVariable("clicks")!.GetValue());
        Assert.True(program.TryCallMethod(out _, "Other"));
        Assert.Equal(-1, program.GetVariable("clicks")!.GetValue());

        program.UnregisterScript();
        Assert.False(program.TryCallMethod(out _, "OnClick", sender));
    }

    [Fact]
    public void A_failing_try_call_reports_and_returns_false()
    {
        using var scope = new ProgramScope();
        RegisterButtonEvents();
        var program = new QuilScriptProgram("void OnClick(QLWElement e) { int[] a = new int[0]; a[1] = 2; }");
        program.RegisterScript(typeof(QsButton));

        // False means either that no handler is bound or that the handler failed; only the log
        // report tells the two apart.
        Assert.False(program.TryCallMethod(out object? result, "OnClick", new QsButton()));
        Assert.Null(result);
        Assert.StartsWith("Script error: ", Assert.Single(scope.Log.Lines));
        Assert.Equal(0, ProgramScope.Manager.CallStackDepth);
    }

    [Fact]
    public void Registration_needs_the_class_events_and_name_matching_needs_names()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram(Handlers);

        Assert.Equal("Failed to find events descriptions for type " + typeof(QsButton) + " (Parameter 'elementType')",
            Assert.Throws<ArgumentException>(() => program.RegisterScript(typeof(QsButton))).Message);
        Assert.Equal("Failed to compare by name only, no array of names provided (Parameter 'paramNames')",
            Assert.Throws<ArgumentException>(() => program.GetFunction("OnClick", [typeof(QsButton)], null, null, true)).Message);
        // The names array must be as long as the types array: here 0 names stand against 1 type.
        Assert.Equal("Failed to compare by name only, incorrect number of names provided (Parameter 'paramNames')",
            Assert.Throws<ArgumentException>(() => program.GetFunction("OnClick", [typeof(QsButton)], [], null, true)).Message);
    }

    /// <summary>
    /// The columns are function name, argument types, parameter names, return type, match by name,
    /// and whether a function is found. A QsButton fits the QLWElement parameter but a plain object
    /// does not, and an empty type list fails on the count. A null return type accepts whatever the
    /// function returns, while VoidType asks for void. Matching by name ignores the types, so
    /// object is accepted when the name is e and refused when it is x.
    /// </summary>
    public static TheoryData<string, Type[], string[]?, Type?, bool, bool> Signatures => new()
    {
        { "OnClick", [typeof(QsButton)], null, null, false, true },
        { "OnClick", [typeof(object)], null, null, false, false },
        { "OnClick", [], null, null, false, false },
        { "OnClick", [typeof(QsButton)], null, typeof(QuilScriptCompiler.VoidType), false, true },
        { "OnClick", [typeof(QsButton)], null, typeof(int), false, false },
        { "OnClick", [typeof(object)], ["e"], null, true, true },
        { "OnClick", [typeof(object)], ["x"], null, true, false },
        { "Missing", [], null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Functions_are_matched_by_assignable_parameter_types_or_by_names(string name, Type[] types, string[]? names, Type? returnType,
        bool byName, bool found)
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram(Handlers);

        Assert.Equal(found, program.GetFunction(name, types, names, returnType, byName) != null);
    }

    [Fact]
    public void Exec_looks_in_the_exposed_scope_converts_typed_results_and_lets_errors_through()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("float one() { return 1; } string none() { return null; } void fail() { int[] a = new int[0]; a[2] = 1; }");

        program.Exec("missing");
        Assert.Equal(0, program.Exec<int>("missing"));
        Assert.Equal(9, program.ExecWithDefaultResult("missing", 9));
        // The script returns the int 1 from a float function; the typed Exec converts it to 1f.
        Assert.Equal(1f, program.Exec<float>("one"));
        // The default replaces only a missing function. none() exists and returns null, so null
        // comes back and not the default.
        Assert.Null(program.ExecWithDefaultResult<string?>("none", "default"));
        Assert.Throws<InvalidCastException>(() => program.Exec<DateTime>("one"));
        Assert.Throws<IndexOutOfRangeException>(() => program.Exec("fail"));
        Assert.Empty(scope.Log.Lines);
        // Exec threw without displaying anything, so lines gathered for that error could stay in
        // the shared manager; they are dropped here.
        ProgramScope.Manager.ClearErrorLog();
    }

    [Fact]
    public void Handlers_named_like_model_events_must_take_the_event_parameters()
    {
        using var scope = new ProgramScope();
        RegisterButtonEvents();
        var model = new QsButtonModel();

        var error = Assert.Throws<CompilationException>(() =>
            new QuilScriptProgram("void OnClick(QLWElement e, int extra) { }", false, model, null));

        // The message prints the signature from the event description, which is why the parameter
        // is called sender there and not e.
        Assert.Equal("Line 1 - Event signature doesn't match: void OnClick(QLWElement sender)", error.Message);
        // Parameter names may differ from the description, and Free matches no event name, so its
        // signature is not checked.
        Assert.NotNull(new QuilScriptProgram("void OnClick(QLWElement e) { } void Free(int a) { }", false, model, null));
        // The same mismatching handler compiles when no model is given, because there are no
        // events to compare it with.
        Assert.NotNull(new QuilScriptProgram("void OnClick(QLWElement e, int extra) { }"));
    }

    [Fact]
    public void Native_programs_call_static_methods_through_cached_delegates_and_log_failures()
    {
        using var scope = new ProgramScope();
        QuilScriptBaseProgram native = QuilScriptBaseProgram.CompileNewScript("@" + typeof(QsNative).FullName, null, null)!;

        Assert.Equal(typeof(QsNative).FullName, native.ToString());
        Assert.True(native.IsMethodDefined("Echo"));
        Assert.False(native.IsMethodDefined("Nope"));
        Assert.Equal("echo:x", native.CallMethod("Echo", "x"));
        // Repeats the call with another argument, so a delegate kept from the first call must not
        // hold on to its argument.
        Assert.Equal("echo:y", native.CallMethod("Echo", "y"));
        Assert.Equal(5, native.Exec<int>("Add", 2, 3));
        Assert.Equal(9, native.ExecWithDefaultResult("Nope", 9));
        native.Exec("Touch");
        // Counter is static, so it has to start at 0 for a single Touch to leave 1.
        Assert.Equal(1, QsHostFixture.Counter);
        Assert.True(native.TryCallMethod(out object? echoed, "Echo", "z"));
        Assert.Equal("echo:z", echoed);
        Assert.Empty(scope.Log.Lines);

        Assert.Null(native.CallMethod("Boom", "x"));
        // Add takes two numbers. The wrong count is logged and gives false instead of throwing,
        // and the frame is popped, as the depth check below shows.
        Assert.False(native.TryCallMethod(out _, "Add", 1));
        Assert.Equal(0, ProgramScope.Manager.CallStackDepth);
        Assert.StartsWith("Calling QsNative.Boom with 1 parameters: (x(System.String))\n", scope.Log.Lines[0]);
        Assert.Contains("native x", scope.Log.Lines[0]);
        Assert.StartsWith("Calling QsNative.Add with 1 parameters: (1(System.Int32))\n", scope.Log.Lines[1]);
    }

    [Fact]
    public void Native_programs_bind_only_classes_of_the_game_modules_and_hide_values_in_release_builds()
    {
        using var scope = new ProgramScope();
        QuilScriptBaseProgram platform = QuilScriptBaseProgram.CompileNewScript("@System.Text.StringBuilder", null, null)!;
        // Must be set before Boom fails, because the flag decides how arguments are written: the 6
        // letters of the text become a length, while the type name is still printed.
        global::Framework.Log.isMasterBuild = true;
        QuilScriptBaseProgram native = QuilScriptBaseProgram.CompileNewScript("@" + typeof(QsNative).FullName, null, null)!;

        // StringBuilder exists and has a ToString, so false here comes from the refusal and not
        // from a failed lookup.
        Assert.False(platform.IsMethodDefined("ToString"));
        Assert.Null(native.CallMethod("Boom", "secret"));

        Assert.Equal("Native class System.Text.StringBuilder is refused: it is not declared in one of the game's own code modules", scope.Log.Lines[0]);
        Assert.StartsWith("Calling QsNative.Boom with 1 parameters: (<text of 6 chars>(System.String))\n", scope.Log.Lines[1]);
    }
}
