/*
 * Checks which method, operator, indexer, field or property MethodResolution picks for a name and
 * a list of argument types. The tests call its lookups directly, mostly against
 * QsResolutionFixture, and compare the reflection object they get with an expected signature or
 * type. Where overloads compete, Signature turns the chosen method into text, so that a failed
 * lookup can be expected in the same way as a match.
 */
using System.Reflection;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class MethodResolutionTests
{
    /// <summary>
    /// Uses the short runtime names, so int shows as Int32 and float as Single. The return type is
    /// left out, which is why the generic test checks it separately.
    /// </summary>
    private static string Signature(MethodInfo? method) =>
        method == null ? "none" : method.Name + "(" + string.Join(", ", method.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    /// <summary>
    /// Besides plain matches, the rows cover arguments gathered into an array (Sum, also with none
    /// given), an optional parameter left out (Opt with one int) and lookups that must find
    /// nothing. Instance ends as "none" because the lookup asks for static methods.
    /// </summary>
    public static TheoryData<string, Type[], string> Choices => new()
    {
        { "Pick", [typeof(int)], "Pick(Int32)" },
        { "Pick", [typeof(long)], "Pick(Single)" },
        { "Narrow", [typeof(int)], "Narrow(Byte)" },
        { "Tie", [typeof(object), typeof(object)], "Tie(Object, Int32)" },
        { "K", [typeof(object), typeof(int), typeof(int)], "K(Int32, Int32, Int32)" },
        { "K", [typeof(string), typeof(string), typeof(int)], "none" },
        { "Sum", [typeof(int), typeof(int), typeof(int)], "Sum(Int32[])" },
        { "Sum", [], "Sum(Int32[])" },
        { "Opt", [typeof(int)], "Opt(Int32, Int32)" },
        { "Opt", [], "none" },
        { "Echo", [typeof(string)], "Echo(String)" },
        { "Run", [typeof(string), typeof(QsResolutionFixture)], "Run(String, Object[])" },
        { "Instance", [], "none" },
        { "Missing", [], "none" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Overloads_are_chosen_by_the_host_binding_then_by_the_highest_score(string name, Type[] argTypes, string expected)
    {
        using var scope = new ScriptScope();
        MethodInfo? method = MethodResolution.Get(typeof(QsResolutionFixture), true, name, argTypes, null, null);

        Assert.Equal(expected, Signature(method));
    }

    [Fact]
    public void A_generic_method_is_instantiated_with_explicit_or_inferred_arguments()
    {
        using var scope = new ScriptScope();

        // Make gets no arguments to infer a type from, so int is passed explicitly; Echo gets no
        // type arguments and must take string from its argument. The return types show that both
        // came back instantiated.
        MethodInfo? made = MethodResolution.Get(typeof(QsResolutionFixture), true, "Make", [], [typeof(int)], null);
        MethodInfo? echo = MethodResolution.Get(typeof(QsResolutionFixture), true, "Echo", [typeof(string)], null, null);

        Assert.Equal(typeof(int), made!.ReturnType);
        Assert.Equal(typeof(string), echo!.ReturnType);
    }

    [Fact]
    public void A_null_literal_argument_fits_a_reference_parameter_as_a_cast()
    {
        using var scope = new ScriptScope();
        // The argument's type is given only as object, so the parsed literal goes along in the
        // last parameter, one expression per argument. The overload expected is the one taking an
        // Int32.
        Expression nullLiteral = QuilScriptCompiler.ParseEvalExpression("null", out _);

        MethodInfo? method = MethodResolution.Get(typeof(QsResolutionFixture), true, "Text", [typeof(object)], null, [nullLiteral]);

        Assert.Equal("Text(Int32)", Signature(method));
    }

    [Fact]
    public void Operator_lookups_take_an_int_and_a_float_as_two_floats()
    {
        // Kept in a local because the lookup rewrites the array in place: the int entry must have
        // become float by the time it returns.
        Type?[] types = [typeof(int), typeof(float)];
        MethodInfo? method = MethodResolution.Get(typeof(OperatorImplementations), true, "operator_plus", types, null, null);

        Assert.Equal([typeof(float), typeof(float)], types);
        Assert.Equal("operator_plus(Single, Single)", Signature(method));
    }

    /// <summary>
    /// Here the lowest score wins, whereas method overloads go by the highest. A short index goes
    /// to the long indexer although an int one exists, and DateTime fits none, so the lookup
    /// returns null and the null-conditional chain passes that null to the assert.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), typeof(int))]
    [InlineData(typeof(short), typeof(long))]
    [InlineData(typeof(double), typeof(int))]
    [InlineData(typeof(string), typeof(string))]
    [InlineData(typeof(DateTime), null)]
    public void Indexers_keep_the_lowest_score_and_the_first_on_a_tie(Type index, Type? expected)
    {
        PropertyInfo? indexer = MethodResolution.GetIndexedPropertyMatch(typeof(QsResolutionFixture), "Item", [index]);

        Assert.Equal(expected, indexer?.GetIndexParameters()[0].ParameterType);
    }

    [Fact]
    public void Members_are_found_by_name_under_the_static_or_instance_filter()
    {
        Assert.True(MethodResolution.HasMethodWithName(typeof(QsResolutionFixture), false, "Instance"));
        Assert.False(MethodResolution.HasMethodWithName(typeof(QsResolutionFixture), true, "Instance"));
        Assert.NotNull(MethodResolution.GetField(typeof(int), "MaxValue", true));
        Assert.NotNull(MethodResolution.GetProperty(typeof(string), "Length", false));
        Assert.NotNull(MethodResolution.GetProperty(typeof(IQsLabelled), "Name", false));
        // Chars is the runtime name of the string indexer, which needs an index, so a plain
        // property lookup must not return it.
        Assert.Null(MethodResolution.GetProperty(typeof(string), "Chars", false));
        Assert.Contains(typeof(QsResolutionFixture), MethodResolution.GetTypesInNamespace(typeof(QsResolutionFixture).Assembly, typeof(QsResolutionFixture).Namespace!));
    }
}
