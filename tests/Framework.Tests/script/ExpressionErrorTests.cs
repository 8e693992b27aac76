/*
 * Pins down which exception, and often which exact message, an expression gives when it cannot be
 * parsed, bound or evaluated. Fail evaluates one text in its own scope and returns the exception,
 * and the theories check it. The cases run from syntax and operator errors, through malformed or
 * too large number literals, to operands and casts that fail with the platform's own exceptions.
 * Messages are compared as whole strings, so a change of wording or of line counting shows up
 * here.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ExpressionErrorTests
{
    /// <summary>
    /// ThrowsAny accepts every exception type, so this fails only when nothing is thrown; the exact
    /// type is left to the caller. Building and evaluating share one lambda, so a test does not
    /// tell which of the two raised the error.
    /// </summary>
    private static Exception Fail(string text)
    {
        using var scope = new ScriptScope();
        return Assert.ThrowsAny<Exception>(() => new QuilScriptExpression(text).Eval());
    }

    public static TheoryData<string, Type, string> CompileErrors => new()
    {
        { "", typeof(ScriptException), "Expression is empty" },
        { " // nothing", typeof(ScriptException), "Expression is empty" },
        { "1 +", typeof(ScriptException), "Line 1 - Unexpected EOF, expression expected" },
        { "1 +\n\n", typeof(ScriptException), "Line 1 - Unexpected EOF, expression expected" },
        { "(1 +\n2", typeof(ScriptException), "Line 2 - Unexpected EOF, expected ')'" },
        { "(1 + 2]", typeof(ScriptException), "Line 1 - Unexpected token ']', expected ')'" },
        { "1 2", typeof(ScriptException), "Line 1 - Unexpected token [2], expected EOF" },
        { "1\n+ 2\n3", typeof(ScriptException), "Line 3 - Unexpected token [3], expected EOF" },
        { "1 ? 2", typeof(ScriptException), "Line 1 - Unexpected EOF, expected ':'" },
        { "1 + )", typeof(ScriptException), "Line 1 - Unrecognized identifier ')'" },
        { "foo", typeof(ScriptException), "Line 1 - Unrecognized identifier 'foo'" },
        { "1 +\n\nfoo", typeof(ScriptException), "Line 3 - Unrecognized identifier 'foo'" },
        { "'two\nlines' + foo", typeof(ScriptException), "Line 2 - Unrecognized identifier 'foo'" },
        { "--2", typeof(ScriptException), "Line 1 - Unrecognized identifier '--'" },
        { "(void)1", typeof(ScriptException), "Line 1 - Unrecognized identifier 'void'" },
        { "nope < 3", typeof(ScriptException), "Line 1 - Unexpected token '3', expected '>'" },
        { "List<int", typeof(ScriptException), "Line 1 - Unexpected EOF, expected '>'" },
        { "1 && true", typeof(CompilationException), "Line 1 - Operator '&&' need boolean expression" },
        { "true ||\n1", typeof(CompilationException), "Line 1 - Operator '||' need boolean expression" },
        { "'a' + 1", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator + found with String and Int32 as input" },
        { "1 + 'a'", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator + found with Int32 and String as input" },
        { "'a' - 'b'", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator - found with String and String as input" },
        { "new TimeSpan(1, 0, 0) * 2", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator * found with TimeSpan and Int32 as input" },
        { "new TimeSpan(1, 0, 0) * 2.5f", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator * found with TimeSpan and Single as input" },
        { "1 + new TimeSpan(1, 0, 0)", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator + found with Int32 and TimeSpan as input" },
        { "-'a'", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator - found with String as input" },
        { "!new List<int>()", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator ! found with List`1 as input" },
        { "1 ++", typeof(ScriptException), "Line 1 - Left value is read-only for operator ++" },
        { "1 = 2", typeof(RunTimeException), "Exp QuilScript.TerminalExpression / Token [Token Operator  =  1] - Value cannot be modified" },
        { "true ? 1 : 'a'", typeof(ScriptException), "Line 1 - Cannot resolve return type from System.Int32 and System.String for operator '?'" },
        { "'x' ? 1 : 2", typeof(ScriptException), "Line 1 - Cannot convert System.String to boolean for operator '?'" },
        { "1 as 2", typeof(ScriptException), "Line 1 - 'as' statement must refer to a type constant" },
        { "new int[]", typeof(ScriptException), "Line 1 - Invalid dimentions provided for System.Int32[] array allocation" },
        { "new int['a']", typeof(ScriptException), "Line 1 - Invalid dimentions provided for System.Int32[] array allocation" },
        { "new int[2, ]", typeof(ScriptException), "Line 1 - Invalid dimentions provided for System.Int32[,] array allocation" },
        { "\nnew Nope()", typeof(ScriptException), "Line 2 - Expected type after allocation" },
        { "new TimeSpan(1) < new TimeSpan(2)", typeof(KeyNotFoundException), "Line 1 - The given key '<' was not present in the dictionary." },
    };

    [Theory]
    [MemberData(nameof(CompileErrors))]
    public void Compile_errors_name_their_line(string text, Type kind, string message)
    {
        Exception error = Fail(text);
        // IsType wants the exact type and refuses derived ones, so the rows keep ScriptException,
        // CompilationException and RunTimeException apart.
        Assert.IsType(kind, error);
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The whole run of characters is taken as one number and then refused. If 5x were split into 5
    /// and x, the error would be a ScriptException about an unexpected token, as it is for '1 2'.
    /// The FormatException arrives unwrapped, without a line number.
    /// </summary>
    [Theory]
    [InlineData("2f")]
    [InlineData("1e5")]
    [InlineData("0xffu")]
    [InlineData("1.5l")]
    [InlineData("1.2.3")]
    [InlineData("5x")]
    [InlineData("1.5e-3")]
    public void Malformed_numbers_fail_with_the_number_format_error(string text) => Assert.IsType<FormatException>(Fail(text));

    /// <summary>
    /// The first number is one above the largest int, 2147483647, and the second needs 33 bits. A
    /// literal without a suffix is not widened to long by itself.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("0x1ffffffff")]
    public void Numbers_out_of_range_fail_with_the_overflow_error(string text) => Assert.IsType<OverflowException>(Fail(text));

    /// <summary>
    /// An overload is found for these operands, and the failure comes only when it is invoked with
    /// them: reflection widens arguments but does not narrow them, so a float is not accepted for a
    /// long parameter. The messages are the platform's own wording and carry no line number.
    /// </summary>
    [Theory]
    [InlineData("7.5f % 2.0f", "Object of type 'System.Single' cannot be converted to type 'System.Int64'.")]
    [InlineData("!1.5", "Object of type 'System.Double' cannot be converted to type 'System.Boolean'.")]
    [InlineData("(object)'x' / 2", "Object of type 'System.String' cannot be converted to type 'System.Double'.")]
    public void Operands_that_do_not_widen_to_the_bound_overload_fail_when_evaluated(string text, string message)
    {
        Exception error = Fail(text);
        Assert.IsType<ArgumentException>(error);
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// A cast of a text to int tries to parse it, and 'as' does the same, so it throws on 'abc'
    /// where C# would give null. 3000000000 is above the largest int and overflows instead of
    /// wrapping. In the last two cases the error is raised inside a member invoked by reflection,
    /// so it arrives wrapped, with the cause in InnerException.
    /// </summary>
    [Theory]
    [InlineData("(int)'abc'", typeof(FormatException))]
    [InlineData("'abc' as int", typeof(FormatException))]
    [InlineData("(int)3000000000l", typeof(OverflowException))]
    [InlineData("(List<int>)'abc'", typeof(System.Reflection.TargetInvocationException))]
    [InlineData("(string)null < 'a'", typeof(System.Reflection.TargetInvocationException))]
    public void Conversions_that_are_attempted_and_fail_are_errors(string text, Type kind) => Assert.IsType(kind, Fail(text));
}
