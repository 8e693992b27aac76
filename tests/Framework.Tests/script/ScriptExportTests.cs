using System.Text;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptExportTests
{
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
        context.TopStack.GetFunction("f")!.CallFunction([3]);
        var builder = new StringBuilder();

        ScriptExport.Export(context.TopStack, builder);

        Assert.StartsWith("static int count = 3;\n\npublic static void f(int n)\n{\n", builder.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("}\n\n", builder.ToString(), StringComparison.Ordinal);
    }
}
