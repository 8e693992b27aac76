/*
 * Pins down how ConvertAny brings a value to a requested type: assignable objects pass through,
 * declared conversion operators are followed, and simple values go through the general change of
 * type. The nested classes and the enumeration supply the inheritance and operator cases. The
 * forms taking a Type and the generic forms are both tested because their answers can differ,
 * notably in CanConvert. Failures are checked by exact exception type, since a caller has to know
 * which one to catch.
 */
using System.Globalization;
using System.Reflection;
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime.Conversion;

public class ConvertAnyTests
{
    public class Base;

    public class Derived : Base;

    /// <summary>
    /// Declares one implicit operator into the class and one explicit operator out of it, so that
    /// both kinds and both directions are covered.
    /// </summary>
    public class Meters(double value)
    {
        public double Value = value;

        public static implicit operator Meters(int value) => new(value);

        public static explicit operator double(Meters m) => m.Value;
    }

    public class BaseSource;

    public class DerivedSource : BaseSource;

    /// <summary>
    /// C# itself would apply this operator to a DerivedSource as well, so the refusal seen with
    /// that type comes from the lookup in ConvertAny.
    /// </summary>
    public class Target
    {
        public static implicit operator Target(BaseSource _) => new();
    }

    public enum Colour
    {
        Red,
        Green,
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. An enumeration value
    /// converts outwards, to its number or its name.
    /// </summary>
    [Theory]
    [InlineData(3L, typeof(int), 3)]
    [InlineData("12", typeof(int), 12)]
    [InlineData("0.5", typeof(double), 0.5)]
    [InlineData(2.5, typeof(int), 2)]
    [InlineData(3.5, typeof(int), 4)]
    [InlineData(true, typeof(int), 1)]
    [InlineData(1.5f, typeof(string), "1.5")]
    [InlineData(Colour.Green, typeof(int), 1)]
    [InlineData(Colour.Green, typeof(string), "Green")]
    public void ConvertByType_uses_the_general_change_of_type(object value, Type to, object expected)
    {
        Assert.Equal(expected, ConvertAny.ConvertByType(value, to));
    }

    /// <summary>
    /// The way into an enumeration is closed even for 1 and "Green", which both match a member of
    /// Colour.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1L)]
    [InlineData("Green")]
    public void ConvertByType_into_an_enumeration_from_another_kind_is_an_invalid_cast(object value)
    {
        Assert.Throws<InvalidCastException>(() => ConvertAny.ConvertByType(value, typeof(Colour)));
        Assert.Throws<InvalidCastException>(() => ConvertAny.Convert<Colour>(value));
    }

    [Fact]
    public void ConvertByType_is_culture_independent()
    {
        // Under German rules 0.25 would be written "0,25", so these results show that the current
        // culture is not used in either direction.
        using var culture = new CultureScope(new CultureInfo("de-DE"));
        Assert.Equal(0.5, ConvertAny.ConvertByType("0.5", typeof(double)));
        Assert.Equal("0.25", ConvertAny.ConvertByType(0.25, typeof(string)));
        Assert.Equal(0.5f, ConvertAny.Convert<float>("0.5"));
    }

    [Fact]
    public void ConvertByType_null_gives_the_zero_value_or_null()
    {
        Assert.Equal(0, ConvertAny.ConvertByType(null, typeof(int)));
        Assert.Null(ConvertAny.ConvertByType(null, typeof(Base)));
    }

    [Fact]
    public void ConvertByType_assignability_and_operators()
    {
        var derived = new Derived();
        // An assignable value is returned as the same instance, not a copy.
        Assert.Same(derived, ConvertAny.ConvertByType(derived, typeof(Base)));
        var meters = Assert.IsType<Meters>(ConvertAny.ConvertByType(5, typeof(Meters)));
        Assert.Equal(5.0, meters.Value);
        Assert.Equal(2.0, ConvertAny.ConvertByType(new Meters(2), typeof(double)));
        Assert.IsType<Target>(ConvertAny.ConvertByType(new BaseSource(), typeof(Target)));
    }

    [Fact]
    public void ConvertByType_failures()
    {
        // A failed parse surfaces directly as a FormatException, unlike the wrapped error below.
        Assert.Throws<FormatException>(() => ConvertAny.ConvertByType("x", typeof(int)));

        // An operator declared for a base class of the value's type is not found.
        var wrapped = Assert.Throws<TargetInvocationException>(() => ConvertAny.ConvertByType(new DerivedSource(), typeof(Target)));
        // The cast error arrives inside a TargetInvocationException, so a handler for
        // InvalidCastException alone would not catch it.
        var inner = Assert.IsType<InvalidCastException>(wrapped.InnerException);
        Assert.Equal("Invalid cast from " + typeof(DerivedSource).FullName + " to " + typeof(Target).FullName, inner.Message);
    }

    [Fact]
    public void CanConvert_by_type_counts_assignability_generic_form_does_not()
    {
        Assert.True(ConvertAny.CanConvert(typeof(Derived), typeof(Base)));
        Assert.True(ConvertAny.CanConvert(typeof(int), typeof(string)));
        Assert.True(ConvertAny.CanConvert(typeof(int), typeof(Meters)));
        Assert.False(ConvertAny.CanConvert(typeof(Base), typeof(Derived)));
        // The generic form looks only for a conversion and ignores assignability. A false answer
        // therefore does not mean that Convert fails: the last assertion converts the same kind of
        // pair.
        Assert.False(ConvertAny.CanConvert<Base>(new Derived()));
        Assert.True(ConvertAny.CanConvert<Meters>(3));
        Assert.Same(typeof(Derived), ConvertAny.Convert<Base>(new Derived()).GetType());
    }

    [Fact]
    public void TryConvert_raises_for_bad_numbers_false_when_no_path_exists()
    {
        // Despite the Try name, unreadable text raises. False is returned when there is no route
        // between the two types, so callers still have to expect a FormatException.
        Assert.Throws<FormatException>(() => ConvertAny.TryConvert<int>("abc", out _));
        Assert.False(ConvertAny.TryConvert<Meters>(new Base(), out Meters? none));
        Assert.Null(none);
        Assert.True(ConvertAny.TryConvert<double>("2.5", out double parsed));
        Assert.Equal(2.5, parsed);
    }

    [Fact]
    public void Default_makes_new_instances_or_zero_values()
    {
        // A class such as Base is constructed anew on each call, so callers do not share an
        // instance. String, which has no parameterless constructor, gives null.
        Base? first = ConvertAny.Default<Base>();
        Assert.NotNull(first);
        Assert.NotSame(first, ConvertAny.Default<Base>());
        Assert.Null(ConvertAny.Default<string>());
        Assert.Equal(0, ConvertAny.Default<int>());
        Assert.Equal(0.0, ConvertAny.DefaultByType(typeof(double)));
        Assert.IsType<Derived>(ConvertAny.DefaultByType(typeof(Derived)));
    }
}
