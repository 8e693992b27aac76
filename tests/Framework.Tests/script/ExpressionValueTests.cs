/*
 * Evaluates single script expressions and compares each result with a C# value. Four tables of
 * text and expected value cover literals, operators, priorities and conversions; their theories go
 * through Eval, which builds and runs one expression inside its own ScriptScope. Another theory
 * stops after parsing and checks only the static type, and the last tests cover allocations and
 * the branch a conditional leaves alone. Expected values are boxed, so their type counts as well
 * as their number: a boxed 3 does not equal a boxed 3L.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ExpressionValueTests
{
    private static object? Eval(string text)
    {
        // The using declaration keeps the scope open until the method returns, so the expression
        // is both built and evaluated inside it, and the scope is disposed even when evaluation
        // throws.
        using var scope = new ScriptScope();
        return new QuilScriptExpression(text).Eval();
    }

    /// <summary>
    /// The suffix and the form pick the type. Hex digits fill the int's bits, so 0xffffffff is -1
    /// and not a wider number. Either quote mark delimits a text and the other may stand inside it,
    /// but the quoted word 'null' gives null just as the bare word does.
    /// </summary>
    public static TheoryData<string, object?> Literals => new()
    {
        { "0x1F", 31 },
        { "0xFFl", 255L },
        { "0xffffffff", -1 },
        { "0x7fffffff", int.MaxValue },
        { "0xFFul", 255UL },
        { "10ul", 10UL },
        { "7l", 7L },
        { "2147483647", int.MaxValue },
        { "1.5f", 1.5f },
        { "2.f", 2f },
        { "1.5", 1.5 },
        { "1.5e3", 1500.0 },
        { "true", true },
        { "'abc'", "abc" },
        { "\"it's\"", "it's" },
        { "'null'", null },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(Literals))]
    public void Literals_have_the_value_and_type_of_their_form(string text, object? expected) => Assert.Equal(expected, Eval(text));

    /// <summary>
    /// Integer division does not throw here: dividing by zero gives 0 and the remainder by zero
    /// gives the left operand (7 / 0 is 0, 7 % 0 is 7). The smallest int or long divided by -1
    /// wraps to itself with remainder 0, and it is written as -2147483647 - 1. Two shorts compute
    /// as int, while floating-point operands follow IEEE, with infinities and a NaN unequal to
    /// itself. Text order is not ordinal, since 'a' sorts before 'B'.
    /// </summary>
    public static TheoryData<string, object?> Operators => new()
    {
        { "7 / 2", 3 },
        { "-7 / 2", -3 },
        { "-7 % 2", -1 },
        { "7 / 0", 0 },
        { "7 % 0", 7 },
        { "7l / 0l", 0L },
        { "(-2147483647 - 1) / -1", int.MinValue },
        { "(-2147483647 - 1) % -1", 0 },
        { "-(-2147483647 - 1)", int.MinValue },
        { "2147483647 + 1", int.MinValue },
        { "9223372036854775807l + 1l", long.MinValue },
        { "7.0 / 0.0", double.PositiveInfinity },
        { "1 + 2.5f", 3.5f },
        { "2.5f + 1", 3.5f },
        { "1 + 2.5", 3.5 },
        { "2.5 + 1.5", 4.0 },
        { "1l + 2", 3L },
        { "1 + 2l", 3L },
        { "1l + 2.5f", 3.5f },
        { "'ab' + 'cd'", "abcd" },
        { "6 & 3", 2 },
        { "6 | 3", 7 },
        { "6 ^ 3", 5 },
        { "6l & 3l", 2L },
        { "true & false", false },
        { "true | false", true },
        { "true ^ true", false },
        { "-2.5", -2.5 },
        { "- -2", 2 },
        { "!true", false },
        { "1 == 1", true },
        { "1 != 1", false },
        { "1 == 1.0", true },
        { "0.1 + 0.2 == 0.3", false },
        { "0.0 / 0.0 == 0.0 / 0.0", false },
        { "0.0 / 0.0 != 0.0 / 0.0", true },
        { "0.0 / 0.0 < 1.0", false },
        { "2.5f <= 2.5f", true },
        { "2.5f * 2.0f - 1.0f", 4f },
        { "-1.0f / 0.0f", float.NegativeInfinity },
        { "'a' == 'a'", true },
        { "'a' != 'b'", true },
        { "'a' == 1", false },
        { "null == null", true },
        { "1 == null", false },
        { "'abc' < 'abd'", true },
        { "'b' >= 'a'", true },
        { "'a' <= 'a'", true },
        { "2 > 1.5f", true },
        { "2l < 1", false },
        { "new TimeSpan(1, 0, 0) + new TimeSpan(0, 30, 0)", new TimeSpan(1, 30, 0) },
        { "new date(2020, 1, 2) - new date(2020, 1, 1)", TimeSpan.FromDays(1) },
        { "new date(2020, 1, 2) == new date(2020, 1, 2)", true },
        { "'a' > 'a'", false },
        { "'a' < 'a'", false },
        { "'a' >= 'a'", true },
        { "'b' <= 'a'", false },
        { "'a' < 'B'", true },
        { "DayOfWeek.Monday != DayOfWeek.Monday", false },
        { "DayOfWeek.Monday != DayOfWeek.Friday", true },
        { "DayOfWeek.Monday == DayOfWeek.Monday", true },
        { "(object)'x' != (object)'x'", false },
        { "(object)'x' != (object)'y'", true },
        { "(short)7 / (short)0", 0 },
        { "(short)7 % (short)0", 7 },
        { "(short)-7 / (short)-1", 7 },
        { "(short)7 % (short)-1", 0 },
        { "(short)7 / (short)2", 3 },
        { "(short)7 % (short)4", 3 },
        { "(short)7 / 0l", 0L },
        { "(short)7 % 0l", 7L },
        { "(short)7 / -1l", -7L },
        { "(short)7 % -1l", 0L },
        { "(short)7 / 2l", 3L },
        { "(short)7 % 4l", 3L },
        { "(-2147483647 - 1) / (short)-1", int.MinValue },
        { "(-2147483647 - 1) % (short)-1", 0 },
        { "7 / (short)1", 7 },
        { "(-9223372036854775807l - 1l) / (short)-1", long.MinValue },
        { "(-9223372036854775807l - 1l) % (short)-1", 0L },
        { "7l / (short)1", 7L },
        { "'b' > 'a'", true },
        { "6l | 3l", 7L },
        { "6l ^ 3l", 5L },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Operators_give_the_result_of_their_bound_overload(string text, object? expected) => Assert.Equal(expected, Eval(text));

    /// <summary>
    /// The rows are chosen so that another grouping changes the result. 10 - 4 - 3 is 3 from the
    /// left but 9 from the right. In 1 | 2 ^ 3 &amp; 4 the &amp; goes first and gives 0, then 2 ^ 0
    /// is 2, then 1 | 2 is 3. A cast binds tighter than division, so (float)7 / 2 is 3.5 while
    /// (float)(7 / 2) is 3.
    /// </summary>
    public static TheoryData<string, object?> Priorities => new()
    {
        { "1 + 2 * 3", 7 },
        { "(1 + 2) * 3", 9 },
        { "10 - 4 - 3", 3 },
        { "2 * 3 % 4", 2 },
        { "100 / 10 / 5", 2 },
        { "1 < 2 == 3 < 4", true },
        { "true || false && false", true },
        { "(true || false) && false", false },
        { "1 | 2 ^ 3 & 4", 3 },
        { "1 + 2 == 3 ? 'y' : 'n'", "y" },
        { "true ? false ? 1 : 2 : 3", 2 },
        { "false ? 1 : true ? 2 : 3", 2 },
        { "(float)7 / 2", 3.5f },
        { "(float)(7 / 2)", 3f },
        { "-2 * -3", 6 },
        { "1 +\n2 *\n3", 7 },
    };

    [Theory]
    [MemberData(nameof(Priorities))]
    public void Operators_bind_by_priority_and_associate_left(string text, object? expected) => Assert.Equal(expected, Eval(text));

    /// <summary>
    /// Casts from double to int round to the nearest number and ties go to the even one: 2.7 gives
    /// 3, 2.5 gives 2 and 3.5 gives 4. Null becomes 0 as an int and counts as false in a condition.
    /// The is operator is wider than C#'s type test: 1 is float and 'abc' is int are both true,
    /// though 'abc' is List&lt;int&gt; is false. A conditional hands back the chosen branch
    /// unconverted, so true ? 1 : 2.5f stays the int 1.
    /// </summary>
    public static TheoryData<string, object?> Conversions => new()
    {
        { "5 as float", 5f },
        { "'abc' as string", "abc" },
        { "null as string", null },
        { "'abc' as List<int>", null },
        { "1 as string", "1" },
        { "2.5 as int", 2 },
        { "(int)2.7", 3 },
        { "(int)2.5", 2 },
        { "(int)3.5", 4 },
        { "(int)null", 0 },
        { "(string)null", null },
        { "(long)3", 3L },
        { "(double)1.5f", 1.5 },
        { "(bool)2", true },
        { "(int)true", 1 },
        { "(int)'12'", 12 },
        { "(string)12", "12" },
        { "(object)1", 1 },
        { "(DayOfWeek)1", DayOfWeek.Monday },
        { "(DayOfWeek)2L", DayOfWeek.Tuesday },
        { "(DayOfWeek)'Friday'", DayOfWeek.Friday },
        { "(int)DayOfWeek.Friday", 5 },
        { "1 is float", true },
        { "null is int", false },
        { "'abc' is int", true },
        { "'abc' is List<int>", false },
        { "new List<int>() is object", true },
        { "true ? 1 : 2", 1 },
        { "false ? 1 : 2.5f", 2.5f },
        { "true ? 1 : 2.5f", 1 },
        { "1 ? 'a' : 'b'", "a" },
        { "0 ? 'a' : 'b'", "b" },
        { "null ? 'a' : 'b'", "b" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Casts_as_is_and_conditionals_convert_as_the_host_converter_does(string text, object? expected) =>
        Assert.Equal(expected, Eval(text));

    /// <summary>
    /// A conditional reports the type of its last branch, whichever branch would run: true ? 1 :
    /// 2.5f is typed float although evaluating it yields an int. Code relying on the static type
    /// must allow for that difference. A null, quoted or not, is typed object.
    /// </summary>
    [Theory]
    [InlineData("true ? 1 : 2.5f", typeof(float))]
    [InlineData("true ? 2.5f : 1", typeof(int))]
    [InlineData("true ? 'a' : null", typeof(object))]
    [InlineData("1 + 2.5f", typeof(float))]
    [InlineData("null", typeof(object))]
    [InlineData("'null'", typeof(object))]
    [InlineData("5 as float", typeof(float))]
    [InlineData("(short)5", typeof(short))]
    [InlineData("1 < 2", typeof(bool))]
    [InlineData("true && false", typeof(bool))]
    [InlineData("new int[2]", typeof(int[]))]
    public void Static_types_are_known_at_compile_time(string text, Type expected)
    {
        using var scope = new ScriptScope();
        // Only the parsed expression is asked for its type; the test does not evaluate it, so the
        // answer cannot come from a runtime value.
        Assert.Equal(expected, QuilScriptCompiler.ParseEvalExpression(text, out _).GetEvalType());
    }

    [Fact]
    public void Allocations_create_arrays_generic_types_and_values()
    {
        Assert.Equal(new int[3], Eval("new int[3]"));
        // IsType demands the exact type and returns the value already cast, so the next line can
        // use it as a two-dimensional array.
        var grid = Assert.IsType<int[,]>(Eval("new int[2, 3]"));
        // Length counts the elements of both dimensions, 2 * 3.
        Assert.Equal(6, grid.Length);
        Assert.IsType<List<int>>(Eval("new List<int>()"));
        Assert.IsType<Dictionary<string, List<int>>>(Eval("new Dictionary<string, List<int>>()"));
        Assert.Equal(new DateTime(2020, 1, 2), Eval("new date(2020, 1, 2)"));
        Assert.Equal(0, Eval("new int()"));
        // The size 1 + 1l is a long, so this row shows that an array length may be a computed long
        // as well as an int literal.
        Assert.Equal(new string[2], Eval("new string[1 + 1l]"));
    }

    /// <summary>
    /// Both branches must compile, because the failing division is part of the same text. The cast
    /// to object leaves the operand's real type to run time, so the failure would appear only if
    /// that branch were evaluated.
    /// </summary>
    [Fact]
    public void The_conditional_evaluates_only_the_chosen_branch()
    {
        // The other branch would divide a boxed text by a number and fail.
        Assert.Equal(1, Eval("true ? 1 : (object)'x' / 2"));
    }
}
