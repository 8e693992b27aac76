/*
 * Checks the variable store that hosts and scripts share, without going through most of the
 * expression syntax. Hosts define or update values with SetVariable, declarations go through
 * AddVariable, and both hand back a VariableDefinition that holds the type, the value and the
 * write permission. ParsingContext stacks these stores as scopes and looks names up through them.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class VariablesContextTests
{
    [Fact]
    public void A_host_variable_is_defined_once_and_updated_with_values_of_its_type()
    {
        var scope = new VariablesContext();

        VariableDefinition first = scope.SetVariable("x", 1);
        VariableDefinition second = scope.SetVariable("x", 2);

        // Setting an existing name updates the same definition object, so references taken earlier
        // see the new value.
        Assert.Same(first, second);
        Assert.Equal(2, first.GetValue());
        Assert.Equal(typeof(int), first.varType);
        Assert.Equal(Usage.Local, first.usage);
    }

    [Fact]
    public void A_host_variable_keeps_its_type_and_read_write_status()
    {
        var scope = new VariablesContext();
        scope.SetVariable("x", 1);
        scope.SetVariable("r", "a", true);

        Assert.Equal("Variable System.Int32 x cannot be redefined with type System.String",
            Assert.Throws<ScriptException>(() => scope.SetVariable("x", "text")).Message);
        Assert.Equal("Variable System.Int32 x cannot be redefined with different read/write status",
            Assert.Throws<ScriptException>(() => scope.SetVariable("x", 3, true)).Message);
        // Both refused redefinitions must leave the old value in place.
        Assert.Equal(1, scope.GetVariable("x")!.GetValue());
        // Read-only binds scripts, not the host: the same type and the same flag are accepted as
        // an update.
        Assert.Equal("b", scope.SetVariable("r", "b", true).GetValue());
        Assert.False(scope.GetVariable("r")!.canAffect);
        Assert.Throws<ArgumentNullException>(() => scope.SetVariable("n", null!));
    }

    [Fact]
    public void A_host_set_read_only_variable_is_read_by_scripts_and_refused_as_a_target()
    {
        using var scriptScope = new ScriptScope();
        var context = new ParsingContext();
        context.TopStack.SetVariable("limit", 10, true);

        Assert.Equal(11, QuilScriptCompiler.ParseEvalExpression("limit + 1", context).Eval().ToObject());
        // No Eval is called here, so the refusal must come while the text is being parsed.
        Assert.Throws<RunTimeException>(() => QuilScriptCompiler.ParseEvalExpression("limit = 1", context));
    }

    [Fact]
    public void The_guarded_store_converts_nothing_and_refuses_what_does_not_fit()
    {
        var variable = new VariableDefinition(typeof(float), "f");

        // SetValue accepts an int for a float variable but keeps it as an int.
        variable.SetValue(3);
        Assert.IsType<int>(variable.GetValue());
        Assert.Equal("Can't convert from System.String to System.Single", Assert.Throws<RunTimeException>(() => variable.SetValue("x")).Message);
        Assert.Equal("Can't convert from null to System.Single", Assert.Throws<RunTimeException>(() => variable.SetValue(null)).Message);
        // SetValueAutoCast does convert, turning the double 2.5 into the float 2.5; null fails
        // with InvalidCastException instead of RunTimeException.
        variable.SetValueAutoCast(2.5);
        Assert.Equal(2.5f, variable.GetValue());
        Assert.Throws<InvalidCastException>(() => variable.SetValueAutoCast(null));
    }

    [Fact]
    public void Declared_variables_start_at_their_type_default()
    {
        var scope = new VariablesContext();

        Assert.Equal(0, scope.AddVariable("i", typeof(int)).GetValue());
        Assert.Equal(default(DateTime), scope.AddVariable("d", typeof(DateTime)).GetValue());
        Assert.Null(scope.AddVariable("s", typeof(string)).GetValue());
    }

    [Fact]
    public void Symbols_name_every_variable_in_every_open_scope_and_clones_share_slots()
    {
        var context = new ParsingContext();
        context.TopStack.AddVariable("count", typeof(int));
        context.PushStack();
        context.TopStack.AddVariable("inner", typeof(int));
        var symbols = new HashSet<string>();

        context.GetSymbols(symbols);
        // The clone shares its definitions with the open scope, so the 5 written through it is
        // visible through the context.
        VariablesContext clone = context.TopStack.Clone();
        clone.GetVariable("inner")!.SetValue(5);

        // A HashSet promises no order, so the names are sorted before comparing.
        Assert.Equal(["count", "inner"], symbols.Order());
        Assert.Equal(5, context.FindVariable("inner")!.GetValue());
        Assert.NotNull(context.FindVariable("count"));
        context.PopStack();
        Assert.Null(context.FindVariable("inner"));
    }
}
