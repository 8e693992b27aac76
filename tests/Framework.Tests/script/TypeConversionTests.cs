/*
 * Checks the conversion score that TypeConversion gives a pair of types, and its separate test for
 * implicit operators. A score of -1 means no conversion; 0 and 1 both mean that one exists.
 */
using System.Collections;
using QuilScript;

namespace Tessaro.Framework.Tests.script;

public class TypeConversionTests
{
    /// <summary>
    /// The scores do not follow C# widening: int to short scores 0 and short to int scores 1.
    /// Direction matters too, since string to object scores 0 but object to string -1.
    /// </summary>
    public static TheoryData<Type, Type, int> Scores => new()
    {
        { typeof(int), typeof(bool), 1 },
        { typeof(bool), typeof(int), 0 },
        { typeof(int), typeof(short), 0 },
        { typeof(short), typeof(int), 1 },
        { typeof(double), typeof(float), 1 },
        { typeof(float), typeof(double), 0 },
        { typeof(double), typeof(int), 1 },
        { typeof(int), typeof(object), 0 },
        { typeof(double), typeof(object), 0 },
        { typeof(object), typeof(double), 0 },
        { typeof(byte), typeof(long), 0 },
        { typeof(string), typeof(int), -1 },
        { typeof(string), typeof(string), 0 },
        { typeof(string), typeof(object), 0 },
        { typeof(object), typeof(string), -1 },
        { typeof(List<int>), typeof(IList), 1 },
        { typeof(List<int>), typeof(IEnumerable<int>), 1 },
        { typeof(ArgumentNullException), typeof(Exception), 0 },
        { typeof(Exception), typeof(ArgumentNullException), -1 },
        { typeof(int[]), typeof(int[,]), 0 },
        { typeof(int[]), typeof(long[]), -1 },
        { typeof(IList), typeof(object), 0 },
        { typeof(uint), typeof(int), -1 },
        { typeof(DateTime), typeof(DateTime), 0 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Scores_follow_the_rank_table_then_the_type_relations(Type from, Type to, int expected) =>
        Assert.Equal(expected, TypeConversion.CanConvert(from, to));

    [Fact]
    public void A_missing_type_cannot_convert() => Assert.Equal(-1, TypeConversion.CanConvert(null, typeof(object)));

    [Fact]
    public void Implicit_conversion_is_an_op_Implicit_from_the_type_itself()
    {
        // The string type declares the operator that takes a string and returns a
        // ReadOnlySpan<char>, so the target type is the first argument here and the source the
        // second, the reverse of CanConvert.
        Assert.True(TypeConversion.HasImplicitConversion(typeof(ReadOnlySpan<char>), typeof(string)));
        Assert.False(TypeConversion.HasImplicitConversion(typeof(int), typeof(string)));
    }
}
