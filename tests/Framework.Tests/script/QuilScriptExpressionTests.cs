/*
 * Pins down when QuilScriptExpression compiles its text, how a result becomes the requested type,
 * and which exception carries each failure. Given the text alone, the constructor throws
 * ScriptException for text it refuses; with true as second argument, that error waits for Eval.
 * Each test opens a ScriptScope before building an expression and holds it to the end, so
 * construction and evaluation both run inside it.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class QuilScriptExpressionTests
{
    [Fact]
    public void An_expression_compiles_once_and_evaluates_on_demand()
    {
        using var scope = new ScriptScope();
        var expression = new QuilScriptExpression("1 + 2 * 3");

        // Multiplication binds first: 2 * 3 is 6, plus 1 is 7; plain left-to-right evaluation
        // would give 9.
        Assert.Equal(7, expression.Eval());
        Assert.Equal(7, expression.Eval());
    }

    [Fact]
    public void Typed_results_convert_numbers_at_the_boundary_only()
    {
        using var scope = new ScriptScope();

        Assert.True(new QuilScriptExpression<bool>("1 == 1").Eval());
        Assert.Equal(2f, new QuilScriptExpression<float>("2").Eval());
        Assert.Equal(2f, new QuilScriptExpression<float>("2.0f").Eval());
        Assert.Equal(3.5f, new QuilScriptExpression<float>("true ? 3.5f : 1").Eval());
        Assert.Equal(2, new QuilScriptExpression<int>("true ? 2.4 : 1").Eval());
        // A null result reaches an int target as 0, the default of int, instead of throwing.
        Assert.Equal(0, new QuilScriptExpression<int>("null as int").Eval());
        // The cast gives the null a string type; a bare null counts as Object and is refused at
        // construction.
        Assert.Null(new QuilScriptExpression<string>("(string)null").Eval());
        Assert.Equal("ab", new QuilScriptExpression<string>("'a' + 'b'").Eval());
        Assert.Equal(3L, new QuilScriptExpression<object>("3l").Eval());
    }

    [Fact]
    public void A_typed_result_of_another_kind_is_an_invalid_cast()
    {
        using var scope = new ScriptScope();
        // Built outside Assert.Throws, so the cast to object must pass the constructor's type
        // check; the text inside is found not to be an int only in Eval.
        var expression = new QuilScriptExpression<int>("(object)'abc'");

        Assert.Throws<InvalidCastException>(() => expression.Eval());
    }

    [Theory]
    [InlineData("null", "Expression does not convert from type Object to String")]
    [InlineData("1", "Expression does not convert from type Int32 to String")]
    public void A_typed_expression_whose_type_does_not_convert_is_refused(string text, string message)
    {
        using var scope = new ScriptScope();
        var error = Assert.Throws<ScriptException>(() => new QuilScriptExpression<string>(text));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_missing_text_is_an_empty_expression()
    {
        using var scope = new ScriptScope();
        var error = Assert.Throws<ScriptException>(() => new QuilScriptExpression(null));

        Assert.Equal("Expression is empty", error.Message);
    }

    [Theory]
    [InlineData("1 +", "Line 1 - Unexpected EOF, expression expected")]
    [InlineData("true ? 1", "Line 1 - Unexpected EOF, expected ':'")]
    public void A_lazy_expression_raises_its_compile_error_at_every_evaluation(string text, string message)
    {
        using var scope = new ScriptScope();
        // Construction must succeed even though the text is malformed.
        var expression = new QuilScriptExpression(text, true);

        Assert.Equal(message, Assert.Throws<ScriptException>(() => expression.Eval()).Message);
        // The second call guards against a failed compile being remembered as done.
        Assert.Equal(message, Assert.Throws<ScriptException>(() => expression.Eval()).Message);
    }

    [Fact]
    public void A_lazy_typed_expression_that_fails_its_check_fails_again_at_every_evaluation()
    {
        using var scope = new ScriptScope();
        // The text itself is valid and yields an Int32, so only the conversion check to string can
        // fail.
        var expression = new QuilScriptExpression<string>("1 + 1", true);

        Assert.Equal("Expression does not convert from type Int32 to String", Assert.Throws<ScriptException>(() => expression.Eval()).Message);
        Assert.Equal("Expression does not convert from type Int32 to String", Assert.Throws<ScriptException>(() => expression.Eval()).Message);
    }

    [Fact]
    public void A_lazy_expression_compiles_at_its_first_evaluation()
    {
        using var scope = new ScriptScope();
        var expression = new QuilScriptExpression<int>("40 + 2", true);

        Assert.Equal(42, expression.Eval());
    }
}
