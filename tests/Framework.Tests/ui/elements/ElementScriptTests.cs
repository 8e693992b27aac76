/*
 * Checks the link between elements and their scripts: how handlers are described, when a model
 * compiles its script, what a failed compilation reports, and how calls reach the script. A model
 * compiles on the first read of CompiledScript, so errors surface there and not at construction.
 * An element built from the model then runs handlers through CallFunction, which puts the element
 * itself in front of the given arguments. Tests that run scripts on elements also need a
 * ScriptHost, whose Step lets scheduled calls run.
 */
using QuilScript;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.ui;

public class ElementScriptTests
{
    [Fact]
    public void An_event_description_reads_like_its_handler_declaration()
    {
        var description = new EventDescription("OnValue", [typeof(QLWElement), typeof(int)], ["sender", "value"]);

        // Types are printed by their runtime names, so int reads Int32.
        Assert.Equal("void OnValue(QLWElement sender, Int32 value)", description.ToString());
        Assert.Equal("void Tick()", new EventDescription("Tick", []).ToString());
        // One type and no name: the two lists must have equal length.
        Assert.Throws<ArgumentException>(() => new EventDescription("Tick", [typeof(int)], []));
    }

    [Fact]
    public void A_model_compiles_its_script_once_on_first_use()
    {
        using var scope = new ProgramScope();
        var model = new QsButtonModel { Id = "btn", Script = "int f() { return 1; }" };
        var empty = new QsButtonModel { Id = "none" };

        QuilScriptBaseProgram program = model.CompiledScript!;

        // The second read returns the cached program, which also points back to its model and
        // carries the model's Id.
        Assert.Same(program, model.CompiledScript);
        Assert.Same(model, program.elementContext);
        Assert.Equal("btn", program.codeContext);
        Assert.Null(empty.CompiledScript);
    }

    [Fact]
    public void A_script_that_does_not_compile_logs_its_line_and_carries_the_element_id()
    {
        using var scope = new ProgramScope();
        // The first script fails on its second line, where an int function returns a string. The
        // second never closes its brace, so the compiler runs past the end of its input.
        var model = new QsButtonModel { Id = "btn", Script = "int x;\nint f(int a) { return 'no'; }" };
        var broken = new QsButtonModel { Id = "open", Script = "void f() {" };

        var error = Assert.Throws<CompilationException>(() => model.CompiledScript);
        var wrapped = Assert.Throws<CompilationException>(() => broken.CompiledScript);

        Assert.Equal("btn", error.element);
        Assert.Equal(2, error.line);
        // Both scripts have been tried by now, so the single line shows that only the first
        // failure is logged. The other is wrapped in an exception that names the element.
        Assert.Equal(["<color=white>[Compilation]</color>: error on line: int f(int a) { return 'no'; }"], scope.Log.Lines);
        Assert.Equal("Error compiling script on QLWElement 'open'", wrapped.Message);
        Assert.IsType<IndexOutOfRangeException>(wrapped.InnerException);
        Assert.Equal("open", wrapped.element);
    }

    [Fact]
    public void An_element_calls_its_script_with_itself_first_and_nothing_once_destroyed()
    {
        using var host = new ScriptHost();
        using var scope = new ProgramScope();
        var element = new QsButton(new QsButtonModel { Id = "btn", Script = "string OnValue(QLWElement e, int v) { return e.Id + v.ToString(); }" });
        var bare = new QsButton();

        // Only 3 is passed, yet the handler takes two parameters; the element fills the first,
        // giving "btn" + "3".
        Assert.Equal("btn3", element.CallFunction("OnValue", 3));
        Assert.Equal("btn4", element.CallFunction("OnValue", 4));
        // No script means a null result, not an exception. A destroyed element behaves the same
        // way.
        Assert.Null(bare.CallFunction("OnValue", 3));
        element.Destroy();
        Assert.Null(element.CallFunction("OnValue", 3));
    }

    [Fact]
    public void A_handler_schedules_a_call_of_its_own_element_through_the_facade()
    {
        using var host = new ScriptHost();
        using var scope = new ProgramScope();
        var element = new QsButton(new QsButtonModel
        {
            Id = "btn",
            Script = "int later; void OnValue(QLWElement e, int v) { ScriptUtils.CallNextFrame(e, 'Later', v); } void Later(QLWElement e, int v) { later = v; }",
        });

        element.CallFunction("OnValue", 7);
        // Read before any step, so 0 proves that CallNextFrame did not run Later at once.
        int before = (int)element.Script!.GetVariable("later")!.GetValue()!;
        host.Step(2);

        Assert.Equal(0, before);
        Assert.Equal(7, element.Script.GetVariable("later")!.GetValue());
    }
}
