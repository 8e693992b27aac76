/*
 * Checks the value types that hold either a constant or, after a leading "=", a script expression.
 * Parse takes the text, and a conversion or Value yields the result.
 */
using QuilScript;
using QuilScript.DataTypes;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ValueOrExpressionTests
{
    [Theory]
    [InlineData("12", 12, "12")]
    [InlineData("-7", -7, "-7")]
    [InlineData("=3 + 4", 7, "=3 + 4")]
    public void Integers_read_constants_and_expressions(string text, int expected, string form)
    {
        using var scope = new ScriptScope();
        IntExpression value = IntExpression.Parse(text);

        Assert.Equal(expected, (int)value);
        Assert.Equal(expected, value.Value);
        // The text form is the source and not the result: "=3 + 4" reads as 7 but prints
        // unchanged.
        Assert.Equal(form, value.ToString());
    }

    [Fact]
    public void Flags_floats_and_texts_read_constants_and_expressions()
    {
        using var scope = new ScriptScope();

        Assert.True(BoolExpression.Parse("TRUE"));
        Assert.True(BoolExpression.Parse("=1 == 1"));
        Assert.Equal(2.5f, (float)FloatExpression.Parse("2.5"));
        Assert.Equal(2f, (float)FloatExpression.Parse("=2"));
        Assert.Equal("plain", (string?)StringExpression.Parse("plain"));
        Assert.Equal("ab", (string?)StringExpression.Parse("=\"a\" + \"b\""));
    }

    /// <summary>
    /// Parse itself must throw, since no value is read here. A bad constant gives a
    /// FormatException, and an expression is refused for broken syntax as well as for a result of
    /// the wrong type, such as a string for an integer.
    /// </summary>
    [Fact]
    public void Bad_input_fails_at_parse_time()
    {
        using var scope = new ScriptScope();

        Assert.Throws<FormatException>(() => IntExpression.Parse("twelve"));
        Assert.Throws<FormatException>(() => BoolExpression.Parse("yes"));
        Assert.ThrowsAny<Exception>(() => IntExpression.Parse("=1 +"));
        Assert.ThrowsAny<Exception>(() => IntExpression.Parse("=\"text\""));
    }
}
