/*
 * Exercises how script expressions read and change variables, from postfix steps and assignments
 * to conditionals, short circuits and error reports. Most tests open a ScriptScope, compile a text
 * together with its named variables, evaluate it once, and then check both the yielded value and
 * the value left in the VariablesContext, since the two can differ. Theories draw their rows from
 * the static tables Steps, Assignments and Errors. The error theory builds its own ParsingContext,
 * because it needs a variable without a start value and a read-only one.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;
using static Tessaro.Framework.Tests.script.Support.ScriptHarness;

namespace Tessaro.Framework.Tests.script;

public class VariableExpressionTests
{
    /// <summary>
    /// Boxed types matter in these rows as much as numbers. An int 3 held by a float variable is
    /// yielded as int 3, yet the step leaves the float 4. The int and long limits wrap around, and
    /// 3000000000 lies beyond int, so a step done in int would not give 3000000001.
    /// </summary>
    public static TheoryData<string, Type, object?, object?, object?> Steps => new()
    {
        // text, variable type, start value, value of the expression, value left in the variable
        { "x++", typeof(int), 2147483647, 2147483647, int.MinValue },
        { "x--", typeof(int), int.MinValue, int.MinValue, int.MaxValue },
        { "x++", typeof(long), long.MaxValue, long.MaxValue, long.MinValue },
        { "x++", typeof(long), 3000000000L, 3000000000L, 3000000001L },
        { "x++", typeof(float), 2.5f, 2.5f, 3.5f },
        { "x++", typeof(float), 2.7f, 2.7f, 3.7f },
        { "x++", typeof(float), 3, 3, 4f },
        { "x--", typeof(double), 1.5, 1.5, 0.5 },
        { "x++", typeof(short), (short)5, (short)5, (short)6 },
        { "x++", typeof(bool), false, false, true },
        { "x++", typeof(object), 4, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Postfix_steps_add_one_in_the_operand_type_and_yield_the_old_value(string text, Type type, object? start, object? result, object? after)
    {
        using var scope = new ScriptScope();
        Expression expression = Compile(text, out VariablesContext variables, ("x", type, start));

        // Evaluation has to come first, because the next check reads the slot that this single
        // Eval has changed.
        Assert.Equal(result, expression.Eval().ToObject());
        Assert.Equal(after, variables.GetVariable("x")!.GetValue());
    }

    [Fact]
    public void A_byte_stepped_past_its_range_is_an_error()
    {
        using var scope = new ScriptScope();
        // 255 + 1 does not fit a byte and throws, whereas int and long wrap at their limits.
        // IsType demands this exact exception class.
        Assert.IsType<OverflowException>(Fail("x++", ("x", typeof(byte), (byte)255)));
    }

    /// <summary>
    /// Each row starts from a=1, b=2, f=0.5, s="s" and t=true. In "a * b++" the old b is used, so 1
    /// * 2 yields 2 while b ends at 3. The cast in "(int)2.7" rounds to 3 instead of truncating to
    /// 2, and the quoted text 'null' is stored as a real null. In "a += t ? 10 : 20" the
    /// conditional is resolved before the addition, giving 1 + 10 = 11.
    /// </summary>
    public static TheoryData<string, object?, object?> Assignments => new()
    {
        // text, value of the expression, then the values of a, b, f, s afterwards
        { "f = 3", 3, "a=1 b=2 f=3 s=s" },
        { "a = b = 3", 3, "a=3 b=3 f=0.5 s=s" },
        { "a += 2", 3, "a=3 b=2 f=0.5 s=s" },
        { "a -= 5", -4, "a=-4 b=2 f=0.5 s=s" },
        { "b *= 3", 6, "a=1 b=6 f=0.5 s=s" },
        { "b /= 2", 1, "a=1 b=1 f=0.5 s=s" },
        { "b &= 3", 2, "a=1 b=2 f=0.5 s=s" },
        { "b |= 8", 10, "a=1 b=10 f=0.5 s=s" },
        { "s += 'x'", "sx", "a=1 b=2 f=0.5 s=sx" },
        { "f += a", 1.5f, "a=1 b=2 f=1.5 s=s" },
        { "s = null", null, "a=1 b=2 f=0.5 s=" },
        { "s = 'null'", null, "a=1 b=2 f=0.5 s=" },
        { "a = (int)2.7", 3, "a=3 b=2 f=0.5 s=s" },
        { "a * b++", 2, "a=1 b=3 f=0.5 s=s" },
        { "(a) + b", 3, "a=1 b=2 f=0.5 s=s" },
        { "a = a == 1 ? 10 : 20", 10, "a=10 b=2 f=0.5 s=s" },
        { "a = b > 1 ? 10 : 20", 10, "a=10 b=2 f=0.5 s=s" },
        { "a = t ? 10 : 20", 10, "a=10 b=2 f=0.5 s=s" },
        { "a += t ? 10 : 20", 11, "a=11 b=2 f=0.5 s=s" },
        { "a = (t ? 10 : 20)", 10, "a=10 b=2 f=0.5 s=s" },
        { "a = b = t ? 4 : 5", 4, "a=4 b=4 f=0.5 s=s" },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void Assignments_store_the_value_and_yield_it(string text, object? result, object? after)
    {
        using var scope = new ScriptScope();
        Expression expression = Compile(text, out VariablesContext variables,
            ("a", typeof(int), 1), ("b", typeof(int), 2), ("f", typeof(float), 0.5f), ("s", typeof(string), "s"), ("t", typeof(bool), true));

        Assert.Equal(result, expression.Eval().ToObject());
        // The invariant culture keeps 0.5 written with a point on every machine, and a null slot
        // prints as nothing, hence "s=". The text hides the type: an int 3 and a float 3 look
        // alike in f.
        string Value(string name) => Convert.ToString(variables.GetVariable(name)!.GetValue(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Assert.Equal(after, $"a={Value("a")} b={Value("b")} f={Value("f")} s={Value("s")}");
    }

    [Fact]
    public void A_float_variable_assigned_an_integer_keeps_the_integer()
    {
        using var scope = new ScriptScope();
        Compile("f = 3", out VariablesContext variables, ("f", typeof(float), 0f)).Eval();

        // The type is checked here because the printed form cannot show it: assignment puts the
        // int into the float slot without converting it.
        Assert.IsType<int>(variables.GetVariable("f")!.GetValue());
    }

    [Fact]
    public void The_documented_comparison_with_a_conditional_operand_stays()
    {
        // b + c is the condition: a == (b + c ? 1 : 2), and the int variable receives the Boolean.
        using var scope = new ScriptScope();
        // With a=1, b=1 and c=0 the sum 1 counts as true, the conditional gives 1, and a == 1
        // stores true. Grouping the comparison as the condition would store the number 1 instead,
        // and the assertion would fail.
        Compile("x = a == b + c ? 1 : 2", out VariablesContext variables,
            ("x", typeof(int), 0), ("a", typeof(int), 1), ("b", typeof(int), 1), ("c", typeof(int), 0)).Eval();

        Assert.Equal(true, variables.GetVariable("x")!.GetValue());
    }

    public static TheoryData<string, Type, string> Errors => new()
    {
        { "a = 2.5f", typeof(CompilationException), "Line 1 - Cast is necessary to convert from System.Single to System.Int32 in affectation" },
        { "a = 'x'", typeof(CompilationException), "Line 1 - Cannot convert from System.String to System.Int32 in affectation" },
        { "a =\n null", typeof(ScriptException), "Line 1 - System.Int32 left value is not nullable in affectation" },
        { "a = 'null'", typeof(ScriptException), "Line 1 - System.Int32 left value is not nullable in affectation" },
        { "s += 1", typeof(ScriptException), "Line 1 - No valid parameter conversion for operator += found with String and Int32 as input" },
        { "a %= 2", typeof(ScriptException), "Line 1 - Unrecognized identifier '='" },
        { "-a++", typeof(ScriptException), "Line 1 - Left value is read-only for operator ++" },
        { "s++", typeof(ScriptException), "Line 1 - No valid conversion for operator ++ found with String as input" },
        { "a.Get<int>", typeof(ScriptException), "Line 1 - Unhandled syntax yet" },
        { "a = o", typeof(RunTimeException), "Can't convert from System.String to System.Int32" },
        { "a = n", typeof(RunTimeException), "Can't convert from null to System.Int32" },
        { "1 = a", typeof(RunTimeException), "Exp QuilScript.TerminalExpression / Token [Token Operator  =  1] - Value cannot be modified" },
        { "r = 1", typeof(RunTimeException), "Exp QuilScript.ScriptVariableReference / Token [Token Operator  =  1] - Value cannot be modified" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Assignment_errors_name_their_line(string text, Type kind, string message)
    {
        using var scope = new ScriptScope();
        var context = new ParsingContext();
        VariablesContext variables = context.TopStack;
        variables.AddVariable("a", typeof(int));
        variables.AddVariable("s", typeof(string)).Initialize("s");
        variables.AddVariable("o", typeof(object)).Initialize("text");
        // Left without a value, n holds null, which the row "a = n" needs; o holds a string behind
        // the type object, so its mismatch with int shows only when the value is stored.
        variables.AddVariable("n", typeof(object));
        // The third argument makes r read-only, which the row "r = 1" relies on.
        variables.SetVariable("r", 5, true);

        // Parsing and evaluation share one lambda, so a row may fail at either stage. ThrowsAny
        // lets any exception through, and the exact class is checked afterwards.
        Exception error = Assert.ThrowsAny<Exception>(() => QuilScriptCompiler.ParseEvalExpression(text, context).Eval());

        Assert.IsType(kind, error);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void An_error_records_one_position_line_per_decorated_node_innermost_first()
    {
        using var scope = new ScriptScope();
        Expression expression = Compile("o +\n1 +\n1 +\n1", out _, ("o", typeof(object), "text"));

        var error = Assert.Throws<ArgumentException>(() => expression.Eval());
        // Displaying the error writes the collected positions to the log and leaves no error log
        // pending, so both checks below depend on this call.
        ScriptScope.Manager.DisplayException(error);

        Assert.False(ScriptScope.Manager.HasErrorLog());
        Assert.StartsWith("Script error: From '', line 1\nFrom '', line 2\nFrom '', line 3\n" + QuilScriptManager.logSeparator + "\nDetails:\n",
            scope.Log.Lines[^1]);
    }

    [Fact]
    public void An_error_with_an_inner_error_also_records_the_inner_message_and_trace()
    {
        using var scope = new ScriptScope();
        // The null string makes the comparison throw inside a method called through reflection, so
        // the real error arrives as the inner exception.
        Expression expression = Compile("s < 'a'", out _, ("s", typeof(string), null));

        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => expression.Eval());

        // The stack trace differs between builds and machines, so the expected text is put
        // together from the caught exception itself.
        string expected = "Script error: From '', line 1\n" + error.InnerException!.Message + "\n" + error.InnerException.StackTrace + "\n";
        ScriptScope.Manager.DisplayException(error);
        Assert.StartsWith(expected + QuilScriptManager.logSeparator, scope.Log.Lines[^1]);
    }

    [Fact]
    public void Only_the_needed_side_of_a_short_circuit_is_evaluated()
    {
        using var scope = new ScriptScope();
        // The right side would set a to 5 if it ran, so a staying at 1 proves that it was skipped.
        Expression expression = Compile("t || (a = 5) > 0", out VariablesContext variables, ("t", typeof(bool), true), ("a", typeof(int), 1));

        Assert.Equal(true, expression.Eval().ToObject());
        Assert.Equal(1, variables.GetVariable("a")!.GetValue());
    }

    [Fact]
    public void Both_sides_of_a_plain_and_are_evaluated()
    {
        using var scope = new ScriptScope();
        // With t false the result is already settled, yet a must still become 5, which separates &
        // from a short-circuit operator.
        Expression expression = Compile("t & (a = 5) > 0", out VariablesContext variables, ("t", typeof(bool), false), ("a", typeof(int), 1));

        Assert.Equal(false, expression.Eval().ToObject());
        Assert.Equal(5, variables.GetVariable("a")!.GetValue());
    }
}
